using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.Tests.Boot;
using Brakkon.Tests.PowerUps;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Ads;

/// <summary>
/// Sponsor branding as the shipped game plays it: the remote "Branding" switch read once as the run
/// director starts, the campaign file and what it may not say, the branded items on the festival
/// spot and their count, the sponsor meter and its reward, the ad boards of the scenery.
/// </summary>
public sealed class BrandingTests
{
    private static GameHarness Online(bool branding) => new(new GameHarness.Options
    {
        Online = true,
        Returning = true,
        RemoteVariables = new Dictionary<string, string> { ["Branding"] = branding ? "true" : "false", ["CustomAdBoardImage"] = "1" },
    });

    private static List<T> Live<T>() where T : Behaviour =>
        EngineObject.FindObjectsOfType<T>().Where(b => b.GameObject.ActiveInHierarchy).ToList();

    private static bool FromSet(AdBoard board, AdBoardTextures set) =>
        board.material?.MainTexture is Texture2D t && set.For(board.boardType)!.Contains(t);

    [Fact]
    public void With_the_switch_on_the_run_carries_sponsor_items_and_boards_and_each_item_is_counted_once()
    {
        using GameHarness h = Online(branding: true);
        h.ToMenu();
        BrandingManager bm = h.Game.brandingManager;
        Assert.True(BrandingManager.IsBrandingEnabled);
        Assert.True(BrandingManager.IsPromoEnabled);
        h.ToRun();
        h.Game.godMode = true;
        InfiniteObjectGenerator g = h.Game.infiniteObjectGenerator!;
        // a short festival window, so a minute of running meets several branded items
        g.festivalItemRange.min = 40; g.festivalItemRange.max = 80; g.festivalItemRange.Reset();
        new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        PlayerController.instance!.GameObject.AddComponent<PickupSeeker>();

        // the sponsor meter is the HUD's, whatever the festival
        TopLeftPanel hud = TopLeftPanel.instance!;
        Assert.Same(hud.adItemFillObject, hud.activeFestFillObject);
        Assert.True(hud.adItemFillObject!.fillObjectHolder!.ActiveSelf);
        Assert.Equal("0/5", hud.collectionLabel!.Text);

        var looks = new HashSet<Mesh>();
        h.RunUntil(() =>
        {
            foreach (AdItemObject item in Live<AdItemObject>())
                if (item.collectibleObj!.GetComponentInChildren<MeshFilter>(true)?.SharedMesh is { } m) looks.Add(m);
            return bm.brandingItemCollected >= 3;
        }, GameHarness.Frames(120), "three branded items were never collected");
        h.RunFrames(3);

        // every item laid wore a sponsor packet, the count is stored, and nothing was counted twice
        Assert.NotEmpty(looks);
        Assert.All(looks, m => Assert.Contains(m, bm.brandingObjects));
        int count = bm.brandingItemCollected;
        Assert.Equal(count, PlayerPrefs.GetInt(BrandingManager.CollectedKey, -1));
        Assert.Equal(count, h.Data.GetTotalPromoItemCollected());
        Assert.Equal((count % 5) + "/5", hud.collectionLabel!.Text);

        // the boards along the road show the sponsor's pictures
        List<AdBoard> boards = Live<AdBoard>();
        Assert.NotEmpty(boards);
        Assert.All(boards, b => Assert.True(FromSet(b, bm.adBoardTextures[1]), b.Transform.Parent!.Name + " shows no sponsor picture"));
        Assert.Empty(h.Errors);
    }

    // The sponsor's badge of a screen: shown, inside the window and under no button.
    private static void BadgeInSight(GameObject logo, string where)
    {
        Assert.True(logo.ActiveInHierarchy, "no sponsor badge on the " + where);
        UITexture picture = logo.Transform.Find("Picture")!.GameObject.GetComponent<UITexture>()!;
        Assert.True(picture.GameObject.ActiveInHierarchy, "the " + where + "'s sponsor badge is hidden");
        UIRoot root = UIRoot.Find(picture.Transform)!;
        Vector3 local = root.Transform.InverseTransformPoint(picture.Transform.Position);
        float hw = picture.Width / 2f, hh = picture.Height / 2f;
        foreach (var (dx, dy) in new[] { (0f, 0f), (-hw, -hh), (hw, -hh), (-hw, hh), (hw, hh) })
        {
            Vector2 at = root.UIToScreen(new Vector2(local.X + dx, local.Y + dy));
            Assert.True(at.X >= 0 && at.X <= Screen.Width && at.Y >= 0 && at.Y <= Screen.Height,
                $"the {where}'s sponsor badge reaches out of the window at {at}");
            Assert.True(UICamera.Raycast(at)?.GetComponent<PanelButton>() is null, $"a button covers the {where}'s sponsor badge at {at}");
        }
    }

