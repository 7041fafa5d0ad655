namespace Cratefall.Release;

/// <summary>One entry of a written archive, as the checks see it: its path, mode, size and first bytes.</summary>
internal sealed record ArchiveEntry(string Name, bool IsFolder, UnixFileMode Mode, long Length, byte[] Head)
{
    public bool IsExecutable => (Mode & UnixFileMode.UserExecute) != 0;
}
