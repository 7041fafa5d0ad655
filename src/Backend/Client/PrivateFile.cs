using System.Text;

namespace Cratefall.Backend.Client;

/// <summary>Whole-file writes that are atomic (temp file, then rename) and readable by the user only where the OS allows.</summary>
internal static class PrivateFile
{
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Replaces the file's content. <paramref name="durable"/> also forces it to disk, which a killed
    /// process does not need (the OS keeps the data) but a power loss does.
    /// </summary>
    public static void Write(string path, string text, bool durable = true)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UserOnly;
        }

        using (var stream = new FileStream(temp, options))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: durable);
        }

        if (!OperatingSystem.IsWindows())
        {
            // A temp file left by an older run keeps its old mode; make sure.
            File.SetUnixFileMode(temp, UserOnly);
        }

        File.Move(temp, path, overwrite: true);
    }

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
}
