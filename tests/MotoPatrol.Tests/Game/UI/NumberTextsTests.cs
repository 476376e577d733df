/*
 * Checks the texts made for a number, a distance and a clock, and which of them are reused.
 */
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.UI;

public class NumberTextsTests
{
    [Theory]
    [InlineData(0, "0", "0 m", "0:00")]
    [InlineData(7, "7", "7 m", "0:07")]
    [InlineData(125, "125", "125 m", "2:05")]
    [InlineData(9999, "9999", "9999 m", "166:39")]
    [InlineData(10000, "10000", "10000 m", "166:40")]
    [InlineData(-3, "-3", "-3 m", "0:-03")]
    public void Numbers_distances_and_clocks_read_as_before_and_kept_ones_are_made_once(int n, string plain, string metres, string clock)
    {
        Assert.Equal(plain, NumberTexts.Of(n));
        Assert.Equal(metres, NumberTexts.MetresOf(n));
        // 125 splits into 2 minutes and 5 seconds, padded to two digits.
        Assert.Equal(clock, NumberTexts.ClockOf(n));
        bool kept = n is >= 0 and < NumberTexts.Kept;
        // Outside the kept range, negatives included, two calls must give different objects.
        Assert.Equal(kept, ReferenceEquals(NumberTexts.Of(n), NumberTexts.Of(n)));
        Assert.Equal(kept, ReferenceEquals(NumberTexts.MetresOf(n), NumberTexts.MetresOf(n)));
    }
}
