/*
 * Calls BackendManager.Is_UpToDate directly, without a host or a server, and captures the log to
 * tell a readable minimum from a malformed one.
 */
using Microsoft.Extensions.Logging;

namespace Cratefall.Game.Tests.Services;

public sealed class VersionCheckTests
{
    /// <summary>
    /// Parts compare as numbers: 1.9.0 is below 1.10.0, though as text it would sort after it. A
    /// higher minor part decides before the patch is looked at.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.3", true)]
    [InlineData("1.2.4", "1.2.3", false)]
    [InlineData("1.2.3", "1.2.4", true)]
    [InlineData("1.9.0", "1.10.0", true)]
    [InlineData("1.10.0", "1.9.0", false)]
    [InlineData("2.0.0", "1.10.0", false)]
    [InlineData("1.1.0", "1.0.12", false)]
    [InlineData(" 1.2.3 ", "1.2.3", true)]
    public void The_installed_version_is_compared_part_by_part(string remote, string installed, bool upToDate)
    {
        using var log = new LogCapture();
        Assert.Equal(upToDate, BackendManager.Is_UpToDate(remote, installed));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// An unreadable minimum must let the player in, with a warning as its only trace.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("latest")]
    [InlineData("1.2")]
    [InlineData("1.x.3")]
    [InlineData("1.-2.3")]
    public void A_missing_or_malformed_minimum_is_no_minimum_and_is_logged(string? remote)
    {
        using var log = new LogCapture();
        Assert.True(BackendManager.Is_UpToDate(remote, "1.0.0"));
        Assert.True(log.Has(LogLevel.Warning, "not major.minor.patch"), string.Join("\n", log.Lines));
    }
}
