/*
 * Sorts queued writes into document changes and analytics batches; the queue file stores the
 * member's number, so their order must hold.
 */
namespace Cratefall.Backend.Client;

internal enum PendingWriteKind
{
    Merge,
    Increment,
    Analytics,
}
