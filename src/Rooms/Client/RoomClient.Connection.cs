using Cratefall.Rooms.Protocol;
using Cratefall.Rooms.Transport;
using Cratefall.Rooms.Transport.Udp;
using Microsoft.Extensions.Logging;

namespace Cratefall.Rooms.Client;

/// <summary>
/// The connection under the client: the transport, the outgoing batches, the heartbeat, and getting the seat
/// back after a lost connection. Every reliable packet is kept until the server has said it handled it; when a
/// new connection takes the seat back the server says how many it handled, and the rest go again, in order.
/// </summary>
public sealed partial class RoomClient : IPacketSink
{
    // Something reaches the server at least this often from a client in a room, so the server can tell a
    // silent client (a frozen game, a lost network) from a quiet one.
    private const double HeartbeatMs = 200;
    // Kept reliable packets beyond this are dropped oldest first (a server that never answers is given up long before).
    private const int MaxRetained = 2048;
    // A connection that was silent counts as back once it has carried traffic this long.
    private const double RecoveredAfterMs = 300;
    // A connection attempt that could not open a socket is tried again after this long.
    private const double RetryOpenMs = 500;

    private readonly List<byte[]> _retained = [];
    private readonly PacketBatch _reliable;
    private readonly PacketBatch _unreliable;
    private IClientTransport? _transport;
    private TransportEvents? _events;
    private uint _sentReliable;
    private uint _retainedFirst = 1;
    private bool _linkReady;
    private SeatToken _token;
    private int _windowMs;
    private bool _resuming;
    private bool _leaving;
    private double _lastHeardMs;
    private double _lastSentMs;
    private double _retryAtMs = double.NaN;
    private bool _resumeNow;
    private double _hearingSinceMs = double.NaN;

    /// <summary>
    /// In a room whose server has gone silent or whose connection was lost: the room, seat and objects are kept
    /// and requests wait, while the client gets the seat back (<see cref="IRoomCallbacks.OnReconnected"/>) or the
    /// server's reconnection window passes (<see cref="IRoomCallbacks.OnLeftRoom"/>, then <see cref="IRoomCallbacks.OnDisconnected"/>).
    /// </summary>
    public bool IsReconnecting { get; private set; }

    /// <summary>The server's reconnection window for this room, in milliseconds (0: it keeps no seats).</summary>
    public int ReconnectWindowMs => _windowMs;

    private double NowMs => _time.GetTimestamp() * 1000.0 / _time.TimestampFrequency;

    public RoomClient()
    {
        _reliable = new PacketBatch(this, reliable: true, 500);
        _unreliable = new PacketBatch(this, reliable: false, 500);
    }

    /// <summary>A connection of a new session: nothing of an earlier seat is kept.</summary>
    private void StartFresh()
    {
        ForgetSeat();
        ForgetRetained();
        _reliable.Clear();
        _unreliable.Clear();
        if (!OpenTransport(ConnectRequest.Encode(_settings.GameVersion)))
        {
            DropTransport();
            State = ClientState.Disconnected;
            _disconnectPending = (DisconnectCause.NetworkError, "cannot open a socket");
        }
    }

    private void ForgetRetained()
    {
        _retained.Clear();
        _sentReliable = 0;
        _retainedFirst = 1;
    }

