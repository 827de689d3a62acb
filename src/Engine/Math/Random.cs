namespace Brakkon.Engine;

/// <summary>
/// The game's one source of chance: seedable, deterministic for a seed.
/// `Range(int, int)` excludes the top; `Range(float, float)` includes both ends.
/// </summary>
public static class Random
{
    private static Xoshiro _state = new(Environment.TickCount);

    public static void InitState(int seed) => _state = new Xoshiro(seed);

    /// <summary>A number in [0, 1], both ends included.</summary>
    public static float Value => (float)(_state.NextUInt() / (double)uint.MaxValue);

    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(_state.NextULong() % span));
    }

    public static float Range(float minInclusive, float maxInclusive)
    {
        float t = Value;
        return minInclusive + (maxInclusive - minInclusive) * t;
    }

    /// <summary>A small, fast generator (xoshiro128**), seeded through splitmix.</summary>
    private struct Xoshiro
    {
        private uint _a, _b, _c, _d;

        public Xoshiro(int seed)
        {
            ulong s = (ulong)(uint)seed;
            _a = (uint)SplitMix(ref s); _b = (uint)SplitMix(ref s); _c = (uint)SplitMix(ref s); _d = (uint)SplitMix(ref s);
            if ((_a | _b | _c | _d) == 0) _a = 1;
        }

        private static ulong SplitMix(ref ulong x)
        {
            ulong z = x += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        public uint NextUInt()
        {
            uint result = BitRotate(_b * 5, 7) * 9;
            uint t = _b << 9;
            _c ^= _a; _d ^= _b; _b ^= _c; _a ^= _d; _c ^= t;
            _d = BitRotate(_d, 11);
            return result;
        }

        public ulong NextULong() => ((ulong)NextUInt() << 32) | NextUInt();

        private static uint BitRotate(uint x, int k) => (x << k) | (x >> (32 - k));
    }
}
