namespace Cratefall.Engine;

/// <summary>Marks a static parameterless method that the engine runs once when the application starts.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class RunOnStartAttribute : Attribute
{
}
