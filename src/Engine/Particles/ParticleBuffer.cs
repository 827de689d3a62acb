using System.Numerics;

namespace Brakkon.Engine;

/// <summary>The live particles of one system, in world space, as the backend draws them: camera-facing quads.</summary>
public sealed class ParticleBuffer
{
    public Vector3[] Positions = Array.Empty<Vector3>();
    public float[] Sizes = Array.Empty<float>();
    public Color[] Colors = Array.Empty<Color>();
    public int Count;
    /// <summary>Optional texture for each quad (null: a soft round dot).</summary>
    public Texture? Texture;
    /// <summary>Added light (sparks, glows) rather than blended.</summary>
    public bool Additive;

    internal void EnsureCapacity(int n)
    {
        if (Positions.Length >= n) return;
        Array.Resize(ref Positions, n); Array.Resize(ref Sizes, n); Array.Resize(ref Colors, n);
    }
}
