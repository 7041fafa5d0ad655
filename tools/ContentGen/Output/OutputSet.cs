/*
 * Collects the output in memory so that OutputWriter can write it or compare it as a whole. A path
 * added twice throws rather than letting one file silently replace another.
 */
namespace Cratefall.ContentGen.Output;

/// <summary>Every generated file by repository-relative path, in ordinal path order.</summary>
public sealed class OutputSet
{
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, byte[]> Files => _files;

    public void Add(string path, byte[] bytes)
    {
        if (!_files.TryAdd(path, bytes))
        {
            throw new InvalidOperationException($"Generated twice: {path}");
        }
    }

    /// <summary>
    /// Line endings become LF and no byte order mark is added, so text gives the same bytes on
    /// Windows and Linux.
    /// </summary>
    public void AddText(string path, string text) => Add(path, System.Text.Encoding.UTF8.GetBytes(text.Replace("\r\n", "\n", StringComparison.Ordinal)));
}
