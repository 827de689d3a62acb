/*
 * Checks that the static Random and a RandomStream with the same seed produce the same numbers,
 * and that draws stay in range and spread out. Each draw advances its generator, so two sequences
 * match only if the same calls come in the same order. The static generator is shared state, so
 * tests that use it call InitState first; fixed seeds also make the statistical checks repeatable.
 */
namespace Brakkon.Engine.Tests.Math;

public class RandomTests
{
    [Fact]
    public void A_seed_gives_the_same_sequence_from_the_static_and_a_stream()
    {
        Random.InitState(1234);
        var fromStatic = new List<float>();
        for (int i = 0; i < 20; i++) fromStatic.Add(Random.Range(0, 1000) + Random.Value);
        // Drawn after the loop, so equality below also shows that both generators have advanced
        // equally far.
        Vector3 s = Random.OnUnitSphere;

        var stream = new RandomStream(1234);
        var fromStream = new List<float>();
        for (int i = 0; i < 20; i++) fromStream.Add(stream.Range(0, 1000) + stream.Value);
        Assert.Equal(fromStatic, fromStream);
        Assert.Equal(s, stream.OnUnitSphere);

        Random.InitState(1235);
        Assert.NotEqual(fromStatic[0], Random.Range(0, 1000) + Random.Value);
    }

    [Fact]
    public void Streams_are_independent_of_the_static_sequence()
    {
        var a = new RandomStream(9);
        float first = a.Value;
        // Created before the static generator is reseeded and drawn from, so neither action may
        // disturb it.
        var b = new RandomStream(9);
        Random.InitState(1);
        for (int i = 0; i < 5; i++) _ = Random.Value;
        Assert.Equal(first, b.Value);
    }

    /// <summary>
    /// The widest case spans 2^32 - 1 values, which overflows an int subtraction; the range 7 to 8
    /// can yield only 7.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(7, 8)]
    public void Int_range_excludes_the_top(int min, int max)
    {
        var r = new RandomStream(42);
        for (int i = 0; i < 2000; i++) Assert.InRange(r.Range(min, max), min, max - 1);
    }

    [Fact]
    public void Int_range_reaches_every_value_and_empty_range_gives_min()
    {
        var r = new RandomStream(3);
        var seen = new bool[4];
        for (int i = 0; i < 400; i++) seen[r.Range(0, 4)] = true;
        Assert.All(seen, Assert.True);
        Assert.Equal(5, r.Range(5, 5));
        // A reversed range counts as empty and yields min instead of throwing.
        Assert.Equal(5, r.Range(5, 2));
    }

    [Fact]
    public void Float_range_stays_within_both_ends()
    {
        var r = new RandomStream(5);
        // Starting at opposite ends lets the first draws replace both values.
        float lo = 1f, hi = 0f;
        for (int i = 0; i < 5000; i++)
        {
            float v = r.Range(-2f, 2f);
            Assert.InRange(v, -2f, 2f);
            float u = r.Value;
            Assert.InRange(u, 0f, 1f);
            lo = MathF.Min(lo, u); hi = MathF.Max(hi, u);
        }
        Assert.True(lo < 0.01f && hi > 0.99f);
        Assert.Equal(3f, r.Range(3f, 3f));
    }

    [Fact]
    public void Shapes_are_within_bounds_and_spread()
    {
        var r = new RandomStream(11);
        Vector3 sum = Vector3.Zero;
        int innerHalf = 0;
        const int n = 4000;
        for (int i = 0; i < n; i++)
        {
            Vector2 c = r.InsideUnitCircle;
            Assert.True(c.Length() <= 1.0001f);
            // Picking the radius uniformly would crowd the centre, with about 71% of points inside
            // this radius instead of half.
            if (c.Length() < MathF.Sqrt(0.5f)) innerHalf++;

            Vector3 on = r.OnUnitSphere;
            Assert.Equal(1f, on.Length(), 3);
            sum += on;

            Assert.True(r.InsideUnitSphere.Length() <= 1.0001f);

            Quaternion q = r.RotationUniform;
            Assert.Equal(1f, q.Length(), 3);
        }
        // Directions average out near zero; half the circle's area lies inside radius sqrt(1/2).
        Assert.True((sum / n).Length() < 0.05f);
        // The standard error for 4000 samples is about 0.008, so the band is wide enough for a
        // uniform spread yet excludes 0.71.
        Assert.InRange(innerHalf / (float)n, 0.45f, 0.55f);
    }
}
