/*
 * Checks how CurvatureController picks the next bend, waits between changes and feeds the result
 * to the shaders. The tests mostly read the shader globals, which are what the drawing uses, and
 * compare them with the controller's configs, timer and active curve. In a run the timer counts up
 * to a drawn wait, ChangeCurve picks a neighbouring curve, and the globals then drift towards it
 * over many frames. The menu, a pause and a fixed curve each have to hold both the timer and the
 * globals still.
 */
using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>The world's bend: still on the menu, drifting between the four run curves in a run, frozen by a pause.</summary>
public class CurvatureTests : IDisposable
{
    private readonly RunFixture _f;

    public CurvatureTests() => _f = new RunFixture();
    public void Dispose() => _f.Dispose();

    private static CurvatureController Curve => EngineObject.FindObjectOfType<CurvatureController>()!;
    private static Vector4 Near => Shader.GetGlobalVector(CurvatureController.NearCurveName);
    private static Vector4 Far => Shader.GetGlobalVector(CurvatureController.FarCurveName);

    /// <summary>
    /// The sign the near curve's X should have for a shape: positive bends right, negative left.
    /// </summary>
    private static int Side(CurveTypes c) => c is CurveTypes.RightTop or CurveTypes.RightBottom ? 1 : -1;

    /// <summary>
    /// The rows spell out the chain LeftTop, LeftBottom, RightBottom, RightTop. An end has one
    /// neighbour and a middle shape two, so a change of side happens only between the two bottom
    /// shapes.
    /// </summary>
    [Theory]
    [InlineData(CurveTypes.RightTop, new[] { CurveTypes.RightBottom })]
    [InlineData(CurveTypes.LeftTop, new[] { CurveTypes.LeftBottom })]
    [InlineData(CurveTypes.RightBottom, new[] { CurveTypes.RightTop, CurveTypes.LeftBottom })]
    [InlineData(CurveTypes.LeftBottom, new[] { CurveTypes.RightBottom, CurveTypes.LeftTop })]
    public void Each_change_moves_one_step_along_the_chain_and_the_bags_share_the_sides_three_and_three(CurveTypes from, CurveTypes[] next)
    {
        _f.Host.Step();
        CurvatureController c = Curve;
        var counts = new Dictionary<CurveTypes, int>();
        for (int i = 0; i < 12; i++)
        {
            // Put back before each change, so that all twelve draws are made from the same shape.
            c.activeCurve = from;
            c.ChangeCurve();
            Assert.Contains(c.activeCurve, next);
            // With two outcomes, six changes must have given each of them three times and twelve
            // changes six times, which is (i + 1) / 2 at i = 5 and i = 11. A plain random draw
            // would fail this.
            counts[c.activeCurve] = counts.GetValueOrDefault(c.activeCurve) + 1;
            // every six changes from the same state give each outcome three times
            if (next.Length == 2 && i % 6 == 5) Assert.All(next, n => Assert.Equal((i + 1) / 2, counts.GetValueOrDefault(n)));
        }
    }

    [Fact]
    public void The_menu_shows_its_curve_still_and_the_shaders_get_near_plus_far()
    {
        _f.ToMenu();
        CurvatureController c = Curve;
        CurveConfig shown = c.curveConfigs[(int)c.activeCurve];
        Vector4 near = Near;
        // X and Y are compared one by one because the near vector's Z carries the curve's start,
        // which is checked against its own global below.
        Assert.Equal(shown.nearCurve.X, near.X);
        Assert.Equal(shown.nearCurve.Y, near.Y);
        Assert.Equal(shown.farCurve, Far);
        Assert.Equal(near.X + Far.X, Shader.GetGlobalFloat(Shader.CurveX));
        Assert.Equal(near.Y + Far.Y, Shader.GetGlobalFloat(Shader.CurveY));
        Assert.Equal(near.Z, Shader.GetGlobalFloat(Shader.CurveStart));
        // Longer than the longest wait of 35 seconds, so a timer running on the menu would have
        // changed the curve by now.
        _f.Host.RunSeconds(40);
        Assert.Equal(near, Near);
        Assert.Equal(0f, c.timer);
    }

