namespace Cratefall.Engine;

/// <summary>An event method resolved on one behaviour of the animator's object.</summary>
internal readonly struct BoundEvent
{
    public BoundEvent(Behaviour owner, Action call)
    {
        Owner = owner;
        Call = call;
    }

    public Behaviour Owner { get; }

    public Action Call { get; }
}
