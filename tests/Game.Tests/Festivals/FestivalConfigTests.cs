/*
 * Boots the game with a festival file supplied as text and checks what the game manager, the
 * power-up manager and the run's coins make of it. Boot installs the file source in the fixture's
 * beforeScene callback, because the text is read while the scene comes up; a source set after Boot
 * returns would come too late. The second class boots no scene: it sets
 * PluginsManager.VariableSource and reads the branding switch through static members. That state
 * belongs to the process, so it is reset before and after each case.
 */
using Brakkon;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.GameBalancing;
using Brakkon.Tests.Run;
using Brakkon.Tests.ui.Hud;

namespace Brakkon.Tests.Festivals;

/// <summary>
/// The festival in force as the main scene reads it from "FestivalsConfigData.txt" when the run
/// director is created, and the two collection counters it keeps across launches.
/// </summary>
public sealed class FestivalConfigTests : IDisposable
{
    /// <summary>
    /// Stays null in a test that never boots the game, which is why Dispose uses a null-conditional
    /// call.
    /// </summary>
    private RunFixture? _run;

    public void Dispose() => _run?.Dispose();

    private GameManager Boot(string? file, Action? before = null)
    {
        _run = new RunFixture(beforeScene: () =>
        {
            // Any other file name gets null from this source, so a case depends on the festival
            // text alone; a null text stands for a missing file.
            PluginsManager.FileDataSource = (name, _) => name == FestivalsConfigData.FileName ? file : null;
            before?.Invoke();
        });
        return _run.Game;
    }

    /// <summary>
    /// The file names the festival by its enum number, and a collection it leaves out keeps its
    /// defaults. The first row gives only sweet data, so the pot target stays 5; the second gives
    /// only a pot target of 4, so the sweets stay at 5 and 100.
    /// </summary>
    [Theory]
    [InlineData("{\"festival\":3,\"modakData\":{\"collectionTarget\":7,\"rewardAmount\":250}}", Festival.Ganesha, 5, 7, 250)]
    [InlineData("{\"festival\":2,\"matkiData\":{\"collectionTarget\":4}}", Festival.Janmasthami, 4, 5, 100)]
    [InlineData("{\"festival\":10,\"matkiData\":null,\"unknownKey\":1}", Festival.Holi, 5, 5, 100)]   // a null collection keeps the defaults
    [InlineData(null, Festival.None, 5, 5, 100)]                                                      // no file: the scene's record
    [InlineData("{\"festival\":", Festival.None, 5, 5, 100)]                                          // does not parse: the scene's record
    public void The_file_sets_the_festival_and_its_collections_when_the_game_starts(string? file, Festival festival, int pots, int sweets, int reward)
    {
        GameManager gm = Boot(file);
        Assert.Equal(festival, gm.activeFestival);
        Assert.Equal(pots, gm.matkiCollectionTarget);
        Assert.Equal(sweets, gm.festivalsConfig.data.modakData.collectionTarget);
        Assert.Equal(reward, gm.festivalsConfig.data.modakData.rewardAmount);
        // Checks the reference, not equal values: the power-up manager has to share the object the
        // file was read into, or a pot target from the file would not reach it.
        Assert.Same(gm.festivalsConfig.data.matkiData, PowerUpManager.instance!.matkiPowerUpData);
    }

    /// <summary>
    /// Refusal covers the whole file: in the first row the festival falls back to None and the
    /// reward to its default 100, although only the reward is bad. In the second a pot target of 0
    /// is let through, because Ganesha counts sweets.
    /// </summary>
    [Theory]
    [InlineData("{\"festival\":3,\"modakData\":{\"collectionTarget\":3,\"rewardAmount\":-40}}", true)]      // a full sweet meter would take coins
    [InlineData("{\"festival\":3,\"matkiData\":{\"collectionTarget\":0},\"modakData\":{\"collectionTarget\":3,\"rewardAmount\":40}}", false)]   // the pots a sweet festival does not use
    public void A_file_with_a_sweet_reward_below_zero_is_refused_and_no_festival_item_takes_the_runs_coins(string file, bool refused)
    {
        GameManager gm = Boot(file);
        Assert.Equal(refused ? Festival.None : Festival.Ganesha, gm.activeFestival);
        Assert.Equal(refused ? 100 : 40, gm.festivalsConfig.data.modakData.rewardAmount);
        // Checked both ways: a refused file has to be reported with the field and its value, and
        // an accepted one must not leave this report.
        Assert.Equal(refused, _run!.Harness.Problems.Exists(p => p.Contains(FestivalsConfigData.FileName + " is refused (modakData.rewardAmount -40", StringComparison.Ordinal)));

        _run.ToRun();
        // Gives the run a balance, so that a deduction of 40 would show in the coin count.
        DataManager.instance!.addToCoins(100);
        int coins = DataManager.instance.levelCoins;
        // three sweets, each meter step run out
        for (int i = 0; i < 3; i++)
        {
            new GameObject("FestivalItem").AddComponent<FestivalItem>().Collect();
            _run.Host.RunFrames(GameHarness.Frames(1.2));
        }
        // With the file accepted, the third sweet reaches the target of 3 and pays 40. With it
        // refused no festival is in force, so the same three items leave the coins unchanged.
        Assert.Equal(refused ? coins : coins + 40, DataManager.instance.levelCoins);
    }

