using System.Runtime.InteropServices;

namespace Cratefall.Engine.Tests.Desktop;

/// <summary>
/// Catches what native code prints straight to the process's standard output and error (file
/// descriptors 1 and 2) while it lives, so a test can see what a player would see in the terminal.
/// </summary>
internal sealed class NativeOutputCapture : IDisposable
{
    private const int OWrOnly = 1, OCreat = 0x40, OTrunc = 0x200;
    private readonly string _file = Path.Combine(Path.GetTempPath(), "cf-native-out-" + Guid.NewGuid().ToString("N"));
    private readonly int _savedOut, _savedErr;
    private bool _stopped;

    public NativeOutputCapture()
    {
        int fd = Open(_file, OWrOnly | OCreat | OTrunc, 0x180);
        if (fd < 0) { throw new IOException("The capture file cannot be opened."); }
        _savedOut = Dup(1);
        _savedErr = Dup(2);
        _ = Dup2(fd, 1);
        _ = Dup2(fd, 2);
        _ = Close(fd);
    }

    /// <summary>Puts the terminal back and returns everything printed meanwhile.</summary>
    public string Stop()
    {
        if (!_stopped)
        {
            _stopped = true;
            _ = Dup2(_savedOut, 1);
            _ = Dup2(_savedErr, 2);
            _ = Close(_savedOut);
            _ = Close(_savedErr);
        }
        return File.Exists(_file) ? File.ReadAllText(_file) : "";
    }

    public void Dispose()
    {
        Stop();
        try { File.Delete(_file); } catch (IOException) { }
    }

    [DllImport("libc", EntryPoint = "open")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "dup")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Dup2(int fd, int to);

    [DllImport("libc", EntryPoint = "close")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Close(int fd);
}
