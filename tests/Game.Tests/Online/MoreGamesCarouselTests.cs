using System.Text.Json.Nodes;
using Brakkon.KTMoreGames;
using Brakkon.Platform;
using Brakkon.Services;

namespace Brakkon.Tests.Online;

/// <summary>
/// The more-games carousel as a finger and the arrows move it: a swipe on a banner centres the next
/// or the previous page (a release past an end stays there, an arrow wraps round), the dots, the
/// name, the arrows' colours and the advert marker follow the centred game, a pull far past the
/// first page springs back to it, the default step factor still centres, and the back key closes the
/// screen a moment later. The new list keeps its first game as the reward's and sorts the rest.
/// </summary>
public sealed class MoreGamesCarouselTests : IDisposable
{
    private readonly string _dir = GameHarness.NewDataDir();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static readonly string[] Names = { "Skyline Sprint", "Harbour Hoppers", "Comet Kart" };

    /// <summary>The two served games and a third, whose own colours dress the screen.</summary>
    internal static JsonArray Feeds()
    {
        JsonArray feeds = NewsFeedImages.DefaultFeeds();
        foreach (JsonNode? f in NewsFeedImages.CrossPromotionFeeds()) feeds.Add(f!.DeepClone());
        JsonObject third = (JsonObject)feeds[^1]!.DeepClone();
        JsonObject game = (JsonObject)JsonNode.Parse(third["callOfAction"]!.GetValue<string>())!;
        game["m_GameName"] = Names[2];
        game["m_bShowAd"] = false;
        game["m_ArrowColor"] = new JsonObject { ["r"] = 1.0, ["g"] = 0.0, ["b"] = 0.0, ["a"] = 1.0 };
        game["m_DotSelectedColor"] = new JsonObject { ["r"] = 0.0, ["g"] = 1.0, ["b"] = 0.0 };
        third["callOfAction"] = game.ToJsonString();
        third["feedId"] = "203";
        third["feedName"] = "MR_Comet_Kart";
        third["position"] = 12;
        foreach (string k in new[] { "urlBanner", "urlThumbnail", "urlPreview" })
            third[k] = third[k]!.GetValue<string>().Replace("202", "203", StringComparison.Ordinal);
        feeds.Add(third);
        return feeds;
    }