    [Fact]
    public void In_a_run_the_curve_changes_after_each_drawn_wait_and_drifts_without_jumping_sides()
    {
        _f.ToRun();
        CurvatureController c = Curve;
        int changes = 0;
        // the run's clock may already have ticked while the HUD came up
        float runTime = 0f, lastChange = -c.timer;
        CurveTypes previous = c.activeCurve;
        // Copied now, because the controller has drawn its next wait by the time the change is
        // noticed.
        float wait = c.waitTime;
        float lastX = Near.X, biggestStep = 0f;
        // The bound allows 36 seconds a change, just over the longest wait, so the loop ends even
        // if the curve stops changing.
        while (changes < 6 && runTime < 6 * 36f)
        {
            Assert.InRange(c.waitTime, 25f, 35f);
            _f.Host.Step();
            runTime += Time.DeltaTime;
            biggestStep = MathF.Max(biggestStep, MathF.Abs(Near.X - lastX));
            lastX = Near.X;
            if (c.activeCurve == previous) continue;
            changes++;
            // The timer's head start counts towards the first wait: with 0.5 already on it, a wait
            // of 30 ends at 29.5 of this clock, and 29.5 + 0.5 = 30.
            Assert.Equal(wait, runTime - lastChange, 1);
            // Neighbours in the chain have neighbouring enum values, so a difference of 1 means
            // one step.
            Assert.Equal(1, Math.Abs((int)c.activeCurve - (int)previous));
            lastChange = runTime;
            previous = c.activeCurve;
            wait = c.waitTime;
        }
        Assert.Equal(6, changes);
        // the bend glides: a frame moves it by a sliver of the way from one side to the other
        float span = 2f * MathF.Abs(c.curveConfigs[0].nearCurve.X);
        Assert.True(biggestStep < span * 0.01f, "the bend jumped by " + biggestStep);
        // it heads for the shape it now has: after a long wait it lies on that shape's side
        c.minWaitTime = c.maxWaitTime = 1000f;
        // The current wait is already drawn and the new limits only affect later draws, so it is
        // stretched by hand to keep the shape while the bend arrives.
        c.waitTime = 1000f;
        _f.Host.RunSeconds(120);
        Assert.Equal(Side(c.activeCurve), MathF.Sign(Near.X));
    }

    [Fact]
    public void A_pause_holds_the_timer_and_the_bend()
    {
        _f.ToRun();
        CurvatureController c = Curve;
        // Forced to a left shape so that the direction of the drift after the pause is known: X
        // must fall.
        c.activeCurve = CurveTypes.LeftTop;
        _f.Host.RunSeconds(2);
        _f.Game.pauseGame(true, false);
        float timer = c.timer;
        Vector4 near = Near;
        _f.Host.RunSeconds(40);
        Assert.Equal(timer, c.timer);
        Assert.Equal(near, Near);
        Assert.Equal(CurveTypes.LeftTop, c.activeCurve);
        _f.Game.pauseGame(false, false);
        _f.Host.RunFrames(2);
        Assert.True(c.timer > timer);
        Assert.True(Near.X < near.X, "it drifts on towards the left again");
    }

    [Fact]
    public void A_fixed_curve_is_set_once_and_never_drifts_in_a_run()
    {
        CurvatureController c = Curve;
        // Set before the run starts, so that the start-up already applies the fixed shape.
        c.staticCurve = true;
        _f.ToRun();
        Assert.Equal(c.staticCurveConfig.nearCurve.X, Near.X);
        Assert.Equal(c.staticCurveConfig.nearCurve.Y, Near.Y);
        Assert.Equal(c.staticCurveConfig.farCurve, Far);
        // More than two of the longest waits, 2 × 35 = 70 seconds, so a running timer would show.
        _f.Host.RunSeconds(80);
        Assert.Equal(c.staticCurveConfig.nearCurve.X, Near.X);
        Assert.Equal(0f, c.timer);
    }
}
