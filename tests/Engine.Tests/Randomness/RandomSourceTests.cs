/*
 * Drives two RandomSource objects from one seed in lockstep, checking that their draws agree and
 * stay in range, then that reseeding matches a new source.
 */
using Engine.Randomness;

namespace Engine.Tests.Randomness;

public class RandomSourceTests
{
    [Fact]
    public void The_same_seed_replays_the_same_draws_and_ranges_hold_their_bounds()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (var i = 0; i < 1000; i++)
        {
            var n = a.Range(3, 7);
            Assert.Equal(n, b.Range(3, 7));
            // The upper bound of an integer range is excluded: Range(3, 7) gives 3 to 6.
            Assert.InRange(n, 3, 6);
            var f = a.Range(-1f, 1f);
            Assert.Equal(f, b.Range(-1f, 1f));
            Assert.InRange(f, -1f, 1f);
        }
        // An empty range returns its lower bound.
        Assert.Equal(5, a.Range(5, 5));

        a.Reseed(7);
        var again = new RandomSource(7);
        Assert.Equal(again.Value, a.Value);
    }
}
