using Cratefall.Engine;

namespace Cratefall.Engine.Tests.UI.Support;

/// <summary>Asks the event system in its per-frame callback, which runs before the UI dispatch.</summary>
public sealed class OverUiProbe : Behaviour
{
    public List<bool> Answers { get; } = new();

    protected override void OnUpdate()
    {
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began)
        {
            Answers.Add(EventSystem.Current!.IsPointerOverUi(Input.GetTouch(0).FingerId));
        }
    }
}
