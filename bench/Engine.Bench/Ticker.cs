using Cratefall.Engine;

namespace Cratefall.Engine.Bench;

/// <summary>A behaviour with a per-frame callback doing a trivial amount of work.</summary>
public sealed class Ticker : Behaviour
{
    public int Ticks { get; private set; }

    protected override void OnUpdate() => Ticks++;
}
