/*
 * Checks that wait instructions are shared, and that the two readings of a version text behave
 * differently. MainUiHelper folds the text into one weighted int, which loses information: 1.10.0
 * and 2.0.0 both give 200. VersionNumber keeps the components apart and so orders that same pair
 * correctly. The int form throws on malformed text, where VersionNumber.TryParse returns false,
 * also for null.
 */
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Foundation;

public sealed class ConstantsAndVersionTests
{
    [Fact]
    public void Wait_instructions_are_shared_per_duration()
    {
        using var g = new GameHost();
        Assert.Same(Constant.Get_WaitForSeconds(1), Constant.Get_WaitForSeconds(1));
        Assert.NotSame(Constant.Get_WaitForSeconds(1), Constant.Get_WaitForSeconds(1.5f));
    }

    /// <summary>
    /// The weights are 100, 10 and 1, so 1.10.0 gives 100 + 100 + 0 = 200 and 1.0.12 gives 100 + 0
    /// + 12 = 112. A fourth component is ignored; spaces and a leading plus sign are accepted.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 123)]
    [InlineData("0.0.9", 9)]
    [InlineData("1.2.3.4", 123)]
    [InlineData(" 1. +2.3 ", 123)]
    [InlineData("1.10.0", 200)]
    [InlineData("2.0.0", 200)]
    [InlineData("1.0.12", 112)]
    public void Version_to_int_keeps_its_overlapping_weights(string version, int expected) =>
        Assert.Equal(expected, MainUiHelper.Get_VersionToInt(version));

    [Theory]
    [InlineData("1.2", typeof(IndexOutOfRangeException))]
    [InlineData("1.x.3", typeof(FormatException))]
    [InlineData("1..3", typeof(FormatException))]
    [InlineData("1.99999999999.3", typeof(OverflowException))]
    public void Version_to_int_fails_on_malformed_text(string version, Type error) =>
        Assert.Throws(error, () => MainUiHelper.Get_VersionToInt(version));

    [Theory]
    [InlineData("1.2.3", "1.2.3", 0)]
    [InlineData("1.2.4", "1.2.3", 1)]
    [InlineData("1.10.0", "1.9.0", 1)]
    [InlineData("1.1.0", "1.0.12", 1)]
    [InlineData("2.0.0", "1.10.0", 1)]
    [InlineData("0.9.9", "1.0.0", -1)]
    public void Versions_compare_component_by_component(string a, string b, int sign)
    {
        Assert.True(VersionNumber.TryParse(a, out VersionNumber va));
        Assert.True(VersionNumber.TryParse(b, out VersionNumber vb));
        Assert.Equal(sign, Math.Sign(va.CompareTo(vb)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1.2")]
    [InlineData("1.b.3")]
    [InlineData("-1.0.0")]
    public void Malformed_versions_do_not_parse(string? text) => Assert.False(VersionNumber.TryParse(text, out _));
}
