namespace Cratefall.Rooms.Protocol;

[Flags]
internal enum PropertyFlags : byte
{
    None = 0,
    /// <summary>The table was emptied before the listed values were applied.</summary>
    Cleared = 1,
    /// <summary>Part of the state a joiner receives, not a change.</summary>
    Snapshot = 2,
}
