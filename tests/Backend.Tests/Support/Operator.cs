using Cratefall.Backend.Server.Commands;

namespace Cratefall.Backend.Tests.Support;

/// <summary>Runs the dedicated server's operator commands in-process.</summary>
internal static class Operator
{
    public static async Task<(int ExitCode, string Output, string Error)> RunAsync(string dataDirectory, params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var root = BackendCommandLine.Build(output, error);
        var exitCode = await root.Parse(["--data-dir", dataDirectory, "--game-version", TestServer.GameVersion, .. args]).InvokeAsync();
        return (exitCode, output.ToString(), error.ToString());
    }
}
