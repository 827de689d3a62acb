/*
 * Plays festival items, their meters and the Holi effects through one HudFixture per test. The run
 * tests set the festival and its data first and call ToRun afterwards, so that the run starts with
 * them; FestivalItem.Collect then moves the counter, the meter and the reward. The host is run
 * between collects so that one meter step ends before the next item, and a test that stops the run
 * early leaves that wait out on purpose.
 */
using Brakkon;
using Brakkon.Tests.ui.Hud;

namespace Brakkon.Tests.Festivals;

/// <summary>
/// The festival during a run: festival items counting by the festival in force, the sweet meter that
/// pays coins when full, the pot meter that starts the pot flight, and the Holi scenery effects.
/// </summary>
public sealed class FestivalRunTests : IDisposable
{
    private readonly HudFixture _f = new();
    public void Dispose() => _f.Dispose();

    private GameManager Game => _f.Game;
    private AudioManager A => AudioManager.instance!;

    /// <summary>
    /// Looks for the letter clip on a source that is playing, so other sounds of the run do not
    /// count as the chime.
    /// </summary>
    private bool LetterChimePlaying() => A.soundEffectsAudio.Any(s => s.IsPlaying && s.Clip == A.DailyChallenge_Letter);

    private FestivalItem Item()
    {
        var go = new GameObject("FestivalItem");
        return go.AddComponent<FestivalItem>();
    }

    [Theory]
    [InlineData(Festival.Ganesha, true, 0, 1)]
    [InlineData(Festival.Janmasthami, true, 1, 0)]
    [InlineData(Festival.Janmasthami, false, 1, 0)]   // sound effects off: counted silently
    [InlineData(Festival.Santa, true, 0, 0)]          // the pot meter shows, but the item counts nothing
    [InlineData(Festival.Diwali, true, 0, 0)]
    [InlineData(Festival.None, true, 0, 0)]
    public void A_festival_item_counts_only_for_its_festival_and_chimes_only_with_sound_on(Festival festival, bool sfx, int pots, int sweets)
    {
        Game.activeFestival = festival;
        // the menu's Diwali gift, already claimed, does not stand between the menu and the run
        PlayerPrefs.SetInt(MainMenuPanel.DiwaliClaimedKey, 1);
        _f.Data.setSFXState(sfx);
        _f.ToRun();
        Item().Collect();
        Assert.Equal((pots, sweets), (Game.maktiCollected, Game.modakCollected));
        // The store is checked beside the properties; the default of 0 also fits a festival that
        // never writes its counter.
        Assert.Equal((pots, sweets), (PlayerPrefs.GetInt("maktiCollected", 0), PlayerPrefs.GetInt("modakCollected", 0)));
        // The chime follows the sound setting alone: the Santa, Diwali and None rows count nothing
        // and still expect it.
        Assert.Equal(sfx, LetterChimePlaying());
    }

    [Fact]
    public void The_sweet_meter_steps_with_each_sweet_and_a_full_meter_pays_its_coins_once()
    {
        Game.activeFestival = Festival.Ganesha;
        // Replaced before the run starts, so that the reward label reads "+40" and three sweets
        // fill the meter.
        Game.festivalsConfig.data.modakData = new ModakCollectibleData { collectionTarget = 3, rewardAmount = 40 };
        _f.ToRun();
        TopLeftPanel t = _f.Top;
        Assert.Equal(Festival.Ganesha, t.activeFestFillObject!.festival);
        Assert.Equal("+40", t.rewardLabel!.Text);
        int coins = _f.Data.levelCoins;
        for (int i = 1; i <= 2; i++)
        {
            Item().Collect();
            _f.Run.Host.RunSeconds(1.2f);
            // The factor is the share of the target collected: 1/3 after the first sweet and 2/3
            // after the second, with no coins paid yet.
            Assert.Equal(i / 3f, t.targetFactor, 3);
        }
        Assert.Equal(coins, _f.Data.levelCoins);
        Item().Collect();
        // Read before another frame runs, since the meter is back at 0 once its last step has
        // played out and paid.
        Assert.Equal(1f, t.targetFactor);
        _f.Run.Host.RunSeconds(1.2f);
        Assert.Equal(coins + 40, _f.Data.levelCoins);
        Assert.Equal(0f, t.targetFactor);
        // A second wait of the same length shows that the emptied meter does not pay again.
        _f.Run.Host.RunSeconds(1.2f);
        Assert.Equal(coins + 40, _f.Data.levelCoins);
    }

