/*
 * Drives audio sources and particle systems by hand and reads their state back, with null backends
 * in place of a sound device and a window. Sound time moves by the seconds given to Audio.Update,
 * particle time by the host's steps, so each expected position or count can be worked out from the
 * numbers in the test. The audio backend, the listener's settings and the render backend are
 * static, so the constructor, Dispose and the last test's finally block put them back to a known
 * state.
 */
using System.Numerics;
using Brakkon.Engine;

namespace Brakkon.Desktop.Tests;

/// <summary>Sources and particles keep their whole state in the engine, device or not.</summary>
public sealed class SoundAndParticleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SoundAndParticleTests() { Audio.Backend = new NullAudioBackend(); AudioListener.Pause = false; AudioListener.Volume = 1f; }
    /// <summary>
    /// Pause is cleared here as well, since a test that fails while the listener is paused would
    /// leave it so.
    /// </summary>
    public void Dispose() { AudioListener.Pause = false; _host.Dispose(); }

    /// <summary>
    /// The array holds both channels interleaved, hence the doubling: half a second is 11025
    /// samples a channel and 22050 values.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("beep", new float[(int)(22050 * seconds) * 2], 2, 22050);

    [Fact]
    public void Clip_length_comes_from_samples_channels_and_rate()
    {
        // 88201 values over two channels make 44100 whole samples; the odd value left over is not
        // counted.
        var c = AudioClip.Create("c", new float[44100 * 2 + 1], 2, 44100);
        Assert.Equal(44100, c.Samples);
        Assert.Equal(1f, c.Length, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", new float[4], 0, 44100));
        var filled = AudioClip.Create("f", 10, 1, 8000);
        // The offset is in samples: two values from 8 fill the last two places, 8 and 9, of a clip
        // of 10. An offset of 11 lies past the end and gives false, not an exception.
        Assert.True(filled.SetData(new float[] { 0.5f, 0.25f }, 8));
        var back = new float[2];
        filled.GetData(back, 8);
        Assert.Equal(new[] { 0.5f, 0.25f }, back);
        Assert.False(filled.SetData(new float[1], 11));
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]              // kept to the nearest 1/32768
    [InlineData(-1f, -1f)]
    [InlineData(1f, 32767f / 32768f)]     // the top step
    [InlineData(2.5f, 32767f / 32768f)]   // beyond full scale: clipped, never wrapped round
    [InlineData(-7f, -1f)]
    [InlineData(float.NaN, 0f)]           // a fault in the synthesis is silence, not noise
    public void Samples_are_kept_to_sixteen_bits_and_clipped_at_full_scale(float written, float read)
    {
        var made = AudioClip.Create("made", new[] { written, written }, 2, 8000);
        var filled = AudioClip.Create("filled", 1, 2, 8000);
        Assert.True(filled.SetData(new[] { written, written }, 0));
        // Both ways of filling a clip, at creation and through SetData, have to round and clip
        // alike. The tolerance is half a step: 0.3 is 9830.4 steps and may come back as 9830.
        foreach (AudioClip c in new[] { made, filled })
        {
            var back = new float[2];
            c.GetData(back, 0);
            Assert.All(back, v => Assert.InRange(v, read - 0.5f / 32768f, read + 0.5f / 32768f));
        }
    }

    [Fact]
    public void A_clip_plays_pauses_resumes_and_ends()
    {
        var src = new GameObject("S").AddComponent<AudioSource>();
        src.Clip = Clip(1f);
        src.Play();
        Assert.True(src.IsPlaying);
        Audio.Update(0.4f);
        src.Pause();
        Assert.False(src.IsPlaying);
        // Five seconds pass unheard: the position stays at 0.4. After the resume 0.5 more makes
        // 0.9, still inside the one-second clip, and another 0.2 runs past its end, which stops
        // the source and sets its time back to 0.
        Audio.Update(5f);
        Assert.Equal(0.4f, src.Time, 3);
        src.UnPause();
        Audio.Update(0.5f);
        Assert.True(src.IsPlaying);
        Audio.Update(0.2f);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void Loops_wrap_one_shots_end_and_the_listener_pause_freezes_all()
    {
        var src = new GameObject("S").AddComponent<AudioSource>();
        src.Clip = Clip(1f);
        src.Loop = true;
        src.Mute = true;
        src.Play();
        // Two and a half rounds of a one-second clip leave the position at 0.5. The source is
        // muted, which silences it but does not hold its time.
        Audio.Update(2.5f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.5f, src.Time, 3);

        var fx = new GameObject("Fx").AddComponent<AudioSource>();
        fx.PlayOneShot(Clip(0.5f));
        Assert.True(fx.IsPlaying);
        AudioListener.Pause = true;
        // Three seconds would end the half-second one-shot many times over; under the listener's
        // pause neither source moves.
        Audio.Update(3f);
        Assert.True(fx.IsPlaying);
        Assert.Equal(0.5f, src.Time, 3);
        AudioListener.Pause = false;
        Audio.Update(0.6f);
        Assert.False(fx.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_without_a_clip_does_nothing()
    {
        var src = new GameObject("S").AddComponent<AudioSource>();
        src.Play();
        src.PlayOneShot(null);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Starts nothing by itself: with the default rate of 0, the only particles are those a test
    /// emits. Each lives one second.
    /// </summary>
    private ParticleSystem System(float rate = 0)
    {
        var ps = new GameObject("P").AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.EmissionRate = rate;
        ps.StartLifetime = 1f;
        return ps;
    }

    [Fact]
    public void Emitted_particles_live_their_lifetime()
    {
        var ps = System();
        ps.Emit(5);
        Assert.Equal(5, ps.ParticleCount);
        _host.RunSeconds(0.5);
        Assert.Equal(5, ps.ParticleCount);
        // 1.1 seconds in all, past the lifetime of 1.
        _host.RunSeconds(0.6);
        Assert.Equal(0, ps.ParticleCount);
        ps.MaxParticles = 3;
        ps.Emit(10);
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void Play_pause_stop_and_clear()
    {
        var ps = System(rate: 20);
        ps.Play();
        _host.RunSeconds(0.5);
        // 20 a second for half a second is 10; the range leaves room for how the frames fall.
        Assert.InRange(ps.ParticleCount, 8, 11);
        ps.Pause();
        Assert.True(ps.IsPaused);
        int held = ps.ParticleCount;
        _host.RunSeconds(2);
        Assert.Equal(held, ps.ParticleCount);
        ps.Play();
        // Stop ends the emission only. IsStopped is checked once the last particle has died, 1.1
        // seconds later.
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.True(ps.ParticleCount > 0); // live particles finish their lives
        _host.RunSeconds(1.1);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        ps.Emit(4);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Play_on_awake_is_read_when_the_system_starts()
    {
        var auto = new GameObject("A").AddComponent<ParticleSystem>();
        var manual = new GameObject("M").AddComponent<ParticleSystem>();
        // Set after the component was added yet still in time, because the flag is read at the
        // first step.
        manual.PlayOnAwake = false;
        _host.Step();
        Assert.True(auto.IsPlaying);
        Assert.False(manual.IsPlaying);
        Assert.Equal(0, manual.ParticleCount);
    }

    [Fact]
    public void A_copied_system_has_particles_of_its_own()
    {
        var ps = System();
        ps.Emit(4);
        var copy = EngineObject.Instantiate(ps.GameObject).GetComponent<ParticleSystem>()!;
        // The copy takes the system but not its four live particles, and emitting from it leaves
        // the first system's count alone.
        Assert.Equal(0, copy.ParticleCount);
        copy.Emit(2);
        Assert.Equal(4, ps.ParticleCount);
        Assert.NotSame(ps.Buffer, copy.Buffer);
    }

    [Fact]
    public void Particles_reach_the_backend_only_while_alive()
    {
        var backend = new NullRenderBackend();
        Graphics.Backend = backend;
        try
        {
            new GameObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            var ps = System();
            ps.Transform.Position = new Vector3(0, 0, 5);
            ps.Emit(7);
            RenderPipeline.RenderFrame();
            Assert.Equal(7, backend.LastParticleCount);
            ps.Clear();
            // A second frame after Clear has to report 0, so the count belongs to the frame just
            // drawn and is not left from the one before.
            RenderPipeline.RenderFrame();
            Assert.Equal(0, backend.LastParticleCount);
        }
        finally { Graphics.Backend = new NullRenderBackend(); }
    }
}
