/*
 * Draws from two generators seeded alike, in step, so that each pair of values must match.
 */
using FiveHands.Platform;

namespace FiveHands.Tests;

public class RandomTests
{
    [Fact]
    public void SameSeedGivesSameSequenceAndRangesHoldTheirBounds()
    {
        var a = new SeededRandom(7);
        var b = new SeededRandom(7);
        for (int i = 0; i < 1000; i++)
        {
            int x = a.Range(3, 9);
            Assert.Equal(x, b.Range(3, 9));
            // The upper bound of an int range is exclusive, so 9 never comes up.
            Assert.InRange(x, 3, 8);
            float f = a.Range(-1f, 1f);
            Assert.Equal(f, b.Range(-1f, 1f));
            Assert.InRange(f, -1f, 1f);
        }
        Assert.Equal(5, a.Range(5, 5));
    }
}
