/*
 * Checks the run's effects manager by calling its play methods directly and then stepping the
 * host, at 60 frames to the second. The constructor brings a game into a run and only then takes
 * the manager from its enemy. The two tests of the delayed burst go through CountBursts, which
 * adds to Bursts, so their waits, pauses and resets build on one another and their order matters.
 * The last test builds a MorgraveVFXManager of its own and puts it through the same game's pause.
 */
using Brakkon;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Enemies;

/// <summary>The villain's effects in a run: the delayed revive burst through a pause, the flashes, the aura, the reset.</summary>
public sealed class VillainEffectsTests : IDisposable
{
    private readonly RunFixture _f = new();
    private readonly EnemyVFXManager _fx;

    public VillainEffectsTests()
    {
        _f.ToRun();
        _fx = _f.Game.enemy!.vFXManager!;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// xUnit makes a new instance for each test, so the count starts at 0 there and adds up over
    /// the CountBursts calls within it.
    /// </summary>
    private int Bursts { get; set; }

    /// <summary>Counts the revive burst's restarts: each one switches the effect on again.</summary>
    private void CountBursts(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Switched off before the frame, so finding it on afterwards means this frame switched
            // it on. Left on, one burst would be counted again in each later frame.
            _fx.reviveEffect!.SetActive(false);
            _f.Host.RunFrames(1);
            if (_fx.reviveEffect.ActiveSelf) Bursts++;
        }
    }

    [Fact]
    public void The_delayed_revive_burst_comes_once_after_five_seconds_of_unpaused_play_whatever_the_pauses()
    {
        // the resume restarts the wait: a second wait beside the first would bring the burst early
        _fx.PlayReviveEffect();
        CountBursts(180);   // 3 s
        Assert.Equal(0, Bursts);
        _f.Game.pauseGame(true, true, false);
        CountBursts(600);   // 10 s paused: the clock stands
        Assert.Equal(0, Bursts);
        // The timer counts up and keeps what has run: 180 frames give 3 s, and the 600 paused
        // frames add nothing.
        Assert.InRange(_fx.reviveEffectTimer, 2.9f, 3.1f);
        _f.Game.pauseGame(false, true, false);
        CountBursts(100);   // 1.7 s: 4.7 of the 5
        Assert.Equal(0, Bursts);
        // 280 unpaused frames have run, 4.67 s; these 60 take the wait to 5.67 s, past the five.
        CountBursts(60);
        Assert.Equal(1, Bursts);
        Assert.Equal(0f, _fx.reviveEffectTimer);
        CountBursts(600);
        Assert.Equal(1, Bursts);
    }

    [Fact]
    public void A_second_request_goes_on_from_the_clock_of_the_first_and_a_reset_cancels_the_wait()
    {
        _fx.PlayReviveEffect();
        CountBursts(120);
        _fx.PlayReviveEffect();
        CountBursts(200);   // 2 + 3.3 s
        // 320 frames since the first request make 5.33 s, but only 3.33 s have passed since the
        // second: a clock restarted by the second request would give no burst yet.
        Assert.Equal(1, Bursts);

        _fx.PlayReviveEffect();
        CountBursts(120);
        _fx.ResetParticles();
        Assert.False(_fx.reviveEffect!.ActiveSelf);
        Assert.Equal(0f, _fx.reviveEffectTimer);
        CountBursts(600);
        // Still the burst from the first half: the 600 frames are twice the wait, so one that
        // outlived the reset would have shown.
        Assert.Equal(1, Bursts);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, -1)]   // past the lanes: nothing
    [InlineData(-1, -1)]
    public void A_spawn_flash_shows_in_its_lane_only(int index, int shown)
    {
        _fx.PlayProjectileSpawnEffect(index);
        // A shown value of -1 matches no index, so those rows demand that all the flashes are off.
        for (int i = 0; i < _fx.projectileSpawnEffects.Length; i++)
            Assert.Equal(i == shown, _fx.projectileSpawnEffects[i].ActiveSelf);
    }

    [Theory]
    [InlineData(Festival.None, true, false)]
    [InlineData(Festival.Holi, true, true)]
    [InlineData(Festival.Holi, false, false)]   // no festival flash made: the normal one
    public void The_hit_flash_is_the_festivals_during_Holi_when_there_is_one(Festival festival, bool hasFestivalFlash, bool festivalShown)
    {
        GameObject? festive = hasFestivalFlash ? new GameObject("FestivalHit") : null;
        // Starts switched off, so that only PlayHitEffect can have it on below.
        festive?.SetActive(false);
        _fx.festivalHitEffect = festive;
        _f.Game.activeFestival = festival;
        _fx.PlayHitEffect(true);
        Assert.Equal(!festivalShown, _fx.hitEffect!.ActiveSelf);
        if (festive is not null) Assert.Equal(festivalShown, festive.ActiveSelf);
        _fx.PlayHitEffect(false);
        Assert.False(_fx.hitEffect.ActiveSelf);
        if (festive is not null) Assert.False(festive.ActiveSelf);
    }

    [Fact]
    public void The_aura_shows_and_hides_and_its_particles_pause_with_the_run()
    {
        _fx.PlayLeviationEffect(true);
        Assert.True(_fx.leviationEffect!.ActiveSelf);
        _f.Host.RunFrames(30);
        ParticleSystem motes = _fx.leviationEffect.GetComponentInChildren<ParticleSystem>()!;
        Assert.Contains(motes, _fx.particleSystems);
        Assert.True(motes.IsPlaying);
        _f.Game.pauseGame(true, true, false);
        // No frame runs between the call and this check: the particles must pause within pauseGame
        // itself.
        Assert.True(motes.IsPaused);
        _f.Game.pauseGame(false, true, false);
        Assert.True(motes.IsPlaying);
        _fx.PlayLeviationEffect(false);
        Assert.False(_fx.leviationEffect.ActiveSelf);
    }

    [Fact]
    public void The_smaller_effects_set_waits_out_the_same_delay_and_its_reset_cancels_it()
    {
        var go = new GameObject("SmallSet");
        var revive = new GameObject("Revive");
        revive.Transform.SetParent(go.Transform, false);
        revive.SetActive(false);
        MorgraveVFXManager small = go.AddComponent<MorgraveVFXManager>();
        small.reviveEffect = revive;
        _f.Host.RunFrames(1);

        small.PlayReviveEffect();
        _f.Host.RunFrames(240);
        _f.Game.pauseGame(true, true, false);
        _f.Host.RunFrames(240);
        Assert.False(revive.ActiveSelf);
        _f.Game.pauseGame(false, true, false);
        // 240 + 70 unpaused frames make 5.17 s. Had the 240 paused ones counted, the burst would
        // already have shown before the resume.
        _f.Host.RunFrames(70);
        Assert.True(revive.ActiveSelf, "the burst never came");

        // Put out by hand, since this test looks only at the state at the end: on again after 120
        // + 400 frames, 8.67 s, would mean the reset had not cancelled the wait.
        revive.SetActive(false);
        small.PlayReviveEffect();
        _f.Host.RunFrames(120);
        small.ResetParticles();
        _f.Host.RunFrames(400);
        Assert.False(revive.ActiveSelf);
        Assert.Equal(0f, small.reviveEffectTimer);
    }
}
