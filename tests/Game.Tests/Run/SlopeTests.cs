using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>The hero on a rising slope that the track moves towards him, and landing on it from a jump.</summary>
public class SlopeTests : IDisposable
{
    private readonly RunFixture _f;
    private PlatformObject _slope = null!;
    private const float Angle = 12f;

    public SlopeTests()
    {
        _f = new RunFixture(track: t =>
        {
            t.AddPlatform("Flat", new Vector3(0, RunFixture.Ground, -80f), 180f);
            _slope = t.AddPlatform("Slope", new Vector3(0, RunFixture.Ground, 10.5f), 60f, slope: PlatformSlope.Up);
        });
        // the slope rises from the hero's spot onwards: tilt it about its near end
        Transform s = _slope.Transform;
        s.Rotation = QuaternionEx.Euler(-Angle, 0f, 0f);
        // the top of the near end sits just behind the hero at running height
        s.Position = new Vector3(0, RunFixture.Ground, 9.5f) - Vector3.Transform(new Vector3(0, 0.5f, -30f), s.Rotation);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Moves the pieces towards the hero by the distance he ran, as the track does.</summary>
    private void StepTrack(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _f.Host.Step();
            float d = _f.Hero.forwardSpeed;
            _slope.Transform.Position -= new Vector3(0, 0, d);
        }
    }

    private float SurfaceUnderHero()
    {
        Vector3 p = _f.Hero.Transform.Position;
        Assert.True(Physics.Raycast(p + new Vector3(0, 5, 0), -Vector3.UnitY, out RaycastHit hit, 20f, 1 << GameLayers.Platform));
        return hit.Point.Y;
    }

    [Fact]
    public void Running_up_the_slope_the_hero_keeps_to_its_surface()
    {
        _f.ToRun();
        float y0 = _f.Hero.Transform.Position.Y;
        StepTrack(90);
        float y = _f.Hero.Transform.Position.Y;
        Assert.True(y > y0 + 1f, $"rose only from {y0} to {y}");
        Assert.Equal(SurfaceUnderHero(), y, 1);
        Assert.True(_f.Hero.abovePlatform(false));
    }

    [Fact]
    public void A_jump_onto_the_slope_lands_on_it()
    {
        _f.ToRun();
        StepTrack(20);
        _f.Hero.jump(false);
        int guard = 0;
        while (_f.Hero.isJumping && guard++ < 300) StepTrack(1);
        Assert.False(_f.Hero.isJumping);
        StepTrack(3);
        Assert.True(_f.Hero.onGround);
        // within the rise of one frame of running (the track moves after the hero's step)
        Assert.InRange(_f.Hero.Transform.Position.Y - SurfaceUnderHero(), -0.1f, 0.1f);
    }
}
