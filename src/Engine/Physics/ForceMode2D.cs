namespace Cratefall.Engine;

/// <summary>Whether <see cref="Rigidbody2D.AddForce"/> pushes over the step or changes velocity at once.</summary>
public enum ForceMode2D
{
    Force = 0,
    Impulse = 1,
}
