namespace Cratefall.Rooms.Server;

/// <summary>Well-formed input a participant may not send; each kind is logged once per connection.</summary>
[Flags]
internal enum IgnoreKind
{
    None = 0,
    LeaveOutsideRoom = 1,
    ForeignProperties = 2,
    PropertyTableFull = 4,
    ForeignState = 8,
    UnknownView = 16,
    ForeignDestroy = 32,
}
