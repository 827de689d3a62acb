using System.Numerics;

namespace Brakkon.Engine;

/// <summary>How the world bends with view depth (the globals <see cref="Shader.CurveX"/>, <see cref="Shader.CurveY"/>, <see cref="Shader.CurveStart"/>).</summary>
public readonly record struct WorldBend(float Sideways, float Up, float Start)
{
    /// <summary>
    /// Hands the bend to the shaders. The one place the three globals are written: a scene's
    /// fixed bend (<see cref="Atmosphere.Bend"/>) and the game's drifting curve both come through here.
    /// </summary>
    public void Apply()
    {
        Shader.SetGlobalFloat(Shader.CurveX, Sideways);
        Shader.SetGlobalFloat(Shader.CurveY, Up);
        Shader.SetGlobalFloat(Shader.CurveStart, Start);
    }
}

/// <summary>
/// A scene's sky, haze and sunlight in one value: linear fog in the sky's colour, the ambient
/// light, one directional sun and, when given, the world's bend. A scene applies it once while it
/// is laid and paints its cameras with it, so the fog always fades into the sky the camera clears to.
/// </summary>
public sealed record Atmosphere
{
    public Color Sky { get; init; } = new(0.7f, 0.8f, 0.9f);
    public float FogStart { get; init; } = 40f;
    public float FogEnd { get; init; } = 160f;
    public Color Ambient { get; init; } = new(0.45f, 0.48f, 0.55f);
    public Color SunColor { get; init; } = Color.White;
    public float SunIntensity { get; init; } = 1f;
    /// <summary>The sun's direction as Euler angles in degrees (<see cref="QuaternionEx.Euler(float, float, float)"/>).</summary>
    public Vector3 SunAngles { get; init; } = new(50f, -35f, 0f);
    /// <summary>None: the bend is left as it is (a scene whose bend drifts leaves it to its own driver).</summary>
    public WorldBend? Bend { get; init; }

    /// <summary>Sets the fog, the ambient light and the bend, and makes the "Sun" object; its light is returned.</summary>
    public Light Apply()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = Sky;
        RenderSettings.FogStartDistance = FogStart;
        RenderSettings.FogEndDistance = FogEnd;
        RenderSettings.AmbientLight = Ambient;
        Bend?.Apply();
        var sun = new GameObject("Sun");
        Light light = sun.AddComponent<Light>();
        light.Color = SunColor;
        light.Intensity = SunIntensity;
        sun.Transform.Rotation = QuaternionEx.Euler(SunAngles);
        return light;
    }

    /// <summary>The camera clears to the sky.</summary>
    public void Paint(Camera camera)
    {
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Sky;
    }
}
