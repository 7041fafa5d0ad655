/*
 * Runs the server executable as a child process, so tests can exercise real start-up and abrupt
 * death. StartWithAsync picks a port, launches the process and polls its health endpoint,
 * returning only once that answers 200. Kill ends the process but keeps the object usable, for
 * instance to read Address; Dispose kills it if needed and releases the handle.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Cratefall.Backend.Tests.Support;

/// <summary>The dedicated server executable as a real child process.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static Task<ServerProcess> StartAsync(string dataDirectory) => StartWithAsync("--data-dir", dataDirectory);

    /// <summary>A server whose store is named by <paramref name="store"/> (--data-dir DIR or --database CONNECTION).</summary>
    public static async Task<ServerProcess> StartWithAsync(params string[] store)
    {
        var port = FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        var dll = Path.Combine(AppContext.BaseDirectory, "Cratefall.Backend.Server.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each item as one argument, so paths and connection strings with
        // spaces need no quoting.
        foreach (var arg in new[] { dll, "--urls", address.AbsoluteUri.TrimEnd('/'), "--create", "--log-level", "Warning", "--sign-in-limit", "1000", "--write-limit", "1000000" }.Concat(store))
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        // The output is discarded but must still be read: a full pipe would block the child on its
        // next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, address);
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        // With connections refused at once, 150 tries 100 ms apart allow about 15 seconds; tries
        // that hang take up to 2 seconds each.
        for (var i = 0; i < 150; i++)
        {
            try
            {
                using var health = await http.GetAsync("health");
                if (health.StatusCode == HttpStatusCode.OK)
                {
                    return server;
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            catch (TaskCanceledException)
            {
                // Not answering yet.
            }

            await Task.Delay(100);
        }

        // Stops the child before throwing, since the caller gets no object to dispose.
        server.Dispose();
        throw new InvalidOperationException("The server process did not become healthy.");
    }

    /// <summary>Ends the process at once, as a crash or an operator's kill would.</summary>
    public void Kill()
    {
        // Lets Dispose follow an earlier Kill, or a server that exited by itself.
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Waits up to 10 seconds for the exit, so a test can normally reopen the same data
            // folder straight afterwards.
            _process.WaitForExit(10_000);
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose a free port; the listener closes on return so that the
        // server can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