    private bool OpenTransport(byte[] payload)
    {
        _linkReady = false;
        _events = new TransportEvents(this);
        var factory = _settings.Transport ?? UdpTransportFactory.Instance;
        _transport = factory.CreateClient(_events, new ClientTransportSettings
        {
            DisconnectTimeoutMs = _settings.DisconnectTimeoutMs,
            PingIntervalMs = Math.Clamp(_settings.DisconnectTimeoutMs / 10, 50, 500),
            BackgroundThreads = _settings.UseBackgroundThreads,
            MaxMessageBytes = ProtocolLimits.MaxPacketBytes,
        });
        _lastSentMs = NowMs;
        try
        {
            return _transport.Connect(_settings.Host, _settings.Port, payload);
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    private void DropTransport()
    {
        _transport?.Dispose();
        _transport = null;
        _events = null;
        _linkReady = false;
    }

    /// <summary>Nothing of the seat survives the end of the connection.</summary>
    private void ForgetSeat()
    {
        _token = default;
        _windowMs = 0;
        _resuming = false;
        _leaving = false;
        _resumeNow = false;
        _retryAtMs = double.NaN;
        IsReconnecting = false;
    }

    // ---- outgoing ----------------------------------------------------------------------

    /// <summary>Where the batches' packets go: out now, or kept (reliable ones) until the seat is back.</summary>
    void IPacketSink.SendPacket(ReadOnlySpan<byte> packet, bool reliable)
    {
        if (reliable)
        {
            _sentReliable++;
            _retained.Add(packet.ToArray());
            if (_retained.Count > MaxRetained)
            {
                _retained.RemoveAt(0);
                _retainedFirst++;
            }
        }
        if (_linkReady && _transport != null)
        {
            _transport.Send(packet, reliable);
            _lastSentMs = NowMs;
        }
    }

    private void FlushBatches()
    {
        if (_linkReady && _transport != null)
        {
            _reliable.Limit = _transport.MaxPacketSize(reliable: true);
            _unreliable.Limit = _transport.MaxPacketSize(reliable: false);
        }
        _reliable.Flush();
        _unreliable.Flush();
        if (_linkReady)
        {
            _transport?.Flush();
        }
    }

    private void Heartbeat(double now)
    {
        if (_linkReady && State is ClientState.InRoom or ClientState.JoiningRoom or ClientState.LeavingRoom
            && now - _lastSentMs >= HeartbeatMs && _unreliable.IsEmpty && _reliable.IsEmpty)
        {
            _unreliable.Append(MessageType.Heartbeat, []);
        }
    }

    /// <summary>The server handled <paramref name="count"/> of this seat's reliable packets: their copies can go.</summary>
    private void Acknowledged(uint count)
    {
        while (_retained.Count > 0 && _retainedFirst <= count)
        {
            _retained.RemoveAt(0);
            _retainedFirst++;
        }
    }

    /// <summary>The seat is back on a new connection: what the server did not handle goes again, in order, before anything new.</summary>
    private void ResendAfter(uint handled)
    {
        Acknowledged(handled);
        if (_retainedFirst > handled + 1 && _settings.LogLevel <= LogLevel.Warning)
        {
            LogResendGap(_retainedFirst - handled - 1);
        }
        foreach (var packet in _retained)
        {
            _transport!.Send(packet, reliable: true);
        }
        _lastSentMs = NowMs;
    }

    // ---- the connection's life -----------------------------------------------------------

    private void OnTransportConnected()
    {
        _lastHeardMs = NowMs;
        if (_resuming && !_leaving)
        {
            // Ready once the server has answered with the seat (or refused it).
            return;
        }
        _resuming = false;
        _leaving = false;
        _linkReady = true;
        if (State == ClientState.Connecting)
        {
            State = ClientState.Connected;
        }
    }

    private void OnTransportDisconnected(TransportCloseReason reason, ReadOnlySpan<byte> data)
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }
        var (closeReason, text) = CloseMessage.Decode(data);
        bool lost = reason is TransportCloseReason.Timeout or TransportCloseReason.NetworkError or TransportCloseReason.ConnectionFailed;
        if (lost && CanResume())
        {
            // Not from inside the transport's own event loop: right after it.
            _resumeNow = true;
            return;
        }
        var cause = CauseOf(reason, closeReason);
        if (_resuming && !_leaving && reason == TransportCloseReason.ConnectionFailed)
        {
            cause = DisconnectCause.Timeout;
        }
        // The first cause wins: after a bad server message the transport reports our own disconnect as well.
        _disconnectPending ??= (cause, text.Length > 0 ? text : reason.ToString());
    }

