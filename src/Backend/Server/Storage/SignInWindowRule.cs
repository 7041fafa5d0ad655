namespace Cratefall.Backend.Server.Storage;

/// <summary>
/// The fixed-window rule every <see cref="ISignInWindows"/> applies, with times in Unix
/// milliseconds: a sign-up after the window has ended opens a new one; the count stops one past
/// the limit, so refused attempts neither overflow it nor move the window's end.
/// </summary>
public static class SignInWindowRule
{
    /// <summary>The address's window after one more sign-up at <paramref name="now"/>; <paramref name="startedAt"/> is null when it has none.</summary>
    public static (long StartedAt, int Count) Next(long? startedAt, int count, long now, int limit, TimeSpan window) =>
        startedAt is { } started && now - started < (long)window.TotalMilliseconds
            ? (started, Math.Min(count, limit) + 1)
            : (now, 1);

    public static SignInAdmission Admission(long startedAt, int count, long now, int limit, TimeSpan window) =>
        count <= limit
            ? SignInAdmission.Yes
            : new SignInAdmission(false, TimeSpan.FromMilliseconds(Math.Max(0, startedAt + (long)window.TotalMilliseconds - now)));

    /// <summary>Whether a window that started at <paramref name="startedAt"/> has ended, so it can be forgotten.</summary>
    public static bool Ended(long startedAt, long now, TimeSpan window) => now - startedAt >= (long)window.TotalMilliseconds;
}
