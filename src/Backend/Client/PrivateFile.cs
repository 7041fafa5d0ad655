using System.Text;

namespace Cratefall.Backend.Client;

/// <summary>Whole-file writes that are atomic (temp file, then rename) and readable by the user only where the OS allows.</summary>
internal static class PrivateFile
{
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Replaces the file's content. <paramref name="durable"/> also forces it to disk, which a killed
    /// process does not need (the OS keeps the data) but a power loss does. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the folder cannot be written.
    /// </summary>
    public static void Write(string path, string text, bool durable = true)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var bytes = Encoding.UTF8.GetBytes(text);
        var temp = path + ".tmp";
        try
        {
            WriteTemp(temp, bytes, durable);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A temp file this user cannot reopen (left by another user or by a crashed run) must not
            // block the write for ever: clear it if the folder allows, and write beside it.
            TryDelete(temp);
            temp = path + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";
            WriteTemp(temp, bytes, durable);
        }

        try
        {
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The file's text, or null when it does not exist. Throws when it exists but cannot be read.</summary>
    public static string? Read(string path)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    private static void WriteTemp(string temp, byte[] bytes, bool durable)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UserOnly;
        }

        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: durable);
        }

        if (!OperatingSystem.IsWindows())
        {
            // A temp file left by an older run keeps its old mode; make sure.
            File.SetUnixFileMode(temp, UserOnly);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Left where it is; the write goes beside it.
        }
    }
}
