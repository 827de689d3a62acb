/*
 * Checks how the desktop layer turns keys, swipes and taps into the game's input, how it fits the
 * picture in the window, and how it works out fog. The input tests share one path: a KeyMapper
 * call queues something on a HeadlessHost's input, and a host step must run before the static
 * Input shows it. Each step moves a touch or key press on by one frame, so the order of steps and
 * reads is part of what is tested. The fitting and fog tests need no host: they call static
 * methods of RaylibRenderBackend, the fog ones after setting the shared RenderSettings.
 */
using System.Numerics;
using Brakkon.Engine;
using Brakkon.Engine.Desktop;
using Raylib_cs;

namespace Brakkon.Desktop.Tests;

/// <summary>Keys become the game's keys, scripts' swipes and taps the touches a finger makes; the window's picture keeps its shape when resized.</summary>
public sealed class InputMappingTests
{
    [Theory]
    [InlineData("up", 0, 1)]
    [InlineData("down", 0, -1)]
    [InlineData("left", -1, 0)]
    [InlineData("right", 1, 0)]
    public void Swipes_are_strokes_through_the_middle_of_the_screen(string direction, int dx, int dy)
    {
        using var host = new HeadlessHost();
        Assert.True(KeyMapper.Swipe(host.Input, direction, 1280, 720));
        var phases = new List<TouchPhase>();
        Vector2 start = default, end = default;
        // Ten steps must be enough for the whole stroke, since the last phase recorded has to be
        // Ended; steps without a touch are skipped.
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            if (Input.TouchCount == 0) continue;
            Touch t = Input.GetTouch(0);
            phases.Add(t.Phase);
            if (t.Phase == TouchPhase.Began) start = t.Position;
            if (t.Phase == TouchPhase.Ended) end = t.Position;
        }
        Assert.Equal(TouchPhase.Began, phases[0]);
        Assert.Equal(TouchPhase.Ended, phases[^1]);
        Assert.Contains(TouchPhase.Moved, phases);
        Vector2 d = end - start;
        // The length is a share of the screen's height, 720, for sideways strokes too, and is
        // compared to one decimal place.
        Assert.Equal(720 * KeyMapper.SwipeLength, d.Length(), 1);
        // Up is +1, so touch positions grow upwards.
        Assert.Equal(new Vector2(dx, dy), Vector2.Normalize(d));
        Assert.Equal(new Vector2(640, 360), (start + end) / 2);
        Assert.False(KeyMapper.Swipe(host.Input, "sideways", 1280, 720));
    }

    // The window's keys pressed in one frame, and the game's keys that are down on the next step.
    public static TheoryData<KeyboardKey[], KeyCode[]> KeyPresses => new()
    {
        { new[] { KeyboardKey.Up }, new[] { KeyCode.UpArrow } },
        { new[] { KeyboardKey.W }, new[] { KeyCode.UpArrow } },
        { new[] { KeyboardKey.A, KeyboardKey.Left }, new[] { KeyCode.LeftArrow } },
        { new[] { KeyboardKey.S, KeyboardKey.D }, new[] { KeyCode.DownArrow, KeyCode.RightArrow } },
        { new[] { KeyboardKey.Space }, new[] { KeyCode.Space } },
        { new[] { KeyboardKey.Escape }, new[] { KeyCode.Escape } },
        { new[] { KeyboardKey.Q }, Array.Empty<KeyCode>() },
    };

    [Theory]
    [MemberData(nameof(KeyPresses))]
    public void Keys_reach_the_game_as_its_keys_on_the_next_frame_with_no_finger_stroke(KeyboardKey[] pressed, KeyCode[] down)
    {
        using var host = new HeadlessHost();
        KeyMapper.Press(host.Input, k => pressed.Contains(k));
        host.Step();
        KeyCode[] all = { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Space, KeyCode.Escape };
        // Where keeps the order of the array above, so a row must list its expected keys in that
        // order; A and Left together still give one LeftArrow.
        Assert.Equal(down, all.Where(Input.GetKeyDown));
        Assert.Equal(0, Input.TouchCount);
        host.Step();
        Assert.DoesNotContain(all, Input.GetKeyDown);              // a press is one frame's
    }

    [Fact]
    public void A_tap_is_down_then_up_in_one_place()
    {
        using var host = new HeadlessHost();
        KeyMapper.Tap(host.Input, 1280, 720);
        host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(640, 360), Input.GetTouch(0).Position);
        host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(640, 360, 0, 0, 640, 360)]
    [InlineData(1280, 1000, 0, 140, 1280, 720)]  // taller window: bars above and below
    [InlineData(2000, 720, 360, 0, 1280, 720)]  // wider window: bars at the sides
    public void The_virtual_screen_fits_the_window_keeping_its_shape(int w, int h, float x, float y, float fw, float fh)
    {
        // A 1280x1000 window is limited by its width: the picture stays 720 high and (1000 - 720)
        // / 2 = 140 is left at each end.
        var r = RaylibRenderBackend.FitRect(w, h, 1280, 720);
        Assert.Equal((x, y, fw, fh), r);
    }
}

/// <summary>The shaders' branch-free fog terms give the fog the scene asked for.</summary>
public sealed class FogTermTests
{
    /// <summary>
    /// Both curves are computed and the linear flag, 1 or 0, picks one. The power is of 2, so the
    /// density terms must carry a factor of log2(e), about 1.4427: density 0.01 at distance 50
    /// gives 1 - 2^-0.7213 = 0.3935.
    /// </summary>
    private static float Fog(float d)
    {
        var (t, linear) = RaylibRenderBackend.FogTerms();
        float lin = Math.Clamp(t.X * d + t.Y, 0f, 1f);
        float ex = 1f - MathF.Pow(2f, -(t.Z * d + t.W * d * d));
        return linear * lin + (1 - linear) * ex;
    }

    [Theory]
    [InlineData(FogMode.Linear, 10f, 0f)]
    [InlineData(FogMode.Linear, 40f, 0f)]
    [InlineData(FogMode.Linear, 100f, 0.5f)]
    [InlineData(FogMode.Linear, 160f, 1f)]
    [InlineData(FogMode.Linear, 500f, 1f)]
    [InlineData(FogMode.Exponential, 50f, 0.3934693f)]            // 1 - e^-(0.01*50)
    [InlineData(FogMode.ExponentialSquared, 50f, 0.2211992f)]     // 1 - e^-((0.01*50)^2)
    public void Fog_amount_by_distance(FogMode mode, float distance, float expected)
    {
        try
        {
            // The settings are static, so they are reset before and after, even when an assertion
            // fails.
            RenderSettings.Reset();
            RenderSettings.Fog = true;
            RenderSettings.FogMode = mode;
            RenderSettings.FogStartDistance = 40; RenderSettings.FogEndDistance = 160; RenderSettings.FogDensity = 0.01f;
            Assert.Equal(expected, Fog(distance), 4);
            // With fog off the terms must give zero at the same distance, whichever mode is still
            // set.
            RenderSettings.Fog = false;
            Assert.Equal(0f, Fog(distance), 5);
        }
        finally { RenderSettings.Reset(); }
    }
}
