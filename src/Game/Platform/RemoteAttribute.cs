namespace Cratefall.Game;

/// <summary>
/// Marks a method that other participants may call through a network view. Nothing else is callable remotely.
/// By default only the view's controller (the owner, or the master for room objects) may call it; with
/// <see cref="AnySender"/> every participant may (the room service relays it from anyone, receivers accept it).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class RemoteAttribute : Attribute
{
    public bool AnySender { get; init; }
}
