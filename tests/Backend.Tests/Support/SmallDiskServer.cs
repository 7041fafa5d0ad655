using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cratefall.Backend.Tests.Support;

/// <summary>
/// The dedicated server on a real, small file system: a tmpfs mounted in a mount namespace of the
/// server's own (unshare), so nothing outside sees it and it goes away with the process. Most of
/// it is taken by a filler file that the test can delete to free the disk again.
/// </summary>
internal sealed class SmallDiskServer : IDisposable
{
    private static readonly Lazy<string?> Why = new(Probe);

    private readonly Process _process;
    private readonly string _mountPoint;
    private readonly StringBuilder _output = new();

    private SmallDiskServer(Process process, Uri address, string mountPoint)
    {
        _process = process;
        Address = address;
        _mountPoint = mountPoint;
    }

    public Uri Address { get; }

    /// <summary>Why no small disk can be made here, or null when it can.</summary>
    public static string? Unavailable => Why.Value;

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>
    /// A server whose data folder lies on a <paramref name="diskBytes"/> tmpfs mounted on the empty
    /// folder <paramref name="mountPoint"/>, with <paramref name="fillerBytes"/> of it taken.
    /// </summary>
    public static async Task<SmallDiskServer> StartAsync(string mountPoint, int diskBytes, int fillerBytes)
    {
        var port = FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        var dll = Path.Combine(AppContext.BaseDirectory, "Cratefall.Backend.Server.dll");
        var script = $"mount -t tmpfs -o size={diskBytes} tmpfs '{mountPoint}' && head -c {fillerBytes} /dev/zero > '{mountPoint}/filler' && " +
            $"exec dotnet '{dll}' --urls {address.AbsoluteUri.TrimEnd('/')} --data-dir '{mountPoint}/data' --create --log-level Warning --write-limit 1000000";
        var start = new ProcessStartInfo("unshare")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--user", "--map-root-user", "--mount", "sh", "-c", script })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        var server = new SmallDiskServer(process, address, mountPoint);
        process.OutputDataReceived += (_, e) => server.Append(e.Data);
        process.ErrorDataReceived += (_, e) => server.Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        for (var i = 0; i < 150 && !process.HasExited; i++)
        {
            try
            {
                using var health = await http.GetAsync("health");
                if (health.StatusCode == HttpStatusCode.OK)
                {
                    return server;
                }
            }
            catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException)
            {
                // Not answering yet.
            }

            await Task.Delay(100);
        }

        var output = server.Output;
        server.Dispose();
        throw new InvalidOperationException("The server on a small disk did not start:\n" + output);
    }

    /// <summary>Frees the disk by deleting the filler, through the server's view of its own mounts.</summary>
    public void FreeDisk() => File.Delete($"/proc/{_process.Id}/root{_mountPoint}/filler");

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a small disk needs Linux mount namespaces";
        }

        try
        {
            using var probe = Process.Start(new ProcessStartInfo("unshare", ["--user", "--map-root-user", "--mount", "sh", "-c", "mount -t tmpfs -o size=65536 tmpfs /mnt || mount -t tmpfs -o size=65536 tmpfs /tmp"])
            {
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            var error = probe.StandardError.ReadToEnd();
            probe.WaitForExit();
            return probe.ExitCode == 0 ? null : "unshare cannot mount a tmpfs in a namespace of its own here: " + error.Trim();
        }
        catch (System.ComponentModel.Win32Exception exception)
        {
            return "unshare is not installed (util-linux): " + exception.Message;
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private void Append(string? line)
    {
        if (line is not null)
        {
            lock (_output)
            {
                _output.AppendLine(line);
            }
        }
    }
}
