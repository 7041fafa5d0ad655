namespace Cratefall.Rooms.Server.Directory;

/// <summary>How a directory ranks members for a new room or an open one: the least loaded first, the asker itself when it is nearly as free.</summary>
public static class DirectoryChoice
{
    /// <summary>Two rooms of six: a small imbalance is cheaper than handing the client over.</summary>
    public const int DefaultPreferOwnSlack = 12;

    public static List<DirectoryMemberRef> Order(IEnumerable<(DirectoryMemberRef Member, int Load)> members, string askerId, int preferOwnSlack)
    {
        var sorted = members.OrderBy(m => m.Load).ThenBy(m => m.Member.Id, StringComparer.Ordinal).ToList();
        int own = sorted.FindIndex(m => m.Member.Id == askerId);
        if (own > 0 && sorted[own].Load <= sorted[0].Load + preferOwnSlack)
        {
            var asker = sorted[own];
            sorted.RemoveAt(own);
            sorted.Insert(0, asker);
        }
        return sorted.ConvertAll(m => m.Member);
    }
}
