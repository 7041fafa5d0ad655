using Cratefall.Backend.Server.Commands;

namespace Cratefall.Backend.Tests.Support;

/// <summary>Runs the dedicated server's command line in-process.</summary>
internal static class Operator
{
    /// <summary>An operator command on <paramref name="dataDirectory"/>, creating its database when missing.</summary>
    public static Task<(int ExitCode, string Output, string Error)> RunAsync(string dataDirectory, params string[] args) =>
        RunRawAsync(["--data-dir", dataDirectory, "--create", "--game-version", TestServer.GameVersion, .. args]);

    /// <summary>Exactly <paramref name="args"/>.</summary>
    public static async Task<(int ExitCode, string Output, string Error)> RunRawAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exitCode = await BackendCommandLine.RunAsync(args, output, error);
        return (exitCode, output.ToString(), error.ToString());
    }
}
