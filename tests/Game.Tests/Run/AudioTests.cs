/*
 * Checks which sounds the AudioManager plays, on which source and how loud, and that the sound
 * bank's clips can be heard. The tests call the shared AudioManager.instance of a fresh RunFixture
 * and read the state of its sources: a pool for short effects, and one each for loops, music and
 * zone drums. Cool-downs and fades need game time, so those tests step the host between calls. The
 * zone tests place a marker near the hero and let its SoundTriggerController start the drum.
 */
using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>The audio manager on its seven sources, and the synthesised sound set.</summary>
public class AudioTests : IDisposable
{
    private readonly RunFixture _f = new();
    public void Dispose() => _f.Dispose();

    private AudioManager A => AudioManager.instance!;
    /// <summary>
    /// Counts the short-effect sources only; loops, music and zone drums have sources of their own
    /// and are checked separately.
    /// </summary>
    private int Playing() => A.soundEffectsAudio.Count(s => s.IsPlaying);

    /// <summary>
    /// Fails the test if an effect is still playing at the limit, so callers can rely on the whole
    /// pool being free.
    /// </summary>
    private void WaitQuiet() => Assert.True(_f.Host.RunUntil(() => Playing() == 0, 5));

    [Fact]
    public void Five_effects_in_one_frame_play_on_the_four_sources_and_the_fifth_is_dropped()
    {
        _f.Host.Step();
        // No frame passes between the calls, so none of the four sources can free up for the
        // fifth.
        for (int i = 0; i < 5; i++) A.playSoundEffect(SoundEffects.Crash);
        Assert.Equal(4, Playing());
    }

    [Theory]
    [InlineData(SoundEffects.ObstacleCollisionSoundEffect)]
    [InlineData(SoundEffects.CoinSoundEffect)]
    [InlineData(SoundEffects.GUITapSoundEffect)]
    [InlineData(SoundEffects.backgroundMusic_inGame)]
    [InlineData((SoundEffects)99)]
    public void A_value_without_a_clip_of_its_own_plays_nothing_not_the_last_clip(SoundEffects value)
    {
        _f.Host.Step();
        // Played to its end first, so that a source has a last clip which a value without one
        // could wrongly repeat.
        A.playSoundEffect(SoundEffects.Crash);
        WaitQuiet();
        A.playSoundEffect(value);
        Assert.Equal(0, Playing());
    }

    [Fact]
    public void The_half_volume_of_a_strafe_belongs_to_that_play_only()
    {
        _f.Host.Step();
        A.playSoundEffect(SoundEffects.StrafeSide);
        Assert.Equal(0.5f, A.soundEffectsAudio[0].Volume);
        WaitQuiet();
        A.playSoundEffect(SoundEffects.Crash);
        // With the pool quiet the first source is used again, so a half volume left on it would
        // show here.
        Assert.Equal(A.soundEffectsVolume, A.soundEffectsAudio[0].Volume);
    }

    [Fact]
    public void With_effects_off_nothing_plays_and_music_is_unaffected()
    {
        _f.ToMenu();
        DataManager.instance!.setSFXState(false);
        A.playSoundEffect(SoundEffects.Jump_Sound);
        A.playloopableSoundEffects(true, SoundEffects.Rocket_Expulsion);
        Assert.Equal(0, Playing());
        Assert.False(A.soundEffectsLoopAudio!.IsPlaying);
        Assert.True(A.backgroundAudio!.IsPlaying);
    }

    [Fact]
    public void Voice_lines_start_a_six_second_cool_down_but_still_play()
    {
        _f.Host.Step();
        A.playSoundEffect(SoundEffects.Taunt);
        Assert.False(AudioManager._playSound);
        // 3 + 2.9 seconds is 5.9, still inside the six; the last 0.2 makes it 6.1. The second
        // taunt at 3 seconds must not restart the cool-down, or it would last until 9.
        _f.Host.RunSeconds(3);
        A.playSoundEffect(SoundEffects.Taunt);
        Assert.True(Playing() >= 1);
        _f.Host.RunSeconds(2.9);
        Assert.False(AudioManager._playSound);
        _f.Host.RunSeconds(0.2);
        Assert.True(AudioManager._playSound);
    }

