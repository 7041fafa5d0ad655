using Cratefall.Rooms.Client;

namespace Cratefall.Rooms.Tests.Support;

/// <summary>A client with its recorded callbacks.</summary>
internal sealed class Player : IDisposable
{
    public Player(int port, string gameVersion = "1.0", int timeoutMs = 3000, string host = "127.0.0.1")
    {
        Client.AddCallbackTarget(Calls);
        Settings = new RoomClientSettings
        {
            Host = host,
            Port = port,
            GameVersion = gameVersion,
            DisconnectTimeoutMs = timeoutMs,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Error,
        };
    }

    public RoomClient Client { get; } = new();

    public RecordingCallbacks Calls { get; } = new();

    public RoomClientSettings Settings { get; }

    public int Actor => Client.LocalActorNumber;

    public void Connect() => Client.Connect(Settings);

    public void Dispose() => Client.Dispose();

    public override string ToString() => $"player #{Actor}";
}
