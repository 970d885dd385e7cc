/*
 * Checks seeding and the range rules of the static Random generator: the integer top is exclusive,
 * while float ranges may touch both ends. The generator is shared state, so tests that draw
 * sequences seed it first to be repeatable.
 */
using Korvane.Engine;
using Random = Korvane.Engine.Random;

namespace Korvane.Tests.Engine;

public sealed class RandomTests
{
    [Fact]
    public void Same_seed_gives_the_same_sequence_and_another_seed_does_not()
    {
        static float[] Draw(int seed)
        {
            Random.InitState(seed);
            // ToArray forces the draws now; a lazy sequence would be read after a later InitState
            // had reseeded the generator.
            return Enumerable.Range(0, 8).Select(_ => Random.value).ToArray();
        }

        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Int_range_never_reaches_its_top(int min, int max)
    {
        Random.InitState(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = Random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The subtraction is done in long because int.MaxValue - int.MinValue overflows int. For
        // -3 to 3 it gives 6, the values -3 to 2.
        if ((long)max - min <= 6) Assert.Equal((int)((long)max - min), seen.Count); // every value turns up
    }

    [Fact]
    public void Empty_or_reversed_int_range_gives_its_minimum()
    {
        Assert.Equal(4, Random.Range(4, 4));
        Assert.Equal(4, Random.Range(4, 2));
    }

    [Fact]
    public void Float_range_stays_within_both_ends_and_covers_them()
    {
        Random.InitState(1);
        float lo = 1f, hi = 0f;
        for (int i = 0; i < 20000; i++)
        {
            float v = Random.Range(-2f, 2f);
            Assert.InRange(v, -2f, 2f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        Assert.True(lo < -1.99f && hi > 1.99f);
        Assert.Equal(3f, Random.Range(3f, 3f));
    }
}