    [Fact]
    public void While_a_campaign_runs_the_menu_and_the_results_show_the_sponsors_badge_in_sight()
    {
        using GameHarness h = Online(branding: true);
        h.ToMenu();
        h.RunFrames(3);
        BadgeInSight(h.Screens.mainMenu!.adsLogo!, "main menu");
        h.ToRun();
        ShippedGameTests.DieOnTheTrack(h);
        ShippedGameTests.DeclineToResults(h);
        h.RunSeconds(1);
        BadgeInSight(h.Screens.endGame!.adsLogo!, "results");
    }

    [Fact]
    public void With_the_switch_off_the_file_cannot_turn_it_on_and_the_track_keeps_the_games_own_look()
    {
        using GameHarness h = Online(branding: false);
        h.ToMenu();
        BrandingManager bm = h.Game.brandingManager;
        Assert.False(BrandingManager.IsBrandingEnabled);
        // a file that says it is on changes nothing until the switch says so
        bm.brandingConfig.data.IsEnabled = true;
        bm.brandingConfig.ReadDataFromPlugin();
        Assert.False(bm.CampaignOn);
        Assert.Equal(0, h.Game.CustomAdBoardImage);

        h.ToRun();
        TopLeftPanel hud = TopLeftPanel.instance!;
        Assert.False(hud.adItemFillObject!.fillObjectHolder!.ActiveSelf);
        List<AdBoard> boards = Live<AdBoard>();
        Assert.NotEmpty(boards);
        Assert.All(boards, b => Assert.True(FromSet(b, bm.adBoardTextures[0]), "a board shows a sponsor picture without a campaign"));

        // an item from the festival spot keeps its authored coin and shows HUD icon 0
        var item = (AdItemObject)InfiniteObjectManager.instance!.objectFromPool(2, ObjectType.FestivalItem)!;
        item.activate();
        h.RunSeconds(AdItemObject.SpriteDelay + 0.2);
        Assert.DoesNotContain(item.collectibleObj!.GetComponentInChildren<MeshFilter>(true)!.SharedMesh!, bm.brandingObjects);
        Assert.Equal(0, item.AdItemIndex);
        Assert.True(hud.adSprite[0].ActiveSelf);
        Assert.All(hud.adSprite.Skip(1), s => Assert.False(s.ActiveSelf));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_network_that_never_answers_leaves_branding_off_and_the_run_goes_on()
    {
        using var h = new GameHarness(GameHarness.Options.Unanswered with { Returning = true });
        h.ToMenu();
        Assert.False(BrandingManager.IsBrandingEnabled);
        h.ToRun();
        float before = h.Game.infiniteObjectGenerator!.CurrentMovingDistance;
        h.RunSeconds(2);
        Assert.True(h.Game.infiniteObjectGenerator.CurrentMovingDistance > before + 5f, "the run waited");
        Assert.True(h.Game.GameVariablesInitialized);
    }
}

/// <summary>The campaign file, the branded item's count and rewards, the meter's step lengths, on the track of the level design.</summary>
public sealed class BrandingRunTests : IDisposable
{
    private PowerUpFixture? _f;
    public void Dispose() => _f?.Dispose();

    private PowerUpFixture Boot(string? file = null, int stored = 0, Action? before = null)
    {
        _f = new PowerUpFixture(realTrack: true, beforeBoot: () => PlayerPrefs.SetInt(BrandingManager.CollectedKey, stored), beforeScene: () =>
        {
            PluginsManager.FileDataSource = (name, _) => name == BrandingConfigData.FileName ? file : null;
            before?.Invoke();
        });
        return _f;
    }

    private BrandingManager Branding => _f!.Game.brandingManager;