    private static DisconnectCause CauseOf(TransportCloseReason reason, CloseReason closeReason) => reason switch
    {
        TransportCloseReason.Timeout => DisconnectCause.Timeout,
        TransportCloseReason.ConnectionFailed => DisconnectCause.ServerUnreachable,
        TransportCloseReason.ClosedLocally => DisconnectCause.ClientRequested,
        TransportCloseReason.Rejected => closeReason switch
        {
            CloseReason.VersionMismatch => DisconnectCause.VersionMismatch,
            CloseReason.SeatExpired => DisconnectCause.SeatExpired,
            _ => DisconnectCause.Rejected,
        },
        TransportCloseReason.ClosedByRemote => closeReason switch
        {
            CloseReason.ServerShutdown => DisconnectCause.ServerShutdown,
            CloseReason.HostClosed => DisconnectCause.HostClosed,
            CloseReason.ProtocolViolation or CloseReason.RateLimited or CloseReason.BadRequest => DisconnectCause.ProtocolError,
            CloseReason.VersionMismatch => DisconnectCause.VersionMismatch,
            CloseReason.ServerFull => DisconnectCause.Rejected,
            CloseReason.SeatExpired => DisconnectCause.SeatExpired,
            _ => DisconnectCause.ServerShutdown,
        },
        _ => DisconnectCause.NetworkError,
    };

    /// <summary>A seat to come back to (or to leave properly), still within the server's window.</summary>
    private bool CanResume() =>
        _settings.Reconnect && !_token.IsEmpty && _windowMs > 0
        && ((State == ClientState.InRoom && CurrentRoom != null) || _leaving)
        && NowMs - _lastHeardMs < _windowMs;

