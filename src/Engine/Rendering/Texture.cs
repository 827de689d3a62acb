namespace Brakkon.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>The part every texture shares: size, sampling, and the backend's handle to it.</summary>
public abstract class Texture
{
    private static int _nextId;
    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        Width = width; Height = height; Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; set; } = "Texture";
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    /// <summary>Moves when the pixels change; the backend re-uploads then.</summary>
    public int Version { get; protected set; }
}

/// <summary>Pixels the game makes or loads, uploaded by the backend after <see cref="Apply"/>. Row 0 is the bottom.</summary>
public sealed class Texture2D : Texture
{
    private Color32[] _pixels;

    public Texture2D(int width, int height) : base(width, height) { _pixels = new Color32[width * height]; }

    public Color32 GetPixel32(int x, int y) => _pixels[Index(x, y)];
    public Color GetPixel(int x, int y) => _pixels[Index(x, y)].ToColor();
    public void SetPixel(int x, int y, Color c) => _pixels[Index(x, y)] = c.ToColor32();
    public void SetPixel32(int x, int y, Color32 c) => _pixels[Index(x, y)] = c;

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();
    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"texture '{Name}': {pixels.Length} pixels given, {_pixels.Length} needed");
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    /// <summary>The pixels as stored, for a backend upload (no copy).</summary>
    internal ReadOnlySpan<Color32> Pixels => _pixels;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height; _pixels = new Color32[width * height]; Version++;
    }

    /// <summary>Sends the changed pixels to the backend on the next draw.</summary>
    public void Apply() => Version++;

    /// <summary>Tells the backend to drop its copy; the texture can still be drawn (it uploads again).</summary>
    public void Release() => Graphics.Backend.Release(this);

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width}x{Height}");
        return y * Width + x;
    }

    public static Texture2D SolidColor(Color c, int size = 2)
    {
        var t = new Texture2D(size, size);
        Array.Fill(t._pixels, c.ToColor32());
        t.Apply();
        return t;
    }
}

/// <summary>A texture a camera draws into (post-process chains, mirrors, the character carousel).</summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> Pool = new();

    public RenderTexture(int width, int height, int depth = 24) : base(width, height) { Depth = depth; }

    public int Depth { get; }
    internal bool InPool { get; private set; }

    /// <summary>A texture of at least this size from the pool (reused frame to frame, no allocation in steady use).</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 24)
    {
        for (int i = 0; i < Pool.Count; i++)
        {
            var rt = Pool[i];
            if (rt.Width == width && rt.Height == height && rt.Depth == depth)
            {
                Pool.RemoveAt(i);
                rt.InPool = false;
                return rt;
            }
        }
        return new RenderTexture(width, height, depth) { Name = "Temporary" };
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt == null || rt.InPool) return;
        rt.InPool = true;
        Pool.Add(rt);
        if (Pool.Count > 16) { Pool[0].Release(); Pool.RemoveAt(0); } // keep the pool from growing without end
    }

    /// <summary>Frees the backend's target; drawing into it again recreates it.</summary>
    public void Release() => Graphics.Backend.Release(this);
}