    // from the track's pool, or on the flat floor a copy of the festival spot's own template
    private AdItemObject LayItemOnTheHero()
    {
        AdItemObject item = InfiniteObjectManager.instance is { } pools
            ? (AdItemObject)pools.objectFromPool(2, ObjectType.FestivalItem)!
            : EngineObject.Instantiate(Resources.Load<GameObject>("Track/FestivalItems/" + TrackContentKit.FestivalItems[2])!).GetComponent<AdItemObject>()!;
        item.activate();
        item.getTransform().Position = _f!.Chest;
        return item;
    }

    [Theory]
    [InlineData(null, 5, 100, 1)]                                                                                    // no file: the scene's record
    [InlineData("{\"CollectionTarget\":", 5, 100, 1)]                                                                // does not parse
    [InlineData("{\"CollectionTarget\":\"three\",\"rewardQty\":40}", 5, 100, 1)]                                     // a word for a number
    [InlineData("{\"CollectionTarget\":0,\"rewardQty\":40}", 5, 100, 1)]                                             // never pays
    [InlineData("{\"CollectionTarget\":-1,\"rewardQty\":40}", 5, 100, 1)]                                            // would clear on every item
    [InlineData("{\"CollectionTarget\":1000000000,\"rewardQty\":40}", 5, 100, 1)]                                    // a bag of a billion looks
    [InlineData("{\"CollectionTarget\":3,\"rewardQty\":-500}", 5, 100, 1)]                                           // would take coins
    [InlineData("{\"CollectionTarget\":3,\"rewardType\":77}", 5, 100, 1)]                                            // no such reward
    [InlineData("{\"CollectionTarget\":3,\"rewardType\":1,\"rewardQty\":40,\"brandingID\":9,\"IsEnabled\":true}", 3, 40, 9)]
    public void The_file_sets_the_campaign_unless_its_numbers_are_bad_and_the_bag_follows_the_target_read(string? file, int target, int reward, int id)
    {
        PowerUpFixture f = Boot(file);
        BrandingManager bm = Branding;
        Assert.Equal((target, reward, id), (bm.collectionTarget, bm.rewardAmount, bm.BrandingID));
        // the switch, not the file, says whether it runs (the main scene straight away has no remote variables)
        Assert.False(bm.CampaignOn);
        // the bag holds each look once for the target now in force, not the one before the file was read
        Assert.Equal(Enumerable.Range(0, target), Enumerable.Range(0, target).Select(_ => bm.GetBrandingItemIndex).Order());
        Assert.DoesNotContain(f.Errors, e => !e.Contains("SyncManager", StringComparison.Ordinal));
    }

    [Theory]
    // stored count, items laid, reward type, coins the run gets from the meter
    [InlineData(9, 1, PowerUpDataManager.eRewardType.COINS, 100)]             // 10: a full meter
    [InlineData(9, 2, PowerUpDataManager.eRewardType.COINS, 100)]             // 10 pays, 11 starts the next meter
    [InlineData(4, 1, PowerUpDataManager.eRewardType.PREMIUM_CURRENCY, 0)]    // only coins pay
    [InlineData(4, 1, PowerUpDataManager.eRewardType.NONE, 0)]
    [InlineData(0, 3, PowerUpDataManager.eRewardType.COINS, 0)]               // 3 of 5: no reward yet
    public void Each_item_counts_once_and_a_full_meter_pays_the_campaigns_coins(int stored, int items, PowerUpDataManager.eRewardType type, int paid)
    {
        // the flat floor: no coins on the road, so the run's coins are the meter's alone
        _f = new PowerUpFixture(beforeBoot: () => PlayerPrefs.SetInt(BrandingManager.CollectedKey, stored));
        PowerUpFixture f = _f;
        Branding.brandingConfig.data.IsEnabled = true;
        Branding.brandingConfig.data.rewardType = type;
        f.Run.ToRun();
        f.Game.godMode = true;
        int coins = f.Data.levelCoins;
        TopLeftPanel hud = TopLeftPanel.instance!;
        for (int i = 0; i < items; i++)
        {
            AdItemObject item = LayItemOnTheHero();
            f.Host.RunFrames(3);
            Assert.False(item.GameObject.ActiveSelf, "the item stays on the track");
            Assert.Equal(stored + i + 1, Branding.brandingItemCollected);
            // each step runs to its end (a step lasts the fill duration squared) before the next item
            f.Host.RunSeconds(Branding.fillDuration * Branding.fillDuration + 0.5);
        }
        Assert.Equal(stored + items, PlayerPrefs.GetInt(BrandingManager.CollectedKey, -1));
        Assert.Equal(items, f.Data.GetTotalPromoItemCollected());
        Assert.Equal(coins + paid, f.Data.levelCoins);
        Assert.Equal(((stored + items) % 5) + "/5", hud.collectionLabel!.Text);
        if (paid > 0) Assert.Equal("+" + paid, hud.rewardLabel!.Text);
    }

