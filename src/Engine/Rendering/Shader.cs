using System.Numerics;

namespace Brakkon.Engine;

/// <summary>
/// A shader by name (the backend maps the names it knows to its programs; unknown names draw
/// as <see cref="LitName"/>), plus the global values and keywords every shader can read.
/// The world's bend is driven by the globals <see cref="CurveX"/>, <see cref="CurveY"/> and
/// <see cref="CurveStart"/>: a point at view depth d moves sideways by CurveX*(d-start)^2 and
/// up by CurveY*(d-start)^2 (negative bends the road down over the horizon).
/// </summary>
public sealed class Shader
{
    /// <summary>Flat directional light with ambient, fog and the world bend (the default).</summary>
    public const string LitName = "Brakkon/Lit";
    /// <summary>Colour and texture only (still fogged and bent): glows, coins' sparkle, sky props.</summary>
    public const string UnlitName = "Brakkon/Unlit";
    /// <summary>Alpha-blended unlit; render queue 3000.</summary>
    public const string TransparentName = "Brakkon/Transparent";
    /// <summary>Full-screen copy, for post-process chains.</summary>
    public const string BlitName = "Brakkon/Blit";
    /// <summary>
    /// The bloom post-process, three passes chosen by the material's "_Pass" float: 0 adds the
    /// texture "_Bloom" to the image, 1 blurs along "_Offsets", 2 downsamples and keeps what is
    /// brighter than the threshold. "_BloomParams" = (offset unit x, offset unit y, intensity, threshold).
    /// </summary>
    public const string BloomName = "Hidden/Bloom";

    public const string CurveX = "_CurveX";
    public const string CurveY = "_CurveY";
    public const string CurveStart = "_CurveStart";

    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> GlobalFloats = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Vector4> GlobalVectors = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Keywords = new(StringComparer.Ordinal);

    private Shader(string name, int queue) { Name = name; RenderQueue = queue; }

    public string Name { get; }
    public int RenderQueue { get; }

    /// <summary>The shader of that name; every name is accepted so templates never break on one.</summary>
    public static Shader Find(string name)
    {
        name = string.IsNullOrEmpty(name) ? LitName : name;
        lock (Known)
        {
            if (!Known.TryGetValue(name, out var s))
            {
                int queue = name == TransparentName || name.Contains("Transparent", StringComparison.OrdinalIgnoreCase) ? 3000 : 2000;
                Known[name] = s = new Shader(name, queue);
            }
            return s;
        }
    }

    /// <summary>A stable number for a property name, for code that wants to skip string hashing.</summary>
    public static int PropertyToID(string name)
    {
        lock (Ids)
        {
            if (!Ids.TryGetValue(name, out int id)) Ids[name] = id = Ids.Count + 1;
            return id;
        }
    }

    public static void SetGlobalFloat(string name, float value) => GlobalFloats[name] = value;
    public static float GetGlobalFloat(string name) => GlobalFloats.TryGetValue(name, out float v) ? v : 0f;
    public static void SetGlobalInt(string name, int value) => GlobalFloats[name] = value;
    public static int GetGlobalInt(string name) => (int)GetGlobalFloat(name);
    public static void SetGlobalVector(string name, Vector4 value) => GlobalVectors[name] = value;
    public static Vector4 GetGlobalVector(string name) => GlobalVectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public static void SetGlobalColor(string name, Color value) => GlobalVectors[name] = value.ToVector4();
    public static Color GetGlobalColor(string name) => GlobalVectors.TryGetValue(name, out var v) ? Color.FromVector4(v) : Color.Clear;

    public static void EnableKeyword(string keyword) => Keywords.Add(keyword);
    public static void DisableKeyword(string keyword) => Keywords.Remove(keyword);
    public static bool IsKeywordEnabled(string keyword) => Keywords.Contains(keyword);

    /// <summary>Forgets every global value and keyword (between tests, on a fresh world).</summary>
    public static void ResetGlobals() { GlobalFloats.Clear(); GlobalVectors.Clear(); Keywords.Clear(); }

    public override string ToString() => Name;
}
