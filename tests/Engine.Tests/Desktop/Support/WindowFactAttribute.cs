namespace Cratefall.Engine.Tests.Desktop;

/// <summary>A test that needs an X display: skipped with the reason when none can be had, except on CI, where it must run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        string? reason = DisplayServer.Unavailable();
        if (reason is not null && !DisplayServer.RequiredByCi)
        {
            Skip = $"No window test: {reason}.";
        }
    }
}
