using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Cratefall.Backend.Bench;

/// <summary>A backend server executable (this build's or an older one) as a child process on a free loopback port.</summary>
internal sealed class ServerProcess : IDisposable
{
    /// <summary>The value that lifts a limit option: limits are policies, not costs, and their checks still run.</summary>
    public const string Unlimited = "2147483647";

    private readonly Process _process;

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>Processor time the server has used so far, over all its threads.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Starts the server with a data folder of its own.</summary>
    public static Task<ServerProcess> StartAsync(string dll, string dataDirectory, IEnumerable<string> extraArgs) =>
        StartAsync(dll, ["--data-dir", dataDirectory, .. extraArgs]);

    /// <summary>Starts the server with <paramref name="args"/>, which name its store.</summary>
    public static async Task<ServerProcess> StartAsync(string dll, IEnumerable<string> args)
    {
        int port;
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        var address = new Uri($"http://127.0.0.1:{port}/");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { dll, "--urls", address.AbsoluteUri.TrimEnd('/'), "--log-level", "Warning" }.Concat(args))
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DOTNET_gcServer"] = "1";
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, address);
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        for (var i = 0; i < 200 && !process.HasExited; i++)
        {
            try
            {
                using var health = await http.GetAsync("health");
                if (health.IsSuccessStatusCode)
                {
                    return server;
                }
            }
            catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException)
            {
                // Not up yet.
            }

            await Task.Delay(100);
        }

        server.Dispose();
        throw new InvalidOperationException($"{dll} did not start on {address}.");
    }

    /// <summary>Ends the process; every acknowledged write is already committed.</summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
    }
}