    [Theory]
    [InlineData(false)]   // a crash, the revive offer declined at once
    [InlineData(true)]    // a pause at once: it hides the HUD, which lays its meter again from the counter when it shows
    public void A_full_sweet_meter_pays_its_coins_even_when_the_run_stops_right_after(bool pause)
    {
        Game.activeFestival = Festival.Ganesha;
        Game.festivalsConfig.data.modakData = new ModakCollectibleData { collectionTarget = 2, rewardAmount = 40 };
        _f.ToRun();
        int banked = _f.Data.GetTotalCoins();
        Item().Collect();
        _f.Run.Host.RunSeconds(1.2f);
        Item().Collect();
        // One step only, where a meter step is otherwise given 1.2 seconds, so the crash or pause
        // arrives while the full meter is still playing out.
        _f.Run.Host.Step();
        GameHarness h = _f.Run.Harness;
        if (pause)
        {
            h.Press(ClickType.Pause);
            h.Press(ClickType.Resume);
            Assert.True(_f.Run.Host.RunUntil(() => Game.gameActive && !Game._gamePaused, 6), "the run did not go on");
            _f.Run.Host.RunSeconds(2f);
            // The reward must already be in the run after the resume. This case then goes on to
            // the crash below as well, so a second payment would show in the banked total.
            Assert.Equal(40, _f.Data.levelCoins);
        }
        Brakkon.Driver.Drive.Run.Die();
        Assert.True(_f.Run.Host.RunUntil(() => GUIClickEventReceiver.FindPressable(ClickType.ClearReviveTimer, out _) is not null, 3), "no revive offer");
        // Declines the revive offer; the test then waits for the run to be banked before it
        // compares totals.
        h.Press(ClickType.ClearReviveTimer);
        Assert.True(_f.Run.Host.RunUntil(() => Game.runBanked, 6), "the run was not banked");
        _f.Run.Host.RunSeconds(2f);
        Assert.Equal(banked + 40, _f.Data.GetTotalCoins());
    }

    [Fact]
    public void A_full_pot_meter_starts_the_pot_flight_with_its_coin_multiplier()
    {
        // Here the festival goes into the configuration, not straight into activeFestival, so the
        // two calls below have to carry it and the flight settings into the game before the run
        // starts.
        Game.festivalsConfig.data.festival = Festival.Janmasthami;
        Game.festivalsConfig.data.matkiData = new MatkiPowerUpData { collectionTarget = 2, flyDuration = 4f, matkiModeCoinMultiplier = 5 };
        Game.CheckForActiveFestival();
        Game.ApplyFestivalFlight();
        _f.ToRun();
        Item().Collect();
        _f.Run.Host.RunSeconds(1.2f);
        // One pot of the two needed must not start the flight.
        Assert.NotEqual(PowerUpTypes.Matki, PowerUpManager.instance!.activePowerUp);
        Item().Collect();
        _f.Run.Host.Step();
        Assert.Equal(PowerUpTypes.Matki, PowerUpManager.instance!.activePowerUp);
        Assert.False(_f.Run.Hero.IsVisible, "the hero is carried by the pots");
        // The expected 5 is the matkiModeCoinMultiplier set above, read while the flight is
        // active.
        Assert.Equal(5, Game.coinsCollected());
        // The limit of 8 is twice the flyDuration of 4, so a flight that ends late still passes
        // but one that never ends fails.
        Assert.True(_f.Run.Host.RunUntil(() => PowerUpManager.instance!.activePowerUp != PowerUpTypes.Matki, 8), "the flight never ended");
        Assert.True(_f.Run.Hero.IsVisible);
    }

    [Fact]
    public void A_holi_jar_bursts_once_per_showing_when_the_hero_comes_near_during_a_run()
    {
        _f.ToRun();
        var jar = new GameObject("HoliJar");
        var fx = new GameObject("Fx");
        fx.Transform.SetParent(jar.Transform, false);
        ParticleSystem burst = fx.AddComponent<ParticleSystem>();
        HoliJar j = jar.AddComponent<HoliJar>();
        j.Vfx_Effect = burst;
        // Compared with a squared distance, so 25 means 5 units: the jar at 40 (1600) stays quiet
        // and at 3 (9) it bursts.
        j.startMoveSquaredDistance = 25f;
        Vector3 hero = _f.Run.Hero.Transform.Position;
        jar.Transform.Position = hero + new Vector3(0, 0, 40f);
        _f.Run.Host.Step();
        Assert.False(j.Play);
        jar.Transform.Position = hero + new Vector3(0, 0, 3f);
        _f.Run.Host.Step();
        Assert.True(j.Play);
        Assert.True(burst.IsPlaying);
        // Stopped by hand so that a second burst in the next frames would be seen as playing
        // again.
        burst.Stop();
        _f.Run.Host.RunFrames(3);
        Assert.False(burst.IsPlaying, "near again in the same showing: no second burst");
        jar.SetActive(false);
        // Showing the jar again clears Play, and as the hero is still near, the next step bursts
        // it once more.
        jar.SetActive(true);
        Assert.False(j.Play);
        _f.Run.Host.Step();
        Assert.True(burst.IsPlaying);
    }

    [Theory]
    [InlineData(Festival.Holi, true)]
    [InlineData(Festival.Diwali, false)]
    public void The_holi_material_goes_on_when_shown_during_holi_and_stays(Festival festival, bool swapped)
    {
        Game.activeFestival = festival;
        var plain = new Material { Name = "Plain" };
        var holi = new Material { Name = "HoliColours" };
        var go = new GameObject("Runner");
        // Kept inactive while the renderer and both materials are wired up, so that the swap,
        // which happens on showing, finds its fields set.
        go.SetActive(false);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = plain;
        EventMaterialSwaper s = go.AddComponent<EventMaterialSwaper>();
        s.skinMeshMat = r;
        s.mat = holi;
        go.SetActive(true);
        Assert.Same(swapped ? holi : plain, r.SharedMaterial);
        // The festival ends before the second showing: the Holi material must not be taken off
        // again, and the plain one must not be replaced.
        Game.activeFestival = Festival.None;
        go.SetActive(false);
        go.SetActive(true);
        Assert.Same(swapped ? holi : plain, r.SharedMaterial);
    }
}
