namespace Cratefall.Backend.Server.Storage;

/// <summary>How long applied write ids are remembered, and how many per user at most.</summary>
/// <param name="Retention">A retry after this long may apply again; the game's queue retries within seconds while it runs.</param>
/// <param name="MaxPerUser">The newest records of a user kept; a client retries only its latest writes.</param>
public sealed record WriteRecordPolicy(TimeSpan Retention, int MaxPerUser)
{
    /// <summary>How many records beyond <see cref="MaxPerUser"/> a store may hold for a user between its trims.</summary>
    public const int Slack = 64;
}
