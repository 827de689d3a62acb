namespace Brakkon.Engine;

/// <summary>
/// The game's one source of chance: seedable, deterministic for a seed.
/// `Range(int, int)` excludes the top; `Range(float, float)` includes both ends.
/// Main thread only; code that needs its own sequence (or another thread) keeps a <see cref="RandomStream"/>.
/// </summary>
public static class Random
{
    private static RandomStream _stream = new(Environment.TickCount);

    public static void InitState(int seed) => _stream = new RandomStream(seed);

    /// <summary>A number in [0, 1], both ends included.</summary>
    public static float Value => _stream.Value;

    public static int Range(int minInclusive, int maxExclusive) => _stream.Range(minInclusive, maxExclusive);

    public static float Range(float minInclusive, float maxInclusive) => _stream.Range(minInclusive, maxInclusive);

    /// <summary>A point inside (or on) the unit circle, spread evenly over its area.</summary>
    public static Vector2 InsideUnitCircle => _stream.InsideUnitCircle;

    /// <summary>A point inside (or on) the unit sphere, spread evenly over its volume.</summary>
    public static Vector3 InsideUnitSphere => _stream.InsideUnitSphere;

    /// <summary>A point on the unit sphere's surface (a random direction).</summary>
    public static Vector3 OnUnitSphere => _stream.OnUnitSphere;

    /// <summary>A rotation drawn evenly from all rotations.</summary>
    public static Quaternion RotationUniform => _stream.RotationUniform;
}

/// <summary>
/// A seeded sequence of its own, with the same draws as <see cref="Random"/> (the static one is
/// one of these). Not thread-safe: one owner at a time.
/// </summary>
public sealed class RandomStream
{
    private Xoshiro _state;

    public RandomStream(int seed) { _state = new Xoshiro(seed); }

    /// <summary>A number in [0, 1], both ends included.</summary>
    public float Value => (float)(_state.NextUInt() / (double)uint.MaxValue);

    /// <summary>A whole number in [min, max); min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(_state.NextULong() % span));
    }

    /// <summary>A number in [min, max], both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        float t = Value;
        return minInclusive + (maxInclusive - minInclusive) * t;
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            // Square root of the radius keeps the density even over the area.
            float r = MathF.Sqrt(Value);
            float a = Value * 2f * MathF.PI;
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            // Even in height and in angle about it: even over the surface (Archimedes).
            float z = Range(-1f, 1f);
            float a = Value * 2f * MathF.PI;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    public Vector3 InsideUnitSphere
    {
        get
        {
            Vector3 dir = OnUnitSphere;
            return dir * MathF.Cbrt(Value);
        }
    }

    public Quaternion RotationUniform
    {
        get
        {
            // Shoemake's uniform rotation from three evenly spread numbers.
            float u1 = Value, u2 = Value * 2f * MathF.PI, u3 = Value * 2f * MathF.PI;
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
        }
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
