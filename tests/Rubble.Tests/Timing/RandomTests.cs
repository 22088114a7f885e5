/*
 * Pins down what callers of SeededRandom rely on: the bounds of its ranges and a sequence fixed by
 * the seed.
 */
using Rubble.Platform;

namespace Rubble.Tests.Timing;

public class RandomTests
{
    [Fact]
    public void Int_ranges_exclude_the_upper_end_and_float_ranges_reach_both_ends()
    {
        var r = new SeededRandom(7);
        var ints = new HashSet<int>();
        // With 2000 draws, a missing 0 or 1 is practically impossible by chance.
        for (int i = 0; i < 2000; i++) ints.Add(r.Range(0, 2));
        Assert.Equal(new HashSet<int> { 0, 1 }, ints);
        // An empty int range returns its lower end.
        Assert.Equal(3, r.Range(3, 3));
        for (int i = 0; i < 10000; i++)
        {
            var f = r.Range(0.6f, 1.4f);
            Assert.InRange(f, 0.6f, 1.4f);
        }
    }

    [Fact]
    public void Same_seed_same_sequence()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(-5f, 5f), b.Range(-5f, 5f));
    }
}
