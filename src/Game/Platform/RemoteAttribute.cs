namespace Cratefall.Game;

/// <summary>Marks a method that other participants may call through a network view. Nothing else is callable remotely.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class RemoteAttribute : Attribute
{
}
