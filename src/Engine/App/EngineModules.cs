namespace Cratefall.Engine;

/// <summary>Attaches the engine's built-in modules and headless default services to a new host.</summary>
internal static class EngineModules
{
    internal static void InstallDefaults(EngineHost host)
    {
        host.SetService<ITextMeasurer>(new ApproximateTextMeasurer());
        host.SetService<IClipboard>(new HeadlessClipboard());
        host.SetService<IAudioBackend>(new RecordingAudioBackend());
        host.AddModule(new EventSystem(host));
        // After the pointer's events, so a click and a key in the same frame act in that order.
        host.AddModule(new UiNavigation(host));
        host.AddModule(new AudioModule(host));
        // Physics writes interpolated poses in its LateUpdate, so it runs before drawing is built.
        host.AddModule(new PhysicsModule(host));
        host.AddModule(new AnimationModule(host));
        host.AddModule(new RenderModule(host));
    }
}
