using Cratefall.Engine;

namespace Cratefall.Engine.Tests.UI.Support;

/// <summary>A content callback target that records the field's text at end of edit.</summary>
public sealed class EditSink : Behaviour
{
    private InputField? _field;

    public List<string> Ended { get; } = new();

    public void EndEdit() => Ended.Add(_field!.Value);
}