    /// <summary>Once a frame: silence, a refusing server, the window.</summary>
    private void WatchConnection(double now)
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }
        if (_resumeNow)
        {
            _resumeNow = false;
            _transport?.Abort();
            DropTransport();
            Resume();
            return;
        }
        if (_transport == null)
        {
            if (!double.IsNaN(_retryAtMs) && now >= _retryAtMs)
            {
                _retryAtMs = double.NaN;
                Resume();
            }
            else if (IsReconnecting || _leaving)
            {
                GiveUpIfTooLate(now);
            }
            return;
        }
        if (_transport.ServerRefused)
        {
            // Nothing listens at the server's address: it is gone, not merely out of reach.
            _transport.Abort();
            DropTransport();
            _disconnectPending ??= (DisconnectCause.ServerUnreachable, "the server is not running");
            return;
        }
        if (_linkReady)
        {
            double silent = _transport.SilentMs;
            _lastHeardMs = now - silent;
            if (State == ClientState.InRoom && CurrentRoom != null && !_token.IsEmpty)
            {
                if (!IsReconnecting && silent >= _settings.ReconnectingAfterMs)
                {
                    BeginReconnecting();
                }
                else if (IsReconnecting)
                {
                    // The same connection came back: nothing was lost on it. Back once it has carried traffic for a
                    // moment, so what the server resends from the dark spell (a master switch) has arrived.
                    if (silent >= _settings.ReconnectingAfterMs)
                    {
                        _hearingSinceMs = double.NaN;
                    }
                    else if (double.IsNaN(_hearingSinceMs))
                    {
                        _hearingSinceMs = silent < HeartbeatMs * 2 ? now : double.NaN;
                    }
                    else if (now - _hearingSinceMs >= RecoveredAfterMs)
                    {
                        EndReconnecting();
                    }
                }
            }
        }
        if (IsReconnecting || _leaving)
        {
            GiveUpIfTooLate(now);
        }
    }

    private void GiveUpIfTooLate(double now)
    {
        if (now - _lastHeardMs < _windowMs)
        {
            return;
        }
        _transport?.Abort();
        DropTransport();
        _retryAtMs = double.NaN;
        _disconnectPending ??= (DisconnectCause.Timeout, $"no answer from the server for {_windowMs / 1000} s");
    }

    private void BeginReconnecting()
    {
        if (IsReconnecting)
        {
            return;
        }
        IsReconnecting = true;
        if (_settings.LogLevel <= LogLevel.Information)
        {
            LogReconnecting(CurrentRoom?.Name ?? "?");
        }
        _deferred.Enqueue(t => t.OnReconnecting());
    }

    private void EndReconnecting()
    {
        if (!IsReconnecting)
        {
            return;
        }
        IsReconnecting = false;
        _hearingSinceMs = double.NaN;
        if (_settings.LogLevel <= LogLevel.Information)
        {
            LogReconnected(CurrentRoom?.Name ?? "?");
        }
        _deferred.Enqueue(t => t.OnReconnected());
    }

    /// <summary>A new connection that presents the seat token.</summary>
    private void Resume()
    {
        if (!_leaving)
        {
            BeginReconnecting();
        }
        _resuming = true;
        _reliable.Flush();
        _unreliable.Clear();
        if (!OpenTransport(ConnectRequest.Encode(_settings.GameVersion, resume: _token, leave: _leaving)))
        {
            DropTransport();
            _retryAtMs = NowMs + RetryOpenMs;
        }
    }

    /// <summary>
    /// The player leaves while the client is cut off: the room is left here at once, and a new connection takes
    /// the seat back only to give it up, so the others see the leave as soon as the server is reached.
    /// </summary>
    private void LeaveWhileReconnecting()
    {
        var name = CurrentRoom?.Name;
        ResetRoom();
        IsReconnecting = false;
        _leaving = true;
        State = ClientState.Connecting;
        if (_settings.LogLevel <= LogLevel.Information)
        {
            LogLeft(name ?? "?");
        }
        _deferred.Enqueue(t => t.OnLeftRoom());
        _transport?.Abort();
        DropTransport();
        ForgetRetained();
        _reliable.Clear();
        Resume();
    }

    /// <summary>The seat's token (tests of the server's checks).</summary>
    internal SeatToken SeatTokenForTests => _token;

    /// <summary>Connects presenting <paramref name="token"/> as if coming back to that seat (tests of the server's checks).</summary>
    internal void ConnectWithToken(RoomClientSettings settings, SeatToken token)
    {
        Connect(settings);
        _transport?.Abort();
        DropTransport();
        _token = token;
        _resuming = true;
        OpenTransport(ConnectRequest.Encode(settings.GameVersion, resume: token));
    }

    /// <summary>Events of the current transport only: one that was replaced says nothing more.</summary>
    private sealed class TransportEvents(RoomClient client) : IClientTransportEvents
    {
        private bool Current => ReferenceEquals(client._events, this);

        public void OnConnected()
        {
            if (Current)
            {
                client.OnTransportConnected();
            }
        }

        public void OnDisconnected(TransportCloseReason reason, ReadOnlySpan<byte> data)
        {
            if (Current)
            {
                client.OnTransportDisconnected(reason, data);
            }
        }

        public void OnReceive(ReadOnlySpan<byte> packet)
        {
            if (Current)
            {
                client.OnPacket(packet);
            }
        }

        public void OnLatencyUpdate(int roundTripMs)
        {
            if (Current)
            {
                client.RoundTripMs = roundTripMs;
            }
        }

        public void OnNetworkError(string error)
        {
            if (Current)
            {
                client.OnTransportError(error);
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Connection to room {Name} lost; getting the seat back")]
    private partial void LogReconnecting(string name);

    [LoggerMessage(Level = LogLevel.Information, Message = "Back in room {Name}")]
    private partial void LogReconnected(string name);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Count} reliable packets kept for the server were dropped before it took them")]
    private partial void LogResendGap(uint count);
}
