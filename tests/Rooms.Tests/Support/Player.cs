/*
 * Pairs a RoomClient with a recorder of its callbacks and the settings it will connect with.
 * Building a Player opens no connection: Connect does that, and then Client.Service must be called
 * repeatedly, as Pump and the in-memory rig do, for callbacks to arrive.
 */
using Cratefall.Rooms.Client;

namespace Cratefall.Rooms.Tests.Support;

/// <summary>A client with its recorded callbacks.</summary>
internal sealed class Player : IDisposable
{
    public Player(int port, string gameVersion = "1.0", int timeoutMs = 3000, string host = "127.0.0.1", Func<RoomClientSettings, RoomClientSettings>? configure = null)
    {
        Client.AddCallbackTarget(Calls);
        var settings = new RoomClientSettings
        {
            Host = host,
            Port = port,
            GameVersion = gameVersion,
            DisconnectTimeoutMs = timeoutMs,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Error,
        };
        // The delegate receives the defaults and returns the settings to use; a null result, or no
        // delegate, keeps the defaults.
        Settings = configure?.Invoke(settings) ?? settings;
    }

    public RoomClient Client { get; } = new();

    public RecordingCallbacks Calls { get; } = new();

    /// <summary>Not serviced by the in-memory rig, as a game whose main loop is stuck.</summary>
    public bool Frozen { get; set; }

    public RoomClientSettings Settings { get; }

    public int Actor => Client.LocalActorNumber;

    public void Connect() => Client.Connect(Settings);

    public void Dispose() => Client.Dispose();

    public override string ToString() => $"player #{Actor}";
}
