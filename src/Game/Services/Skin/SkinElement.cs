/*
 * Turns a click on one skin's cell into one of three outcomes: a locked cell plays a sound, an
 * unlocked one asks for the skin through the callback, and an equipped one takes it off.
 * SetDefault has to run first, since it supplies the type and callback the other methods use.
 * Locked and equipped are held nowhere but in the active state of the two scene objects.
 */
using System.Globalization;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>One cell of the skin grid: the skin's picture with its lock and equipped marks.</summary>
public class SkinElement : BaseComponent
{
    public const string SKIN_SOUND_LOCK = "SkinLock";

    public Image? _icon;
    public SceneObject? _oLock;
    public SceneObject? _oSet;
    public Skin_Type _type;
    public Action<Skin_Type>? _equipSkin;

    /// <summary>The atlas name of a skin's picture: its number from 1.</summary>
    public static string Get_SpriteName(Skin_Type type) =>
        string.Format(CultureInfo.InvariantCulture, "Skin_{0}", (int)type + 1);

    public void SetDefault(Skin_Type type, Action<Skin_Type> equipSkin)
    {
        _type = type;
        _equipSkin = equipSkin;
        _icon!.Sprite = ResourceManager.instance.Get_Sprite("Chr", Get_SpriteName(type));
        _oLock!.SetActive(true);
        _oSet!.SetActive(false);
    }

    public SkinElement SetPossess(bool possess)
    {
        _oLock!.SetActive(!possess);
        return this;
    }

    /// <summary>
    /// Passing true also makes this the player's current skin; passing false hides the mark and
    /// leaves Player._skinType as it was.
    /// </summary>
    public SkinElement SetEquip(bool equip)
    {
        if (equip)
        {
            Player._skinType = _type;
        }
        _oSet!.SetActive(equip);
        return this;
    }

    public bool IsLocked => _oLock!.ActiveSelf;

    public bool IsEquipped => _oSet!.ActiveSelf;

    public void OnClick_Element()
    {
        if (_oLock!.ActiveSelf)
        {
            Sound_Manager? sound = Sound_Manager.instance;
            if (sound != null)
            {
                sound.Play_Sound(SKIN_SOUND_LOCK, 1f);
            }
            return;
        }
        if (!_oSet!.ActiveSelf)
        {
            _equipSkin?.Invoke(_type);
            return;
        }
        _oSet.SetActive(false);
        BackendManager? backend = BackendManager.instance;
        if (backend != null)
        {
            // Max means no skin, the same value SkinRecord.From falls back to.
            backend.EquipSkin(Skin_Type.Max);
        }
        Player._skinType = Skin_Type.Max;
    }
}
