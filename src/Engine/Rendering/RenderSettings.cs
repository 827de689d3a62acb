namespace Brakkon.Engine;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>The scene's ambient light and fog, read by the lit shaders every frame.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.45f, 0.48f, 0.55f);
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = new(0.7f, 0.8f, 0.9f);
    public static FogMode FogMode { get; set; } = FogMode.Linear;
    public static float FogDensity { get; set; } = 0.01f;
    public static float FogStartDistance { get; set; } = 40f;
    public static float FogEndDistance { get; set; } = 160f;

    /// <summary>Back to the start-up values (a fresh world, a test).</summary>
    public static void Reset()
    {
        AmbientLight = new(0.45f, 0.48f, 0.55f); Fog = false; FogColor = new(0.7f, 0.8f, 0.9f);
        FogMode = FogMode.Linear; FogDensity = 0.01f; FogStartDistance = 40f; FogEndDistance = 160f;
    }
}