    [Theory]
    [InlineData(0)]     // the next item in the very next frames
    [InlineData(0.5)]   // halfway through the full meter's step
    public void An_item_that_comes_while_a_full_meter_still_fills_neither_loses_nor_doubles_its_reward(double after)
    {
        _f = new PowerUpFixture(beforeBoot: () => PlayerPrefs.SetInt(BrandingManager.CollectedKey, 4));
        PowerUpFixture f = _f;
        Branding.brandingConfig.data.IsEnabled = true;
        f.Run.ToRun();
        f.Game.godMode = true;
        int coins = f.Data.levelCoins;
        LayItemOnTheHero();
        f.Host.RunFrames(3);
        f.Host.RunSeconds(after);
        LayItemOnTheHero();
        f.Host.RunFrames(3);
        f.Host.RunSeconds(Branding.fillDuration * Branding.fillDuration + 0.5);
        Assert.Equal(6, Branding.brandingItemCollected);
        Assert.Equal(coins + 100, f.Data.levelCoins);
        Assert.Equal("1/5", TopLeftPanel.instance!.collectionLabel!.Text);
        Assert.Equal(0.2f, TopLeftPanel.instance.targetFactor, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]    // no campaign: the festival spot's own gold token fills the same meter
    public void A_full_meter_pays_its_coins_even_when_the_run_is_paused_at_once(bool campaign)
    {
        // the pause hides the HUD, which lays its meter again from the counter when it shows
        _f = new PowerUpFixture(beforeBoot: () => PlayerPrefs.SetInt(BrandingManager.CollectedKey, 4));
        PowerUpFixture f = _f;
        Branding.brandingConfig.data.IsEnabled = campaign;
        Assert.Equal(campaign, BrandingManager.IsBrandingEnabled);
        f.Run.ToRun();
        f.Game.godMode = true;
        int coins = f.Data.levelCoins;
        LayItemOnTheHero();
        f.Host.RunFrames(3);
        f.Run.Harness.Press(ClickType.Pause);
        f.Run.Harness.Press(ClickType.Resume);
        Assert.True(f.Host.RunUntil(() => f.Game.gameActive && !f.Game._gamePaused, 6), "the run did not go on");
        f.Host.RunSeconds(Branding.fillDuration * Branding.fillDuration + 0.5);
        Assert.Equal(coins + 100, f.Data.levelCoins);
    }

    [Theory]
    [InlineData(9, true)]    // the tenth item of a target of 5 clears the obstacles ahead
    [InlineData(10, false)]  // the eleventh does not
    public void A_full_meter_clears_the_obstacles_just_ahead(int stored, bool cleared)
    {
        PowerUpFixture f = Boot(stored: stored);
        Branding.brandingConfig.data.IsEnabled = true;
        f.Run.ToRun();
        f.Game.godMode = true;
        f.Host.RunSeconds(1);
        PlatformObject platform = (PlatformObject)f.Game.infiniteObjectGenerator!.GetLastPlatform()!;
        var ahead = (ObstacleObject)InfiniteObjectManager.instance!.objectFromPool(0, ObjectType.Obstacle)!;
        ahead.orient(platform, platform.getTransform().Position, Quaternion.Identity);
        ahead.getTransform().Position += new Vector3(0f, 0f, 500f);
        ahead.GameObject.SetActive(true);
        LayItemOnTheHero();
        f.Host.RunFrames(3);
        Assert.Equal(stored + 1, Branding.brandingItemCollected);
        Assert.Equal(cleared, !ahead.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_count_carries_over_to_the_next_run_and_a_collected_item_is_never_counted_again()
    {
        PowerUpFixture f = Boot(stored: 3);
        Branding.brandingConfig.data.IsEnabled = true;
        f.Run.ToRun();
        f.Game.godMode = true;
        AdItemObject item = LayItemOnTheHero();
        f.Host.RunFrames(3);
        Assert.False(item.GameObject.ActiveSelf);
        // the hero runs on through where it lay: it is gone, and counted once
        f.Host.RunSeconds(1);
        Assert.Equal(4, Branding.brandingItemCollected);

        // the next launch reads the stored count, and its first item fills the meter
        f.Run.Relaunch();
        Assert.Equal(4, Branding.brandingItemCollected);
        Branding.brandingConfig.data.IsEnabled = true;
        f.Run.ToRun();
        f.Game.godMode = true;
        LayItemOnTheHero();
        f.Host.RunFrames(3);
        Assert.Equal(5, Branding.brandingItemCollected);
        Assert.Equal(1, f.Data.GetTotalPromoItemCollected());
    }

    [Theory]
    // which feed fills the meter, the length of one step its data asks for, the step the meter takes
    [InlineData("branding", 2f, 2f)]
    [InlineData("branding", 0.5f, 0.5f)]
    [InlineData("pots", 1.5f, 1.5f)]
    [InlineData("sweets", 0.25f, 0.25f)]
    [InlineData("sweets", float.NaN, 1f)]          // a bad number: the plain step
    [InlineData("pots", 1e9f, TopLeftPanel.MaxFillDuration)]  // never a meter that stands still
    [InlineData("sweets", -3f, 0f)]
    public void Each_feed_steps_its_meter_for_its_own_duration(string feed, float asked, float used)
    {
        PowerUpFixture f = Boot();
        GameManager gm = f.Game;
        switch (feed)
        {
            case "branding": gm.brandingManager.brandingConfig.data.IsEnabled = true; gm.brandingManager.fillDuration = asked; break;
            case "pots": gm.activeFestival = Festival.Janmasthami; gm.festivalsConfig.data.matkiData.fillDuration = asked; break;
            default: gm.activeFestival = Festival.Ganesha; gm.festivalsConfig.data.modakData.fillDuration = asked; break;
        }
        f.Run.ToRun();
        Assert.Equal(used, TopLeftPanel.instance!.fillDuration);
    }

    [Theory]
    [InlineData(true, Festival.None, Festival.None, true)]        // a campaign shows every screen's banner
    [InlineData(true, Festival.Holi, Festival.Diwali, true)]
    [InlineData(false, Festival.None, Festival.None, false)]      // no campaign, not bound to a festival
    [InlineData(false, Festival.Holi, Festival.Holi, true)]       // bound to the festival in force
    [InlineData(false, Festival.Holi, Festival.Diwali, false)]
    public void A_screens_banner_shows_while_a_campaign_runs_or_its_festival_is_in_force(bool campaign, Festival linked, Festival active, bool shown)
    {
        PowerUpFixture f = Boot();
        f.Game.brandingManager.brandingConfig.data.IsEnabled = campaign;
        f.Game.activeFestival = active;
        var screen = new GameObject("Screen");
        screen.SetActive(false);
        var banner = new GameObject("Banner");
        banner.Transform.SetParent(screen.Transform, false);
        BannerDisplay display = screen.AddComponent<BannerDisplay>();
        display.linkedFestival = linked;
        display.banner = banner;
        screen.SetActive(true);
        Assert.Equal(shown, banner.ActiveSelf);
        // a screen without its banner object is left alone
        var bare = new GameObject("Bare");
        bare.SetActive(false);
        bare.AddComponent<BannerDisplay>().linkedFestival = linked;
        bare.SetActive(true);
        Assert.Empty(f.Errors);
    }
}

/// <summary>The scenery's ad boards of the shipped main scene: what they wait for and which picture set they draw from.</summary>
public sealed class AdBoardTests : IDisposable
{
    private readonly GameHarness _h = new(new GameHarness.Options { FirstScene = GameScenes.MainSceneName, Returning = true });
    public void Dispose() => _h.Dispose();

    private AdBoard LiveBoard()
    {
        _h.RunFrames(3);
        return EngineObject.FindObjectsOfType<AdBoard>().First(b => b.GameObject.ActiveInHierarchy && b.material is not null);
    }

    [Fact]
    public void A_board_shown_before_the_run_directors_variables_keeps_its_picture_until_they_are_in()
    {
        AdBoard board = LiveBoard();
        BrandingManager bm = _h.Game.brandingManager;
        Texture? before = board.material!.MainTexture;
        Assert.Contains((Texture2D)before!, bm.adBoardTextures[0].For(board.boardType)!);
        // shown again while the variables are not in: a campaign's set is asked for, but nothing changes yet
        _h.Game.GameVariablesInitialized = false;
        bm.brandingConfig.data.IsEnabled = true;
        _h.Game.CustomAdBoardImage = 1;
        board.GameObject.SetActive(false);
        board.GameObject.SetActive(true);
        _h.RunFrames(30);
        Assert.Same(before, board.material.MainTexture);
        _h.Game.GameVariablesInitialized = true;
        _h.RunFrames(1);
        Assert.Contains((Texture2D)board.material.MainTexture!, bm.adBoardTextures[1].For(board.boardType)!);
    }

    [Theory]
    // campaign on, the remote set number, the set the picture comes from (-1: none), the set number afterwards
    [InlineData(false, 1, AdBoardType.Image_2x1, 0, 0)]        // without a campaign the game's own set, and the number goes to 0
    [InlineData(true, 1, AdBoardType.Image_2x1, 1, 1)]
    [InlineData(true, 1, AdBoardType.Image_Banner, 1, 1)]
    [InlineData(true, 0, AdBoardType.Image_1x1, 0, 0)]
    [InlineData(true, 7, AdBoardType.Image_1x1, 0, 7)]         // a set the campaign has not got: the game's own
    [InlineData(true, -2, AdBoardType.Image_2x1, 0, -2)]
    [InlineData(true, 1, (AdBoardType)9, -1, 1)]               // no such shape: no picture
    public void A_board_picture_comes_from_the_campaigns_set_or_the_games_own(bool campaign, int set, AdBoardType type, int from, int after)
    {
        _h.RunFrames(2);
        BrandingManager bm = _h.Game.brandingManager;
        bm.brandingConfig.data.IsEnabled = campaign;
        _h.Game.CustomAdBoardImage = set;
        for (int i = 0; i < 20; i++)
        {
            Texture2D? picture = bm.GetCustomAdBoardImage(type);
            if (from < 0) Assert.Null(picture);
            else Assert.Contains(picture!, bm.adBoardTextures[from].For(type)!);
        }
        Assert.Equal(after, _h.Game.CustomAdBoardImage);
    }
}

/// <summary>
/// What stands on a street turned to the road is seen from it: a street laid turned round (buildings
/// show their other face now and then) must not show the hero the backs of its boards and grunts.
/// </summary>
public sealed class FacingTheHeroTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]   // its first avenue is laid turned round
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]   // a street with a grunt laid turned round
    public void Every_board_and_grunt_ahead_on_the_first_straight_faces_the_oncoming_hero_and_the_road(int seed)
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true, Seed = seed });
        h.ToMenu();
        h.ToRun();
        h.RunSeconds(1);
        Transform hero = PlayerController.instance!.Transform;
        Vector3 run = hero.Forward, right = Vector3.Cross(Vector3.UnitY, run);
        int seen = 0;
        void Check(Component c, Vector3 face)
        {
            if (!c.GameObject.ActiveInHierarchy) return;
            Vector3 at = c.Transform.Position - hero.Position;
            if (Vector3.Dot(at, run) < 0f || Vector3.Dot(at, run) > 150f) return;   // behind, or past the first straight
            string name = c.Transform.Parent!.Name + "/" + c.GameObject.Name;
            Assert.True(Vector3.Dot(face, run) < -0.5f, name + " shows its back to the oncoming hero");
            float across = Vector3.Dot(at, right);
            if (MathF.Abs(across) > 1f)
                Assert.True(Vector3.Dot(face, right) * across < 0f, name + " is turned away from the road");
            seen++;
        }
        foreach (AdBoard board in EngineObject.FindObjectsOfType<AdBoard>()) Check(board, -board.Transform.Forward);   // the picture's side
        foreach (GruntController grunt in EngineObject.FindObjectsOfType<GruntController>()) Check(grunt, grunt.Transform.Forward);
        Assert.True(seen > 0, "nothing on the first straight");
        Assert.Empty(h.Errors);
    }
}
