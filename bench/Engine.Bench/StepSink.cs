using Cratefall.Engine;

namespace Cratefall.Engine.Bench;

/// <summary>Target of the animation event.</summary>
public sealed class StepSink : Behaviour
{
    public int Steps { get; private set; }

    public void Step() => Steps++;
}
