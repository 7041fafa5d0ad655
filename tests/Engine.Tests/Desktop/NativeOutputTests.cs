/*
 * Starts a windowed game, steps it for three frames and quits, while one capture collects what is
 * printed and another collects the engine's log lines. The printed text must be free of library
 * messages, and the log must hold them at debug level. The output capture encloses the whole life
 * of platform and host, so messages from startup and from shutdown are both covered.
 */
using Cratefall.Engine.Desktop;
using Microsoft.Extensions.Logging;
using Xunit.Abstractions;

namespace Cratefall.Engine.Tests.Desktop;

/// <summary>What a windowed start and quit print: only the game's own log, never the native libraries' chatter.</summary>
[Collection(DesktopCollection.Name)]
public sealed class NativeOutputTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _content = Directory.CreateTempSubdirectory("cf-native-content-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("cf-native-data-").FullName;

    public NativeOutputTests(ITestOutputHelper output) => _out = output;

    [WindowFact]
    public void The_window_and_sound_libraries_speak_through_the_engine_log_and_a_missing_device_is_one_line()
    {
        DisplayServer.Ensure();
        Directory.CreateDirectory(Path.Combine(_content, "Scenes"));
        File.WriteAllText(Path.Combine(_content, "Scenes", "Probe.json"), "{ \"kind\": \"scene\", \"roots\": [] }");
        // Opened before the window starts, so the messages from the window's creation are among
        // its lines.
        using var log = new LogCapture();
        bool sound = true;
        string printed;
        using (var capture = new NativeOutputCapture())
        {
            WindowThread.Run(() =>
            {
                using var platform = new DesktopPlatform(new DesktopPlatformOptions { DataDir = _data, ContentRoot = _content, Size = (640, 360), KeepStoredSize = true });
                using var host = new EngineHost(new EngineOptions { ContentRoot = _content, DataDir = _data }, platform);
                platform.Attach(host);
                // Whether the machine has a sound device is not known beforehand, so the answer is
                // kept to decide which warnings to expect.
                sound = host.GetService<IAudioBackend>()!.IsAvailable;
                host.Boot("Probe");
                for (int i = 0; i < 3; i++) { host.Step(platform.MeasureFrameDelta()); }
            }, TimeSpan.FromSeconds(60));
            // The window thread has returned by now, with host and platform disposed, so what they
            // print on quitting is included.
            printed = capture.Stop();
        }
        _out.WriteLine($"sound device: {sound}; printed:\n{printed}");

        // ALSA starts its own error lines with "ALSA lib", and raylib starts its trace lines with
        // the level, such as "INFO:" or "WARNING:".
        Assert.DoesNotContain("ALSA lib", printed, StringComparison.Ordinal);
        Assert.DoesNotContain("WARNING:", printed, StringComparison.Ordinal);
        Assert.DoesNotContain("INFO:", printed, StringComparison.Ordinal);
        // The library's information lines reach the log at debug level.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Debug && l.Message.StartsWith("DISPLAY:", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Debug && l.Message.Contains("Screen size:", StringComparison.Ordinal) && l.Message.EndsWith("640 x 360", StringComparison.Ordinal));
        string[] warnings = log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToArray();
        // The whole list is compared, so any other warning or error fails the test too, with or
        // without a device.
        Assert.Equal(sound ? Array.Empty<string>() : new[] { "No sound device: the game runs silent." }, warnings);
    }

    public void Dispose()
    {
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
