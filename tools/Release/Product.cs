/*
 * Holds the fixed catalogue that the build, the check and the --only option start from: what to
 * publish, for which runtimes, and which native libraries go with it. Pairing a product with each
 * of its runtimes gives the Targets, one per archive.
 */
namespace Cratefall.Release;

/// <summary>One program that is released: the game or one of the servers.</summary>
internal sealed record Product(
    string Name,
    string Project,
    string Executable,
    string ArchivePrefix,
    bool IsGame,
    IReadOnlyList<string> Runtimes,
    IReadOnlyList<string> NativeLibraries)
{
    public static readonly Product Game = new(
        "game", "src/Game/Game.csproj", "Cratefall", "Cratefall", IsGame: true,
        ["linux-x64", "win-x64", "osx-arm64", "osx-x64"],
        ["raylib", "e_sqlite3"]);

    public static readonly Product RoomServer = new(
        "rooms", "src/Rooms.Server/Rooms.Server.csproj", "Cratefall.Rooms.Server", "Cratefall-RoomServer", IsGame: false,
        ["linux-x64", "linux-arm64"],
        []);

    public static readonly Product Backend = new(
        "backend", "src/Backend.Server/Backend.Server.csproj", "Cratefall.Backend.Server", "Cratefall-Backend", IsGame: false,
        ["linux-x64", "linux-arm64"],
        ["e_sqlite3"]);

    /// <summary>
    /// Static initializers run in textual order, so this list must stay below the three fields;
    /// above them it would hold nulls.
    /// </summary>
    public static IReadOnlyList<Product> All { get; } = [Game, RoomServer, Backend];

    public IEnumerable<Target> Targets => Runtimes.Select(rid => new Target(this, rid));
}
