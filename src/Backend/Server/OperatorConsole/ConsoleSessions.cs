using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>
/// Operator sessions, held in memory only and found by the hash of their cookie: a restart signs
/// everyone out, signing out ends a session at once, and a replaced key ends every session it opened.
/// </summary>
internal sealed class ConsoleSessions
{
    public const string CookieName = "cf_console";

    private const int MaxSessions = 1_000;

    private readonly ConcurrentDictionary<string, ConsoleSession> _sessions = new(StringComparer.Ordinal);
    private readonly OperatorKeys _keys;
    private readonly TimeProvider _time;

    public ConsoleSessions(OperatorKeys keys, TimeProvider time)
    {
        _keys = keys;
        _time = time;
    }

    /// <summary>A session left alone this long ends.</summary>
    public static TimeSpan IdleLimit { get; } = TimeSpan.FromHours(8);

    /// <summary>No session outlives this.</summary>
    public static TimeSpan Lifetime { get; } = TimeSpan.FromHours(24);

    /// <summary>Opens a session for the operator; answers the cookie value.</summary>
    public string Open(string operatorName)
    {
        var hash = _keys.HashOf(operatorName) ?? throw new InvalidOperationException("No such operator.");
        if (_sessions.Count >= MaxSessions)
        {
            Sweep();
            if (_sessions.Count >= MaxSessions && _sessions.MinBy(pair => pair.Value.LastSeen) is { Key: { } oldest })
            {
                _sessions.TryRemove(oldest, out _);
            }
        }

        var cookie = NewSecret();
        _sessions[Id(cookie)] = new ConsoleSession(operatorName, hash, NewSecret(), Now);
        return cookie;
    }

    /// <summary>The live session of the cookie, or null (none, expired, or its key was replaced).</summary>
    public ConsoleSession? Find(string? cookie)
    {
        if (string.IsNullOrEmpty(cookie) || cookie.Length > 100)
        {
            return null;
        }

        var id = Id(cookie);
        if (!_sessions.TryGetValue(id, out var session))
        {
            return null;
        }

        var now = Now;
        if (now - session.LastSeen > IdleLimit.TotalMilliseconds || now - session.OpenedAt > Lifetime.TotalMilliseconds
            || !_keys.StillHolds(session.OperatorName, session.KeyHash))
        {
            _sessions.TryRemove(id, out _);
            return null;
        }

        session.LastSeen = now;
        return session;
    }

    public void Close(string? cookie)
    {
        if (!string.IsNullOrEmpty(cookie) && cookie.Length <= 100)
        {
            _sessions.TryRemove(Id(cookie), out _);
        }
    }

    public int Count => _sessions.Count;

    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private void Sweep()
    {
        var now = Now;
        foreach (var (id, session) in _sessions)
        {
            if (now - session.LastSeen > IdleLimit.TotalMilliseconds || now - session.OpenedAt > Lifetime.TotalMilliseconds)
            {
                _sessions.TryRemove(id, out _);
            }
        }
    }

    private static string NewSecret() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string Id(string cookie) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(cookie)));
}
