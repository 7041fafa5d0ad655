/*
 * Starts hosts with one unusable setting or address at a time and expects an ArgumentException
 * that names the problem. The rows of BadSettings feed the single test, which also checks that the
 * data directory was not created, so validation has to come before any storage is set up.
 */
using Cratefall.Backend.Server;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Server;

public sealed class SettingsTests
{
    /// <summary>
    /// Port 0 asks the system for a free port, so in those rows the address is good and the option
    /// is at fault. The rows with an empty action do the reverse: 70000, for example, is above the
    /// highest port, 65535.
    /// </summary>
    public static TheoryData<string, Action<BackendServerOptions>, string> BadSettings => new()
    {
        { "http://127.0.0.1:0", o => o.SignInPermitLimit = 0, "SignInPermitLimit must be at least 1" },
        { "http://127.0.0.1:0", o => o.SignInPermitLimit = -5, "SignInPermitLimit must be at least 1" },
        { "http://127.0.0.1:0", o => o.DocumentWritesPerMinute = 0, "DocumentWritesPerMinute must be at least 1" },
        { "http://127.0.0.1:0", o => o.SignInWindow = TimeSpan.Zero, "SignInWindow must be longer than zero" },
        { "http://127.0.0.1:0", o => o.MaxRequestBytes = 10, "MaxRequestBytes must be at least 1024" },
        { "http://127.0.0.1:0", o => o.GameVersion = "banana", "not major.minor.patch" },
        { "banana", _ => { }, "not an address to listen on" },
        { "ftp://127.0.0.1:21", _ => { }, "not an address to listen on" },
        { "http://127.0.0.1:70000", _ => { }, "not an address to listen on" },
        { "http://typo:5080", _ => { }, "the host must be an IP address" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task A_host_with_settings_that_cannot_work_refuses_to_start_and_leaves_nothing_behind(string url, Action<BackendServerOptions> configure, string message)
    {
        using var dir = new TempDirectory();
        // Only a path at this point; the directory is left for the host to create.
        var data = Path.Combine(dir.Path, "data");

        // ThrowsAnyAsync also accepts subclasses such as ArgumentOutOfRangeException.
        var refused = await Assert.ThrowsAnyAsync<ArgumentException>(() => BackendHost.StartAsync(url, data, TestServer.Options(configure)));

        Assert.Contains(message, refused.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data));
    }
}