    [Fact]
    public void The_shipped_file_reads_and_keeps_the_game_out_of_any_festival()
    {
        string? text = Utility.GetPackagedFileData(FestivalsConfigData.FileName);
        Assert.False(string.IsNullOrEmpty(text));
        // Goes through the reader directly, without starting a game, so a packaged file that does
        // not parse fails here as null and not as a silent fall back to the scene's record.
        FestivalSaveData? d = SyncManager.ReadDataFromText<FestivalSaveData>(text, FestivalsConfigData.FileName);
        Assert.NotNull(d);
        Assert.Equal(Festival.None, d!.festival);
        Assert.True(d.matkiData.collectionTarget >= 1 && d.modakData.collectionTarget >= 1);
    }

    [Fact]
    public void The_counters_are_read_once_and_then_follow_every_write_across_a_restart()
    {
        GameManager gm = Boot(null);
        // These first reads have to come before the store is changed: they load the counters, so
        // the 9 written below goes unseen.
        Assert.Equal(0, gm.maktiCollected);
        Assert.Equal(0, gm.modakCollected);
        // read once: a later change of the store under it is not seen
        PlayerPrefs.SetInt("maktiCollected", 9);
        Assert.Equal(0, gm.maktiCollected);
        gm.maktiCollected = 5;
        gm.modakCollected += 2;
        // The default of -1 tells a key that was never written from a stored value. The sweet
        // counter adds 2 to its loaded 0, and both the store and the property must then agree.
        Assert.Equal((5, 2), (PlayerPrefs.GetInt("maktiCollected", -1), PlayerPrefs.GetInt("modakCollected", -1)));
        Assert.Equal((5, 2), (gm.maktiCollected, gm.modakCollected));
    }

    [Theory]
    [InlineData(CharacterType.POLICE, 0)]
    [InlineData(CharacterType.ARMY, 1)]
    [InlineData(CharacterType.NAVY, 2)]
    [InlineData(CharacterType.AIRFORCE, 3)]
    [InlineData(CharacterType.NONE, -1)]
    public void Only_the_four_main_characters_have_a_main_texture(CharacterType type, int index)
    {
        GameManager gm = Boot(null);
        // Five textures for four characters: the spare one shows that NONE gives null even when
        // the list has more entries. The match below is by reference, so a neighbouring texture
        // would fail.
        var textures = Enumerable.Range(0, 5).Select(i => (Texture2D?)Texture2D.SolidColor(new Color(i / 5f, 0, 0, 1))).ToList();
        gm.brakkonMainTextures = textures;
        Texture2D? t = gm.GetMainTexturesForCap(type);
        if (index < 0) Assert.Null(t);
        else Assert.Same(textures[index], t);
    }

    [Fact]
    public void Without_textures_in_the_scene_no_character_has_one()
    {
        GameManager gm = Boot(null);
        gm.brakkonMainTextures = new List<Texture2D?>();
        // POLICE maps to index 0, which an empty list does not have; the lookup must answer null
        // and not throw.
        Assert.Null(gm.GetMainTexturesForCap(CharacterType.POLICE));
    }
}

/// <summary>The remote "Branding" switch as the game reads it, afresh at each call.</summary>
public sealed class BrandingSwitchTests : IDisposable
{
    public BrandingSwitchTests() => ProcessState.ResetAll();

    public void Dispose() => ProcessState.ResetAll();

    private static void RemoteConfigurationUp()
    {
        // The network is reported as unreachable before Initialize runs, and the plugin must still
        // come up; the switch is then answered by VariableSource.
        Application.InternetReachability = NetworkReachability.NotReachable;
        GameBalancingPlugin.Initialize("English", false, null, false);
        Assert.True(GameBalancingPlugin.IsInitialized);
    }

    /// <summary>
    /// Only the word "true" ignores case. Nothing is trimmed, so " 1" is off, and so are empty,
    /// missing and unknown values.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("tRuE", true)]
    [InlineData("1", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData(" 1", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Branding_is_on_for_true_in_any_case_or_exactly_1(string? value, bool on)
    {
        RemoteConfigurationUp();
        PluginsManager.VariableSource = name => name == "Branding" ? value : null;
        Assert.Equal(on, GameManager.IsBrandingEnabled);
        // the start-up scenes' branded image follows the same switch
        Assert.Equal(on, KTPermissionPlugin.IsBrandingEnabled());
    }

    [Fact]
    public void Before_remote_configuration_is_up_branding_is_off_and_a_later_change_is_seen()
    {
        PluginsManager.VariableSource = name => name == "Branding" ? "true" : null;
        // The source already answers "true" here, so it is the missing initialization alone that
        // keeps branding off.
        Assert.False(GameManager.IsBrandingEnabled);
        RemoteConfigurationUp();
        PluginsManager.VariableSource = name => name == "Branding" ? "true" : null;
        Assert.True(GameManager.IsBrandingEnabled);
        // Neither the source nor the plugin is set up again between the two reads except for this
        // new answer, so a cached result would fail the next check.
        PluginsManager.VariableSource = name => name == "Branding" ? "off" : null;
        Assert.False(GameManager.IsBrandingEnabled);
    }
}
