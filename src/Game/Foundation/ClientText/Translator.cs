using Cratefall.Engine;

namespace Cratefall.Game;

/// <summary>Puts the text of a fixed id, in the device's language, into a static label when it is created.</summary>
public class Translator : Behaviour
{
    public Text? _text;
    public int _id;

    protected override void OnCreate()
    {
        if (_text == null)
        {
            Text? own = GetComponent<Text>();
            _text = own != null ? own : SceneObject.GetComponentInChildren<Text>(true);
        }
        if (_text != null)
        {
            _text.Value = ClientData.Get().Get_Text(_id)!;
        }
    }
}
