/*
 * Checks how many threads the software rasteriser gets: the number of cores, capped at four,
 * unless a value is already set. Choose returns null when there is nothing to set, and Apply
 * writes its choice to the native environment.
 */
using Cratefall.Engine.Desktop;

namespace Cratefall.Engine.Tests.Desktop;

[Collection(DesktopCollection.Name)]
public sealed class SoftwareRendererThreadsTests
{
    [Theory]
    [InlineData(null, 15, "4")]
    [InlineData(null, 4, "4")]
    [InlineData(null, 2, "2")]
    [InlineData(null, 1, "1")]
    [InlineData("8", 15, null)]
    [InlineData("0", 15, null)]
    [InlineData("", 15, null)]
    public void A_few_threads_unless_the_user_chose(string? current, int cores, string? expected)
    {
        Assert.Equal(expected, SoftwareRendererThreads.Choose(current, cores));
    }

    [Fact]
    public void The_count_reaches_the_native_environment_and_a_chosen_one_stays()
    {
        if (!OperatingSystem.IsLinux()) { return; }
        // The environment belongs to the whole process, so a value may already be there; it is
        // then the expected result.
        string? before = SoftwareRendererThreads.Current();

        SoftwareRendererThreads.Apply();
        string? after = SoftwareRendererThreads.Current();
        // The second call finds the value set by the first and must leave it alone.
        SoftwareRendererThreads.Apply();

        // The rasteriser reads the C library's environment, which the runtime's own variable calls leave alone.
        Assert.Equal(before ?? SoftwareRendererThreads.Choose(null, Environment.ProcessorCount), after);
        Assert.NotNull(after);
        Assert.Equal(after, SoftwareRendererThreads.Current());
    }
}
