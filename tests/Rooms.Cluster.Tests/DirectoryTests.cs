/*
 * Checks the behaviour a room directory owes its members: claiming and freeing names, placing new
 * rooms, listing open rooms, passing seat requests and forgetting a member that left. Each test
 * creates a directory of the given kind, joins members to it, announces load or open rooms, and
 * calls Settle before relying on what others see. Requests return nothing themselves: the answer
 * arrives as an event that Directories.Next takes from the asking member's queue, matched by
 * request number. Next throws away events that do not match while it looks, so answers have to be
 * awaited in an order that discards none still needed.
 */
using Cratefall.Rooms.Cluster.Tests.Support;
using Cratefall.Rooms.Protocol;
using Cratefall.Rooms.Server.Directory;

namespace Cratefall.Rooms.Cluster.Tests;

/// <summary>What every directory does, the in-process one and the Redis one alike.</summary>
public sealed class DirectoryTests
{
    /// <summary>
    /// Forwards the shared list because MemberData looks the name up on the test class itself.
    /// Reading it may start a Redis server, since the list depends on whether one can be had.
    /// </summary>
    public static TheoryData<string> Kinds => Directories.Kinds;

    /// <summary>
    /// Either member may win a name, so the asserts count results over both answers: one Created,
    /// one Exists, and the same owner in both.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_name_two_members_race_for_is_created_once_and_found_by_the_other(string kind)
    {
        using var d = Directories.Create(kind);
        using var a = d.Join("10.0.0.1", 7777);
        using var b = d.Join("10.0.0.2", 7777);
        Directories.Settle(kind);
        for (int i = 0; i < 10; i++)
        {
            string name = "R" + i;
            // Both claims are issued before either answer is read; waiting for the first answer
            // here would take the race out of the test.
            a.ClaimName(i, "1.0", name, NameClaim.JoinOrCreate);
            b.ClaimName(i, "1.0", name, NameClaim.JoinOrCreate);
            var x = Directories.Next<NameClaimed>(a, i);
            var y = Directories.Next<NameClaimed>(b, i);
            Assert.Equal(1, new[] { x, y }.Count(c => c.Result == NameClaimResult.Created));
            Assert.Equal(1, new[] { x, y }.Count(c => c.Result == NameClaimResult.Exists));
            Assert.Equal(x.Owner, y.Owner);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Names_are_found_taken_and_freed_only_by_their_owner(string kind)
    {
        using var d = Directories.Create(kind);
        using var a = d.Join("10.0.0.1", 7001);
        using var b = d.Join("10.0.0.2", 7002);
        Directories.Settle(kind);
        long r = 0;
        // Turns a claim into a blocking call. The counter is shared by both members and raised per
        // claim, so an answer cannot be mistaken for that of an earlier one.
        NameClaimed Claim(IDirectoryMember m, string version, string name, NameClaim how)
        {
            m.ClaimName(++r, version, name, how);
            return Directories.Next<NameClaimed>(m, r);
        }

        Assert.Equal(NameClaimResult.NotFound, Claim(a, "1.0", "K1234", NameClaim.Join).Result);
        // Created here also shows that the Join just before it did not register the name as a side
        // effect.
        var created = Claim(a, "1.0", "K1234", NameClaim.Create);
        Assert.Equal(NameClaimResult.Created, created.Result);
        Assert.Equal(NameClaimResult.Taken, Claim(b, "1.0", "K1234", NameClaim.Create).Result);
        var found = Claim(b, "1.0", "K1234", NameClaim.Join);
        Assert.Equal(NameClaimResult.Exists, found.Result);
        Assert.Equal(created.Owner, found.Owner);
        Assert.Equal(("10.0.0.1", 7001), (found.Owner!.Host, found.Owner.Port));
        // Another game version has names of its own.
        Assert.Equal(NameClaimResult.NotFound, Claim(b, "2.0", "K1234", NameClaim.Join).Result);

        // A release by a member that does not own the name has no effect: b can still find it.
        // After the owner's release the same lookup gives NotFound.
        b.ReleaseName("1.0", "K1234");
        Assert.Equal(NameClaimResult.Exists, Claim(b, "1.0", "K1234", NameClaim.Join).Result);
        a.ReleaseName("1.0", "K1234");
        Assert.Equal(NameClaimResult.NotFound, Claim(b, "1.0", "K1234", NameClaim.Join).Result);
    }

    /// <summary>
    /// Placement compares the asker's load with the lowest load plus the slack, here 3 + 6 = 9.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_new_room_goes_to_the_least_loaded_member_unless_the_asker_is_nearly_as_free(string kind)
    {
        using var d = Directories.Create(kind, slack: 6);
        using var busy = d.Join("10.0.0.1", 7001);
        using var idle = d.Join("10.0.0.2", 7002);
        using var middle = d.Join("10.0.0.3", 7003);
        busy.SetLoad(40);
        idle.SetLoad(3);
        middle.SetLoad(8);
        Directories.Settle(kind);

        // The asker's 40 is above 9, so the room goes to idle, the member with the lowest load.
        busy.ClaimName(1, "1.0", "A0001", NameClaim.JoinOrCreate);
        Assert.Equal(idle.Id, Directories.Next<NameClaimed>(busy, 1).Owner!.Id);
        // 8 is within 6 seats of 3: the asker keeps the room and its client is not handed over.
        middle.ClaimName(2, "1.0", "A0002", NameClaim.Create);
        Assert.Equal(middle.Id, Directories.Next<NameClaimed>(middle, 2).Owner!.Id);
    }

    /// <summary>
    /// Slack is 0 and the loads are 30, 10 and 0. Member c has the lowest load but announces rooms
    /// for "2.0", so a search for "1.0" must give b, then a, without c.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Open_rooms_are_found_per_game_version_least_loaded_member_first(string kind)
    {
        using var d = Directories.Create(kind, slack: 0);
        using var a = d.Join("10.0.0.1", 7001);
        using var b = d.Join("10.0.0.2", 7002);
        using var c = d.Join("10.0.0.3", 7003);
        a.SetLoad(30);
        a.SetOpenRooms("1.0", 2);
        b.SetLoad(10);
        b.SetOpenRooms("1.0", 1);
        c.SetLoad(0);
        c.SetOpenRooms("2.0", 4);
        Directories.Settle(kind);

        c.FindOpenRooms(1, "1.0");
        Assert.Equal([b.Id, a.Id], Directories.Next<OpenRoomsFound>(c, 1).Members.Select(m => m.Id));
        // Announcing zero open rooms takes a member out of the results. The second Settle gives
        // that change time to reach the others.
        b.SetOpenRooms("1.0", 0);
        Directories.Settle(kind);
        c.FindOpenRooms(2, "1.0");
        Assert.Equal([a.Id], Directories.Next<OpenRoomsFound>(c, 2).Members.Select(m => m.Id));
        // A version nobody announced still gets an answer, with an empty list; without one, Next
        // would time out.
        a.FindOpenRooms(3, "3.0");
        Assert.Empty(Directories.Next<OpenRoomsFound>(a, 3).Members);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_seat_request_reaches_its_member_and_the_answer_comes_back(string kind)
    {
        using var d = Directories.Create(kind);
        using var front = d.Join("10.0.0.1", 7001);
        using var owner = d.Join("10.0.0.2", 7002);
        Directories.Settle(kind);

        var seat = new SeatRequest(SeatKind.Create, "1.0", "F1234", 6, false, true, "192.0.2.7");
        front.AskSeat(42, owner.Id, seat);
        // No request number is given, so the first SeatAsked in the owner's queue is taken and its
        // number is checked in the assert that follows.
        var asked = Directories.Next<SeatAsked>(owner);
        Assert.Equal((42L, front.Id, seat), (asked.Request, asked.From, asked.Seat));
        // From and Request are handed back unchanged: they route the answer to the asking member
        // and let it match the answer to request 42.
        owner.AnswerSeat(asked.From, asked.Request, new SeatAnswer(RoomFailureReason.None, "", "F1234", [1, 2, 3]));
        var answered = Directories.Next<SeatAnswered>(front, 42);
        Assert.True(answered.Answer.Reserved);
        Assert.Equal([1, 2, 3], answered.Answer.Token);
        Assert.Equal("F1234", answered.Answer.Room);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_member_that_leaves_takes_its_names_and_open_rooms_with_it(string kind)
    {
        using var d = Directories.Create(kind);
        using var a = d.Join("10.0.0.1", 7001);
        // Declared without using because the test disposes it midway, as the event under test.
        var b = d.Join("10.0.0.2", 7002);
        // With a at 50 and b announcing no load, b keeps the room it creates, which the owner
        // check below relies on.
        a.SetLoad(50);
        b.SetOpenRooms("1.0", 3);
        Directories.Settle(kind);
        b.ClaimName(1, "1.0", "G1234", NameClaim.Create);
        Assert.Equal(b.Id, Directories.Next<NameClaimed>(b, 1).Owner!.Id);
        string gone = b.Id;

        b.Dispose();
        Directories.Settle(kind);
        // Join is used because it does not create: JoinOrCreate would register the name again and
        // hide whether it had been freed.
        a.ClaimName(2, "1.0", "G1234", NameClaim.Join);
        Assert.Equal(NameClaimResult.NotFound, Directories.Next<NameClaimed>(a, 2).Result);
        a.FindOpenRooms(3, "1.0");
        Assert.Empty(Directories.Next<OpenRoomsFound>(a, 3).Members);
        // A seat request to a departed member must be answered with RoomNotFound rather than leave
        // the asker waiting.
        a.AskSeat(4, gone, new SeatRequest(SeatKind.Random, "1.0", null, 6, true, true, "192.0.2.7"));
        Assert.Equal(RoomFailureReason.RoomNotFound, Directories.Next<SeatAnswered>(a, 4).Answer.Failure);
    }
}
