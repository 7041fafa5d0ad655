/*
 * Reads the default game version once and keeps it.
 */
namespace Cratefall.Backend.Server.Commands;

internal static class BackendServerOptionsDefaults
{
    public static string GameVersion { get; } = new BackendServerOptions().GameVersion;
}
