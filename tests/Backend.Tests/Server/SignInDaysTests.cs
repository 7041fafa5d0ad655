/*
 * Checks the in-memory table that tells whether a user's sign-in on a given day still has to be
 * stored. Note answers true the first time and false on repeats, and these tests cover that answer
 * in sequence, when the table is full and under parallel calls.
 */
using Cratefall.Backend.Server.Storage;
using Xunit;

namespace Cratefall.Backend.Tests.Server;

public sealed class SignInDaysTests
{
    [Fact]
    public void A_sign_in_needs_storing_once_per_user_and_day()
    {
        var days = new SignInDays();
        (string User, long Day, bool Expected)[] steps =
        [
            ("a", 100, true),
            ("a", 100, false),
            ("b", 100, true),
            ("a", 101, true),
            ("a", 101, false),
            ("b", 100, false),
        ];
        // The last step shows that days are kept per user: a moving on to day 101 does not make
        // b's day 100 new again.
        foreach (var (user, day, expected) in steps)
        {
            Assert.Equal(expected, days.Note(user, day));
        }
    }

    [Fact]
    public void A_full_table_is_forgotten_so_its_memory_stays_bounded()
    {
        var days = new SignInDays();
        for (var i = 0; i < SignInDays.MaxUsers; i++)
        {
            Assert.True(days.Note("u" + i, 7));
        }

        // A known user does not empty a full table; the next, unknown one does.
        Assert.False(days.Note("u0", 7));
        Assert.True(days.Note("one more", 7));
        // Forgotten with the rest: its next sign-in is stored again, at the cost of one repeated write.
        Assert.True(days.Note("u1", 7));
        Assert.False(days.Note("one more", 7));
    }

    [Fact]
    public void Concurrent_sign_ins_each_need_storing_exactly_once()
    {
        const int Users = 20_000;
        var days = new SignInDays();
        var stored = 0;
        // The 80,000 calls name each user four times, so i and i + 20,000 compete for the same
        // entry. If checking and recording were not one atomic step, two calls could both get true
        // and the total would pass 20,000.
        Parallel.For(0, Users * 4, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            if (days.Note("u" + (i % Users), 3))
            {
                Interlocked.Increment(ref stored);
            }
        });

        Assert.Equal(Users, stored);
    }
}
