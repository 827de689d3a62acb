/*
 * Checks that applying an atmosphere preset writes fog, ambient light and world bend into the
 * global render state and creates a directional sun, and that painting a camera gives it the sky
 * colour. RenderSettings and the Shader globals are static, so they are reset both before and
 * after each test to keep values from leaking between tests.
 */
namespace Brakkon.Engine.Tests;

public class AtmosphereTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public AtmosphereTests()
    {
        RenderSettings.Reset();
        Shader.ResetGlobals();
    }

    public void Dispose()
    {
        _host.Dispose();
        RenderSettings.Reset();
        Shader.ResetGlobals();
    }

    /// <summary>
    /// Shared by the tests; a variant is made with a `with` copy, which leaves this instance as it
    /// is.
    /// </summary>
    private static readonly Atmosphere Dusk = new()
    {
        Sky = new Color(0.9f, 0.5f, 0.3f),
        FogStart = 30f,
        FogEnd = 90f,
        Ambient = new Color(0.3f, 0.2f, 0.25f),
        SunColor = new Color(1f, 0.7f, 0.5f),
        SunIntensity = 0.6f,
        SunAngles = new Vector3(20f, 90f, 0f),
        Bend = new WorldBend(0.002f, -0.001f, 12f),
    };

    [Fact]
    public void Apply_sets_fog_in_the_sky_colour_the_ambient_the_bend_and_one_sun_that_lights_the_scene()
    {
        // Starts from another mode, so the Linear found below must have been set by Apply.
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        Light light = Dusk.Apply();
        _host.Step();

        Assert.True(RenderSettings.Fog);
        Assert.Equal(FogMode.Linear, RenderSettings.FogMode);
        Assert.Equal(Dusk.Sky, RenderSettings.FogColor);
        Assert.Equal(30f, RenderSettings.FogStartDistance);
        Assert.Equal(90f, RenderSettings.FogEndDistance);
        Assert.Equal(Dusk.Ambient, RenderSettings.AmbientLight);
        Assert.Equal(0.002f, Shader.GetGlobalFloat(Shader.CurveX));
        Assert.Equal(-0.001f, Shader.GetGlobalFloat(Shader.CurveY));
        Assert.Equal(12f, Shader.GetGlobalFloat(Shader.CurveStart));

        GameObject? sun = GameObject.Find("Sun");
        Assert.NotNull(sun);
        Assert.Same(light, sun!.GetComponent<Light>());
        Assert.Equal(LightType.Directional, light.Type);
        Assert.Equal(Dusk.SunColor, light.Color);
        Assert.Equal(0.6f, light.Intensity);
        // tilted 20 degrees down and turned to the right
        Vector3 f = sun.Transform.Forward;
        // Pitch 20 and yaw 90 give a forward vector of about (0.94, -0.34, 0), which the two
        // limits bracket loosely.
        Assert.True(f.Y < -0.3f && f.X > 0.9f, $"the sun points {f}");
    }

    [Fact]
    public void Without_a_bend_the_world_keeps_the_bend_it_had_and_the_camera_clears_to_the_sky()
    {
        // Values other than zero tell "left alone" apart from "reset to zero" when the preset has
        // no bend.
        Shader.SetGlobalFloat(Shader.CurveX, 0.004f);
        Shader.SetGlobalFloat(Shader.CurveStart, 10f);
        Atmosphere flat = Dusk with { Bend = null };
        flat.Apply();
        Assert.Equal(0.004f, Shader.GetGlobalFloat(Shader.CurveX));
        Assert.Equal(10f, Shader.GetGlobalFloat(Shader.CurveStart));

        Camera camera = new GameObject("Camera").AddComponent<Camera>();
        // Set to something other than SolidColor so that the change made by Paint is visible.
        camera.ClearFlags = CameraClearFlags.Depth;
        flat.Paint(camera);
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
        Assert.Equal(Dusk.Sky, camera.BackgroundColor);
    }
}
