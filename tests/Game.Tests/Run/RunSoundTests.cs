/*
 * Listens to the audio manager's sources while the real screens are worked: Play, Pause, Resume,
 * Settings and trips to the background. The helpers bring the game to a known moment, and Sounding
 * turns what plays there into one line of text that the tests compare. Pause music, run music,
 * flight loop, festival drum and street ambience are each checked for stopping with their cause
 * and for coming back. The last class leaves the screens aside and lets the autoplayer run the
 * real track, to see where the drum markers fire.
 */
using Brakkon;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Run;

/// <summary>
/// What the player hears through a run, played through the game's buttons, the settings' switches
/// and the application's trips to the background: the music of each moment, and the loops that
/// must fall silent with their cause.
/// </summary>
public sealed class RunSoundTests : IDisposable
{
    private readonly ScreensFixture _f = new();
    public void Dispose() => _f.Dispose();

    private GameManager Gm => _f.Game;
    private static AudioManager A => AudioManager.instance!;

    private void ToRun()
    {
        // The menu can be ready before its screen shows, and a tap needs the button on screen, so
        // both are waited for. The two seconds at the end let the opening of the run pass before a
        // test listens.
        _f.RunUntil(() => Gm.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        _f.RunUntil(() => Gm.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        _f.Host.RunSeconds(2);
    }

    private void Pause()
    {
        _f.Harness.Press(ClickType.Pause);
        Assert.True(Gm._gamePaused, "the pause button did not pause the run");
    }

    private void Resume()
    {
        _f.Harness.Press(ClickType.Resume);
        // Resume starts a countdown and the run goes on only when it ends, so sounds are checked
        // after this wait and not straight after the press.
        _f.RunUntil(() => !Gm.gamePaused, 5, "the countdown never ended");
    }

    /// <summary>The sources of the audio manager that sound now, by clip.</summary>
    private static string Sounding()
    {
        // Sources are listed in a fixed order, such as "music X, loop Y". Comparing the whole text
        // therefore also proves the other sources silent, while Contains looks for one source and
        // lets the rest play.
        var playing = new List<string>();
        void Add(string what, AudioSource? s) { if (s is { IsPlaying: true }) playing.Add(what + " " + s.Clip?.Name); }
        Add("music", A.backgroundAudio);
        Add("loop", A.soundEffectsLoopAudio);
        Add("zone", A.triggerZoneAudio);
        return playing.Count == 0 ? "nothing" : string.Join(", ", playing);
    }

    [Fact]
    public void A_run_sent_to_the_background_stays_silent_there_and_comes_back_to_the_pause_music()
    {
        ToRun();
        Assert.Equal("music backgroundMusic_InGame", Sounding());
        // The host's pause stands for the application going to the background; it is not the
        // game's pause button.
        _f.Host.Pause(true);
        // the run goes to its pause menu while away, as after a focus loss; nothing of it is heard
        _f.Host.RunSeconds(1);
        Assert.True(Gm._gamePaused && _f.Gui.guiState == GUIState.Pause, "the run is not on its pause menu: " + _f.Harness.Where());
        Assert.Equal("nothing", Sounding());
        _f.Host.Pause(false);
        _f.Host.RunSeconds(0.5);
        Assert.Equal("music Pause", Sounding());
        Resume();
        Assert.Equal("music backgroundMusic_InGame", Sounding());
    }

    [Fact]
    public void The_rocket_hum_of_a_flight_falls_silent_on_the_pause_screen_and_after_the_sound_is_switched_off()
    {
        ToRun();
        Brakkon.Driver.Drive.Run.PowerUp(PowerUpTypes.JetPack);
        _f.Host.RunSeconds(1);
        // One pause and resume before the first check, so the hum is tested after being brought
        // back and not merely after being started.
        Pause();
        Resume();
        Assert.Contains("loop Rocket_Expulsion", Sounding());
        Pause();
        // The exact text shows that the hum has stopped, not only that the pause music has begun.
        Assert.Equal("music Pause", Sounding());
        Resume();
        Assert.Contains("loop Rocket_Expulsion", Sounding());
        // paused again, sound switched off in the settings, back and on with the flight
        Pause();
        _f.TapOrFail(_f.Screens.pause!.Settings, "the pause screen's Settings");
        _f.Host.RunFrames(2);
        _f.TapOrFail(_f.Screens.settings!.sfxToggleButton, "the sound switch");
        Assert.False(_f.Data.getSFXState());
        _f.TapOrFail(_f.Screens.settings!.backbutton, "Back");
        _f.Host.RunFrames(2);
        Resume();
        // The flight is still on, but its hum stays off; the music remains, as the switch pressed
        // was the one for sound effects.
        Assert.Equal("music backgroundMusic_InGame", Sounding());
        _f.RunUntil(() => PowerUpManager.instance!.activePowerUp == PowerUpTypes.None, 30, "the flight never ended");
        Assert.Equal("music backgroundMusic_InGame", Sounding());
    }

    /// <summary>
    /// What happens one second after the landing, while the flight's music may still be fading.
    /// </summary>
    public enum AfterLanding { RunsOn, Pauses, Crashes }

    [Theory]
    [InlineData(Festival.None, PowerUpTypes.JetPack, AfterLanding.RunsOn)]
    [InlineData(Festival.IndependenceDay, PowerUpTypes.JetPack, AfterLanding.RunsOn)]   // the flight has music of its own
    [InlineData(Festival.Janmasthami, PowerUpTypes.Matki, AfterLanding.RunsOn)]         // the festival's pot flight, with its music
    [InlineData(Festival.IndependenceDay, PowerUpTypes.JetPack, AfterLanding.Pauses)]   // the pause comes while the flight's music fades
    [InlineData(Festival.Janmasthami, PowerUpTypes.Matki, AfterLanding.Crashes)]        // a crash while it fades: the results keep their own music
    public void After_a_flight_lands_the_run_music_plays_again(Festival festival, PowerUpTypes flight, AfterLanding then)
    {
        // The config is filled before the festival is looked up and its flight applied, and all of
        // it before the run starts. The short 4 s pot flight keeps the test brief.
        Gm.festivalsConfig.data.festival = festival;
        Gm.festivalsConfig.data.matkiData = new MatkiPowerUpData { collectionTarget = 2, flyDuration = 4f, matkiModeCoinMultiplier = 5 };
        Gm.CheckForActiveFestival();
        Gm.ApplyFestivalFlight();
        ToRun();
        Brakkon.Driver.Drive.Run.PowerUp(flight);
        _f.Host.RunSeconds(1);
        Assert.Equal(flight, PowerUpManager.instance!.activePowerUp);
        // Waits for the wings to go and not for the power-up to end, since the landing is what
        // starts the change of music.
        _f.RunUntil(() => !PlayerController.instance!.ActivateWings, 30, "the flight never landed");
        _f.Host.RunSeconds(1);
        string expected = "music backgroundMusic_InGame";
        switch (then)
        {
            case AfterLanding.Pauses:
                Pause();
                Assert.Equal("music Pause", Sounding());
                // The pause music must play at full volume, so a fade still under way may not pull
                // it down. The last argument is the precision, two decimals.
                Assert.Equal(1f, A.backgroundAudio!.Volume, 2);
                Resume();
                break;
            case AfterLanding.Crashes:
                Brakkon.Driver.Drive.Run.Die();
                // The revive offer has to be up and its button pressable before it can be turned
                // down; only then does the run go on to its results.
                _f.RunUntil(() => GUIClickEventReceiver.FindPressable(ClickType.ClearReviveTimer, out _) is not null, 3, "no revive offer");
                _f.Harness.Press(ClickType.ClearReviveTimer);
                _f.RunUntil(() => _f.Gui.guiState == GUIState.EndGame, 10, "no results");
                // The results screen plays the menu's clip, so run music here would mean the
                // flight's ending had overruled it.
                expected = "music backgroundMusic_Menu";
                break;
        }
        // past the fade of the flight's music: the music of the moment, as loud as ever
        _f.Host.RunSeconds(6);
        Assert.Equal(expected, Sounding());
        // 0.3 is the level for both the run's and the results' music, against 1 on the pause
        // screen. A fade that ended late or never restored the level would show here even with the
        // right clip playing.
        Assert.Equal(0.3f, A.backgroundAudio!.Volume, 2);
    }

    [Fact]
    public void The_street_ambience_follows_the_sound_switch_at_once_and_after_a_relaunch()
    {
        // Looked up on each call, because a relaunch builds a new scene and a kept source would
        // belong to the old one.
        AudioSource Ambience() => EngineObject.FindObjectOfType<EnvironmentAudioController>()!.audioSource!;
        // The button flips the setting, and the argument is only the state expected afterwards.
        // Calls must therefore alternate, starting with false while the sound is on.
        void Switch(bool on)
        {
            _f.RunUntil(() => Gm.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
            _f.Host.RunFrames(2);
            _f.TapOrFail(_f.Screens.mainMenu!.SettingsButton, "the menu's Settings");
            _f.Host.RunFrames(2);
            _f.TapOrFail(_f.Screens.settings!.sfxToggleButton, "the sound switch");
            Assert.Equal(on, _f.Data.getSFXState());
            _f.Host.RunSeconds(0.5);
        }
        _f.RunUntil(() => Gm.MenuReady, 6, "the main menu never came up");
        Assert.True(Ambience().IsPlaying, "no street ambience at launch");
        Switch(false);
        Assert.False(Ambience().IsPlaying, "the street still hums with the sound off");
        _f.Relaunch();
        _f.RunUntil(() => Gm.MenuReady, 6, "the main menu never came up");
        // Nothing has been tapped since the relaunch, so the silence can only come from the stored
        // setting.
        Assert.False(Ambience().IsPlaying, "the street hums after a relaunch with the sound off");
        Switch(true);
        Assert.True(Ambience().IsPlaying, "the street stays silent with the sound switched back on");
    }

    [Fact]
    public void The_festival_drum_falls_silent_on_the_pause_screen_and_plays_again_with_the_run()
    {
        // Set on the game manager directly, before the run, without going through the festival
        // config.
        Gm.activeFestival = Festival.Ganesha;
        ToRun();
        // the festival street's drum marker, just passed
        var marker = new GameObject("DrumZone");
        // The hero is still running straight along +z, so one unit less in z puts the marker just
        // behind him.
        marker.Transform.Position = PlayerController.instance!.Transform.Position - new Vector3(0, 0, 1f);
        marker.AddComponent<SoundTriggerController>();
        _f.Host.RunSeconds(1.5);
        Assert.Contains("zone ganeshaDrum", Sounding());
        Pause();
        Assert.Equal("music Pause", Sounding());
        Resume();
        Assert.Contains("zone ganeshaDrum", Sounding());
        // The drum must come back at its own level, not at one left by the pause.
        Assert.Equal(SoundTriggerController.DrumVolume, A.triggerZoneAudio!.Volume, 2);
    }
}

/// <summary>The festival drums on the main scene's real track, with its turns, as the autoplayer runs it.</summary>
public sealed class FestivalDrumTrackTests
{
    [Fact]
    public void Each_festival_drum_starts_as_the_hero_passes_its_marker_whichever_way_he_runs()
    {
        // Lays the main scene's track in place of the flat floor, which has no turns to test.
        using var f = new RunFixture(false, track: _ => MainScene.LayTrack());
        f.Game.festivalsConfig.data.festival = Festival.Ganesha;
        f.Game.CheckForActiveFestival();
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        // The autoplayer makes no mistakes of its own, so runs last long enough to reach markers
        // beyond a turn.
        player.mistakeChance = 0f;
        f.ToMenu();
        var fired = new HashSet<SoundTriggerController>();
        int afterTurns = 0, straight = 0;
        // At most 240 seconds of game time, ending as soon as one marker has fired on the straight
        // and one after a turn.
        for (int frame = 0; frame < 240 * GameHarness.Fps && (afterTurns == 0 || straight == 0); frame++)
        {
            f.Harness.Step();
            PlayerController hero = f.Hero;
            foreach (SoundTriggerController marker in EngineObject.FindObjectsOfType<SoundTriggerController>())
            {
                // A marker that goes inactive is forgotten, so the same object counts again if the
                // track brings it back.
                if (!marker.GameObject.ActiveInHierarchy) { fired.Remove(marker); continue; }
                // Add returns false for a marker already in the set, so each firing is measured
                // only in the first frame it is seen.
                if (!marker.once || !fired.Add(marker)) continue;
                // where the marker lies along the hero's way as it fires: just behind him
                float along = Vector3.Dot(marker.Transform.Position - hero.Transform.Position, hero.Transform.Forward);
                // Below 0.99 the heading is more than about 8 degrees off +z, so small wobbles on
                // the straight do not count as a turn.
                bool turned = Vector3.Dot(hero.Transform.Forward, Vector3.UnitZ) < 0.99f;
                Assert.True(along <= 0.5f && along > -5f, $"a drum marker fired {along:F0} along the hero's way ({(turned ? "after a turn" : "running straight on")}, run {GameManager.TotalGamesPlayed})");
                if (turned) afterTurns++; else straight++;
            }
        }
        // Without this the test could pass with no marker met, or with only one of the two
        // directions tried.
        Assert.True(afterTurns > 0 && straight > 0, $"drum markers passed: {straight} running straight on, {afterTurns} after a turn");
    }
}
