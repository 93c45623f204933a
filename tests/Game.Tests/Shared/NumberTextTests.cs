/*
 * Pins down both the text and the caching of NumberText. Numbers from -999 to 999 behind a known
 * prefix come from strings made once, while others are formatted on demand, and the text must be
 * the same either way. The allocation tests call once first, so that one-time set-up is not
 * counted, and then measure a second call on the same thread.
 */
namespace Game.Tests.Shared;

public sealed class NumberTextTests
{
    /// <summary>
    /// Rounding comes before the choice of path: 999.4 becomes 999 and is still in range, while
    /// 999.5 becomes 1000 and is not.
    /// </summary>
    [Theory]
    [InlineData("", 0f, "0")]
    [InlineData("+", 0f, "+0")]
    [InlineData("", -0.3f, "-0")]        // rounds to a negative zero, which "F0" prints with its sign
    [InlineData("+", -0.3f, "+-0")]
    [InlineData("", 2.5f, "3")]          // half away from zero
    [InlineData("+", 12.7f, "+13")]
    [InlineData("", -3.9f, "-4")]
    [InlineData("", 999f, "999")]
    [InlineData("+", 999.4f, "+999")]
    [InlineData("", -999f, "-999")]
    [InlineData("+", 999.5f, "+1000")]   // just past the numbers made ahead
    [InlineData("", -999.5f, "-1000")]
    [InlineData("", 123456f, "123456")]
    [InlineData("LV ", 7f, "LV 7")]      // the duel's level labels
    [InlineData("LV ", 1234f, "LV 1234")]
    [InlineData("x", 7f, "x7")]          // another prefix is formatted each time
    public void TheTextIsThatOfTheFormatWhetherMadeAheadOrNot(string prefix, float v, string expected) =>
        Assert.Equal(expected, NumberText.F0(prefix, v));

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(999)]
    [InlineData(1000)]      // past the numbers made ahead
    [InlineData(-123456)]
    public void AWholeNumberReadsAsItsInvariantText(int v) =>
        Assert.Equal(v.ToString(System.Globalization.CultureInfo.InvariantCulture), NumberText.Whole(v));

    [Fact]
    public void AWholeNumberInRangeIsMadeOnce()
    {
        var first = NumberText.Whole(41);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = NumberText.Whole(41);
        // Read before the assertions, so that nothing they allocate is counted.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(first, again);
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(20, "LV 20", true)]
    [InlineData(-3, "LV -3", true)]
    [InlineData(1000, "LV 1000", false)]   // past the numbers made ahead
    public void AWholeNumberAfterTheLevelPrefixReadsAsTheFormatAndInRangeIsMadeOnce(int v, string expected, bool once)
    {
        var first = NumberText.Whole(NumberText.LevelPrefix, v);
        var again = NumberText.Whole(NumberText.LevelPrefix, v);
        Assert.Equal(expected, first);
        // The row out of range checks the text only; it does not demand a new string each time.
        if (once)
            Assert.Same(first, again);
    }

    [Theory]
    [InlineData("", 41f)]
    [InlineData("+", 41.2f)]
    [InlineData("", -999f)]
    [InlineData("LV ", 70f)]
    public void AWholeNumberInRangeIsShownWithoutAllocating(string prefix, float v)
    {
        var first = NumberText.F0(prefix, v);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = NumberText.F0(prefix, v);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(first, again);
        Assert.Equal(0, bytes);
    }
}
