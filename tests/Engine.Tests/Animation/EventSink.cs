using Cratefall.Engine;

namespace Cratefall.Engine.Tests.Animation;

/// <summary>Methods for animation events to call; records each call with the sprite showing at that moment.</summary>
public sealed class EventSink : Behaviour
{
    public List<string> Calls { get; } = new();

    public Action<EventSink, string>? OnCall { get; set; }

    private string Frame => GetComponent<SpriteRenderer>()?.Sprite?.Name ?? "-";

    public void Jump() => Record("Jump");

    public void Animation_Death() => Record("Animation_Death");

    // Private methods are found too (content may bind to them).
    private void Step() => Record("Step");

    private void Record(string name)
    {
        Calls.Add($"{name}@{Frame}");
        OnCall?.Invoke(this, name);
    }
}

/// <summary>A second behaviour on the same object with one of the same methods: both are called.</summary>
public sealed class SecondSink : Behaviour
{
    public int Jumps { get; private set; }

    public void Jump() => Jumps++;
}
