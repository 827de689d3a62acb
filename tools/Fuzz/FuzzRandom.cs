namespace Brakkon.Tools.Fuzz;

/// <summary>SplitMix64: the same seed gives the same inputs on every machine.</summary>
internal sealed class FuzzRandom
{
    private ulong _state;

    public FuzzRandom(ulong seed) => _state = seed;

    public ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>0 to max - 1 (0 for max of 0 or less).</summary>
    public int Below(int max) => max <= 0 ? 0 : (int)(Next() % (ulong)max);

    public bool Chance(int oneIn) => Below(oneIn) == 0;

    public T Pick<T>(IReadOnlyList<T> items) => items[Below(items.Count)];

    /// <summary>A child generator for one target, so adding a target does not move the others' inputs.</summary>
    public static FuzzRandom For(ulong seed, string name)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name) h = (h ^ c) * 1099511628211UL;
        return new FuzzRandom(seed ^ h);
    }
}
