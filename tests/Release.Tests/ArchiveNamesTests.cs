namespace Cratefall.Release.Tests;

/// <summary>
/// Archive names tell their target. The release removes earlier archives by this reading, so a name that
/// is not one of ours must never read as one.
/// </summary>
public sealed class ArchiveNamesTests
{
    [Theory]
    [InlineData("Cratefall-1.0.0-linux-x64.tar.gz", "game-linux-x64", "1.0.0")]
    [InlineData("Cratefall-1.2.10-win-x64.zip", "game-win-x64", "1.2.10")]
    [InlineData("Cratefall-1.0.0-osx-arm64.tar.gz", "game-osx-arm64", "1.0.0")]
    [InlineData("Cratefall-RoomServer-1.0.0-linux-x64.tar.gz", "rooms-linux-x64", "1.0.0")]
    [InlineData("Cratefall-Backend-2.0.0-linux-arm64.tar.gz", "backend-linux-arm64", "2.0.0")]
    [InlineData("Cratefall-1.0.0-win-x64.tar.gz", null, null)]
    [InlineData("Cratefall-1.0.0-linux-arm64.tar.gz", null, null)]
    [InlineData("Cratefall-RoomServer-1.0.0-win-x64.zip", null, null)]
    [InlineData("Cratefall--linux-x64.tar.gz", null, null)]
    [InlineData("Cratefall-notes-linux-x64.tar.gz", null, null)]
    [InlineData("SHA256SUMS", null, null)]
    [InlineData("holiday-photos.zip", null, null)]
    public void Names_read_as_their_target_and_version(string name, string? id, string? version)
    {
        var parsed = ArchiveNames.Parse(name);
        Assert.Equal(id, parsed?.Target.Id);
        Assert.Equal(version, parsed?.Version);
    }
}