    private (GameHarness H, MoreGamesPanel P) Open()
    {
        var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true, DataDir = _dir });
        try
        {
            h.RemoteConfig!.NewsFeeds = Feeds();
            h.ToMenu();
            MainMenuPanel menu = h.Screens.mainMenu!;
            h.RunUntil(() => KTMoreGameManger.Instance.bIsMoreGameInitilized && menu.MoreGamesButton!.ActiveInHierarchy, GameHarness.Frames(10), "the More Games button never showed");
            Assert.True(h.Tap(menu.MoreGamesButton!.GetComponent<PanelButton>()!));
            MoreGamesPanel p = MoreGamesPanel.instance!;
            Settle(h, p);
            return (h, p);
        }
        catch
        {
            h.Dispose();
            throw;
        }
    }

    private static void Settle(GameHarness h, MoreGamesPanel p) =>
        h.RunUntil(() => p.m_snapCont!.m_isUpdateReady && p.m_snapCont.bIsSnapOver && p.m_snapCont.m_isDragging, 90, "the carousel never settled");

    /// <summary>A finger's quick stroke across the centred banner, then the carousel left to settle.</summary>
    private static void Flick(GameHarness h, MoreGamesPanel p, float dx)
    {
        Vector2 at = GameHarness.ScreenPoint(p.pages[p.m_snapCont!.CurrentSelectedIndex].Page.Transform);
        h.Host.Input.QueueSwipe(at, at + new Vector2(dx, 0));
        h.TryRunUntil(() => !h.Host.Input.HasPendingGestures, 30);
        h.RunFrames(2);
        Settle(h, p);
    }

    private static void Centred(MoreGamesPanel p, int page)
    {
        SnapController c = p.m_snapCont!;
        Assert.Equal(page, c.CurrentSelectedIndex);
        Assert.Equal(page, p.index);
        Assert.Equal(Names[page], p.gameName!.Text);
        Assert.Equal(c.CentreOf(page), c.PanelX, 1);
        for (int i = 0; i < p.dots.Count; i++) Assert.Equal(i == page ? PagedDot(page) : new Color(1f, 1f, 1f, 0.35f), p.dots[i].Color);
    }

    private static Color PagedDot(int page) => MoreGamesPanel.PagedGames[page].m_DotSelectedColor ?? PanelKit.Gold;

    [Fact]
    public void Swipes_move_one_page_and_stop_at_the_ends_while_the_arrows_wrap_and_the_game_dresses_the_screen()
    {
        (GameHarness h, MoreGamesPanel p) = Open();
        using (h)
        {
            Assert.Equal(3, p.pages.Count(x => x.Page.ActiveInHierarchy));
            Assert.Equal(3, p.dots.Count(d => d.GameObject.ActiveInHierarchy));
            Centred(p, 0);
            Assert.False(p.adMarker!.ActiveInHierarchy);

            // a finger to the left brings the next page; the second game is an advert in its own colours
            Flick(h, p, -100);
            Centred(p, 1);
            Assert.True(p.adMarker.ActiveInHierarchy);
            Assert.Equal(MoreGamesPanel.PagedGames[1].m_ArrowColor, p.left!.button!.DefaultColor);
            Flick(h, p, -100);
            Centred(p, 2);
            Assert.Equal(new Color(1f, 0f, 0f, 1f), p.right!.button!.DefaultColor);
            Assert.False(p.adMarker.ActiveInHierarchy);
            // a swipe past the last page stays there, a swipe back goes back one
            Flick(h, p, -100);
            Centred(p, 2);
            Flick(h, p, 100);
            Centred(p, 1);

            // the arrows wrap at both ends, and each shown page is recorded for the menu's thumbnail
            var taps = new (PanelButton Arrow, int Page)[] { (p.right, 2), (p.right, 0), (p.left, 2), (p.left, 1) };
            foreach ((PanelButton arrow, int page) in taps)
            {
                Assert.True(h.Tap(arrow));
                Settle(h, p);
                Centred(p, page);
            }
            // (the thumbnail goes one past the furthest game shown: 0 on opening, then 2, 0, 2 and 1)
            Assert.Equal(2, KTMoreGameManger.Instance.CurrentMoreGameIndex);

            // a tap on the centred banner opens that game's store page
            Assert.True(h.Tap(p.pages[1].Page.GetComponent<PanelButton>()!));
            Assert.EndsWith("/store/com.corvanta.harbour", p.opened, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_pull_far_past_the_first_page_springs_back_and_the_default_step_factor_lands_on_the_page()
    {
        (GameHarness h, MoreGamesPanel p) = Open();
        using (h)
        {
            SnapController c = p.m_snapCont!;
            Flick(h, p, -100);
            Centred(p, 1);
            // dragged right by more than two pages: the row is pulled back inside and the first page centred
            Flick(h, p, 1100);
            Centred(p, 0);
            Assert.True(c.m_autoUpdate);
            // an index past the last page selects the first
            c.CurrentSelectedIndex = 7;
            Assert.Equal(0, c.CurrentSelectedIndex);

            // with the carousel's default factor of 5 the first step of the motion reaches the page
            c.m_lerp = 5f;
            Flick(h, p, -100);
            Centred(p, 1);
        }
    }

    /// <summary>A finger drags the row by a share of a page, holds still, then lifts.</summary>
    private static void DragAndHold(GameHarness h, MoreGamesPanel p, float pages)
    {
        SnapController c = p.m_snapCont!;
        Vector2 at = GameHarness.ScreenPoint(p.pages[c.CurrentSelectedIndex].Page.Transform);
        Vector2 next = GameHarness.ScreenPoint(p.pages[c.CurrentSelectedIndex + 1].Page.Transform);
        Vector2 to = at + (next - at) * -pages;
        h.Host.Input.TouchDown(0, at);
        for (int i = 1; i <= 4; i++)
        {
            h.RunFrames(1);
            h.Host.Input.TouchMove(0, Vector2.Lerp(at, to, i / 4f));
        }
        h.RunFrames(4);
        // the row follows the finger
        Assert.Equal(-pages * MoreGamesPanel.PageWidth, c.PanelX - c.CentreOf(c.CurrentSelectedIndex), 0);
        h.Host.Input.TouchUp(0, to);
        h.RunFrames(2);
        Settle(h, p);
    }

    [Fact]
    public void With_nearest_page_picking_a_release_centres_the_page_nearest_the_middle()
    {
        (GameHarness h, MoreGamesPanel p) = Open();
        using (h)
        {
            p.m_snapCont!.m_findMin = true;
            // a third of a page and still: the same page comes back; two thirds: the next one
            DragAndHold(h, p, 0.33f);
            Centred(p, 0);
            DragAndHold(h, p, 0.67f);
            Centred(p, 1);
            // a fling coasts on and the page nearest the middle when it settles is centred
            Flick(h, p, -100);
            Assert.InRange(p.m_snapCont.CurrentSelectedIndex, 1, 2);
            Centred(p, p.m_snapCont.CurrentSelectedIndex);
        }
    }

    [Fact]
    public void The_back_key_closes_the_screen_a_moment_later_and_the_buttons_come_back()
    {
        (GameHarness h, MoreGamesPanel p) = Open();
        using (h)
        {
            h.Back();
            Assert.True(p.GameObject.ActiveInHierarchy);
            Assert.True(KTMoreGameManger.Instance.bIsMoreGamePopupOn);
            h.RunFrames(GameHarness.Frames(MoreGamesPanel.BackKeyDelay) + 2);
            Assert.False(p.GameObject.ActiveInHierarchy);
            Assert.False(KTMoreGameManger.Instance.bIsMoreGamePopupOn);
            Assert.True(h.Screens.mainMenu!.MoreGamesButton!.ActiveInHierarchy);
        }
    }

    [Fact]
    public void The_new_list_keeps_its_first_game_for_the_reward_and_puts_installed_games_last()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true, DataDir = _dir });
        h.ToMenu();
        List<StructGameInfo> list = KTMoreGameManger.Instance.m_MoreGameInfo.GameInfoList_new;
        list.Clear();
        for (int i = 0; i < 4; i++)
            list.Add(new StructGameInfo { m_GameName = "Game " + i, m_NewMoreGames = true, m_AndroidDeeplink = "brkn:com.corvanta.g" + i, m_RewardValue = 40 + i, m_RewardInterval = 12 + i });
        InstalledApps.Install("com.corvanta.g1");
        h.RunUntil(() => h.Screens.mainMenu!.MoreGamesNewBtn!.ActiveInHierarchy, 30, "the New Games button never showed");
        h.Press(ClickType.OnClickMoreGamesNew);
        MoreGamesPanel p = MoreGamesPanel.instance!;
        h.RunFrames(2);
        Assert.True(p.list!.ActiveInHierarchy);
        // the reward is the first game's as listed, whatever is installed
        Assert.Equal("40", p.freeReward!.rewardValue!.Text.Trim());
        Assert.Equal(new[] { "Game 2", "Game 3", "Game 1" }, p.rows.Where(r => r.Row.ActiveSelf).Select(r => r.Name.Text));
        Assert.Equal(new[] { "MoreGames_Download", "MoreGames_Download", "MoreGames_Play" }.Select(PanelKit.T), p.rows.Select(r => r.Open.caption!.Text));
        Assert.Equal(list, KTMoreGameManger.Instance.m_MoreGameInfo.GameInfoList_new);
        Assert.Equal("Game 0", list[0].m_GameName);
    }
}
