/*
 * Opens with a result sound, then relies on the caller to pass the won skin to SetUI for the icon.
 */
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Shows the skin just won.</summary>
public class Popup_GetSkin : UIPopUp
{
    public Image? _icon;

    public override void ShowUI()
    {
        base.ShowUI();
        Sound_Manager? sound = Sound_Manager.instance;
        if (sound != null)
        {
            sound.Play_Sound("SkinResult", 1f);
        }
    }

    /// <summary>
    /// Call after ShowUI, which leaves the icon untouched; _icon must be assigned or this throws.
    /// </summary>
    public void SetUI(Skin_Type type) => _icon!.Sprite = ResourceManager.instance.Get_Sprite("Chr", SkinElement.Get_SpriteName(type));
}