    [Fact]
    public void Requesting_the_music_already_playing_changes_nothing()
    {
        _f.ToMenu();
        AudioSource m = A.backgroundAudio!;
        _f.Host.RunSeconds(1);
        float t = m.Time;
        A.playBackgroundMusic(true, A.backgroundMusic_Menu, 0.3f);
        // No frame runs between the two readings, so the times must be equal; a restarted clip
        // would be back at 0.
        Assert.Equal(t, m.Time);
        Assert.True(m.IsPlaying);
    }

    [Fact]
    public void Every_effect_with_a_clip_has_a_sound_and_the_coins_climb_a_scale()
    {
        SoundBank bank = SoundBank.Shared;
        // Goes through the public fields by reflection, so a clip field added later is checked
        // without touching this test.
        foreach (var f in typeof(AudioManager).GetFields())
        {
            if (f.FieldType == typeof(AudioClip) && f.Name != nameof(AudioManager._playingClip)) Assert.True(A.GetType().GetField(f.Name)!.GetValue(A) is AudioClip, f.Name + " has no clip");
            if (f.FieldType == typeof(AudioClip[])) Assert.NotEmpty((AudioClip[])f.GetValue(A)!);
        }
        foreach (AudioClip c in bank.Clips.Values)
        {
            var data = new float[c.Samples];
            c.GetData(data, 0);
            float peak = data.Max(MathF.Abs);
            // The lower bound rules out a silent clip, the upper one samples beyond full scale.
            Assert.InRange(peak, 0.05f, 1f);
        }
        // each coin note is higher than the one before (counted by zero crossings)
        float last = 0f;
        foreach (AudioClip c in bank.GetList("CoinSfx"))
        {
            var d = new float[c.Samples];
            c.GetData(d, 0);
            int crossings = 0;
            // Counts only the rises from below zero, one per cycle, over the first half of the
            // note. The counts rank the notes by pitch only while the clips are equally long.
            for (int i = 1; i < d.Length / 2; i++) if (d[i - 1] < 0 && d[i] >= 0) crossings++;
            Assert.True(crossings > last, c.Name);
            last = crossings;
        }
        // Pins the size of the enum, so adding or removing a value has to be matched here.
        Assert.Equal(68, Enum.GetValues<SoundEffects>().Length);
        Assert.True(A.backgroundMusic_InGame!.Length >= 5f && A.backgroundMusic_Menu!.Length >= 5f);
    }

    [Fact]
    public void A_zone_drum_fades_in_to_be_heard_and_ends_seventy_units_later()
    {
        _f.ToRun();
        // The drum depends on the festival: the next test places the same marker without it and
        // hears nothing.
        _f.Game.activeFestival = Festival.Ganesha;
        var gen = new GameObject("Generator").AddComponent<InfiniteObjectGenerator>();
        var marker = new GameObject("DrumMarker");
        marker.Transform.Position = new Vector3(0, 0, 5f);
        var trigger = marker.AddComponent<SoundTriggerController>();
        _f.Host.Step();
        Assert.True(trigger.once);
        Assert.True(A.triggerZoneActive);
        _f.Host.RunSeconds(1.5);
        // The fade is read at 1.5 seconds, when the drum must be clearly audible but below full
        // volume.
        Assert.InRange(A.triggerZoneAudio!.Volume, 0.6f, 0.7f);
        // The distance is set by hand to try both sides of the limit: at 69 the zone still sounds,
        // at 70 it ends.
        gen.CurrentMovingDistance = 69f;
        _f.Host.Step();
        Assert.True(A.triggerZoneActive);
        gen.CurrentMovingDistance = 70f;
        _f.Host.RunFrames(2);
        Assert.False(A.triggerZoneActive);
    }

    [Fact]
    public void Outside_the_festival_a_zone_marker_makes_no_sound()
    {
        _f.ToRun();
        var marker = new GameObject("DrumMarker");
        marker.Transform.Position = new Vector3(0, 0, 5f);
        var trigger = marker.AddComponent<SoundTriggerController>();
        _f.Host.Step();
        // The marker counts as used even though it stayed silent, so it does not try again on
        // later frames.
        Assert.True(trigger.once);
        Assert.False(A.triggerZoneActive);
        Assert.False(A.triggerZoneAudio!.IsPlaying);
    }
}
