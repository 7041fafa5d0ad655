/*
 * Checks how SurvivalOf turns counted survival times, given as text, into buckets and summary
 * figures.
 */
using Cratefall.Backend.Server.Operations;
using Cratefall.Backend.Server.Storage;

namespace Cratefall.Backend.Tests.OperatorConsole;

public sealed class SurvivalTests
{
    [Fact]
    public void Survival_times_fall_into_buckets_with_their_median_and_tail()
    {
        // Text and negative values are dropped with their counts, leaving 3 + 1 + 1 + 2 + 1 = 8.
        var (buckets, summary) = BackendOperator.SurvivalOf([new("4", 3), new("5", 1), new("299", 1), new("300", 2), new("1000", 1), new("x", 9), new("-3", 9)]);

        Assert.Equal(3, buckets.Single(b => b.From == 0).Count);
        Assert.Equal("0–4", buckets[0].Label);
        Assert.Equal(1, buckets.Single(b => b.From == 5).Count);
        Assert.Equal(1, buckets.Single(b => b.From == 180).Count);
        Assert.Equal(3, buckets.Single(b => b.To is null).Count);
        Assert.Equal("300+", buckets[^1].Label);
        Assert.Equal(8, buckets.Sum(b => b.Count));
        // Sorted, the times are 4, 4, 4, 5, 299, 300, 300, 1000. The median is the fourth, 5, and
        // the mean 1916 / 8 = 239.5.
        Assert.Equal(new SurvivalSummary(8, 5, 1000, 1000, (12 + 5 + 299 + 600 + 1000) / 8.0), summary);
    }

    [Fact]
    public void No_whole_seconds_means_no_buckets()
    {
        var (buckets, summary) = BackendOperator.SurvivalOf([new ValueCount("soon", 4)]);

        Assert.Empty(buckets);
        Assert.Null(summary);
    }
}
