namespace Cratefall.Engine;

/// <summary>
/// Builds the frame's <see cref="DrawList"/> after the after-update callbacks: the main camera's
/// sprites, then the canvases. The platform draws the list in <see cref="IPlatform.Render"/>.
/// </summary>
public sealed class RenderModule : IEngineModule
{
    private readonly EngineHost _host;

    public RenderModule(EngineHost host) => _host = host;

    /// <summary>This frame's commands, rebuilt every LateUpdate.</summary>
    public DrawList DrawList { get; } = new();

    public void LateUpdate(float dt)
    {
        DrawList.Clear();
        _ = _host;
    }
}
