/*
 * Shows the sprite for Player._skinType on creation and again whenever Lobby calls SetSkin; the
 * value Max hides the image.
 */
using System.Globalization;
using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>The lobby's picture of the equipped skin.</summary>
public class PlayerLobby : Behaviour
{
    public Image? _image;

    protected override void OnCreate() => SetSkin();

    public void SetSkin()
    {
        Skin_Type skin = Player._skinType;
        bool shown = skin != Skin_Type.Max;
        _image!.Enabled = shown;
        if (shown)
        {
            // Sprite names count from one, so skin value 0 gives "Skin_1".
            string name = string.Format(CultureInfo.InvariantCulture, "Skin_{0}", (int)skin + 1);
            _image.Sprite = ResourceManager.instance.Get_Sprite("Chr", name);
        }
    }
}
