/*
 * Boots a whole game against the local services and checks the cross-promotion from feed to store
 * page. Boot puts the feeds, the window size and any fault in place before the menu loads, and
 * AwaitGames then runs frames until the manager has its games and the menu button is up. From
 * there the tests tap real buttons or press click types and read the result from MoreGamesPanel
 * and KTMoreGameManger. Both are reached through static instances, so a harness has to be disposed
 * before another is booted.
 */
using System.Text.Json.Nodes;
using Brakkon.Driver;
using Brakkon.Engine.UI;
using Brakkon.Tests.UiFramework;
using Brakkon.KTMoreGames;
using Brakkon.Platform;
using Brakkon.Services;

namespace Brakkon.Tests.Online;

/// <summary>
/// The cross-promotion against the local services: the news feed's "MR_" cards become the main menu's
/// More Games button (with the next game's thumbnail) and its screen, whose arrows wrap round and whose
/// Download opens only a trusted store page; offline, or with no such cards, the button stays hidden.
/// </summary>
public sealed class MoreGamesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own directory, and
    /// harnesses booted within one case share it.
    /// </summary>
    private readonly string _dir = GameHarness.NewDataDir();

    public void Dispose()
    {
        // Runs after the test's harness is disposed. A file still held open or locked must not
        // turn a passed test into a failure, so those two exceptions are swallowed.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Joins the ordinary cards and the promoted ones, in that order, so the last element is a
    /// promoted card. The change runs on the finished list and may edit it in place.
    /// </summary>
    private static JsonArray Feeds(Action<JsonArray>? change = null)
    {
        JsonArray feeds = NewsFeedImages.DefaultFeeds();
        // A JsonNode can have only one parent, and adding one that already sits in another array
        // throws, so each card is cloned first.
        foreach (JsonNode? f in NewsFeedImages.CrossPromotionFeeds()) feeds.Add(f!.DeepClone());
        change?.Invoke(feeds);
        return feeds;
    }

    /// <summary>
    /// Returns a game standing at the main menu, which the caller must dispose. Null feeds mean the
    /// full list from Feeds, and feeds are ignored when offline.
    /// </summary>
    private GameHarness Boot(bool online, JsonArray? feeds = null, (int W, int H)? window = null, DateTimeOffset? day = null, Action<GameHarness>? beforeMenu = null)
    {
        // on the ticker's day its seeded messages are of the last hour
        var h = new GameHarness(new GameHarness.Options
        {
            Online = online, Returning = true, DataDir = _dir,
            DeviceUtc = day?.UtcDateTime, ServerTime = day is { } d ? new Brakkon.Tests.Daily.ServiceClock { Now = d } : null,
        });
        // Until the return, nobody else holds the harness, so a boot that fails has to dispose it
        // here before the exception goes on.
        try
        {
            // Feeds and window size are set before ToMenu, so the menu's first load already uses
            // them. The remote configuration is touched only when online.
            if (online) h.RemoteConfig!.NewsFeeds = feeds ?? Feeds();
            if (window is { } size) Screen.SetResolution(size.W, size.H, false);
            beforeMenu?.Invoke(h);
            h.ToMenu();
            return h;
        }
        catch
        {
            h.Dispose();
            throw;
        }
    }

    private static MainMenuPanel Menu(GameHarness h) => h.Screens.mainMenu!;

    /// <summary>
    /// Waits for both the manager's flag and the visible button, since the games being known does
    /// not by itself put the button on screen.
    /// </summary>
    private static void AwaitGames(GameHarness h) =>
        h.RunUntil(() => KTMoreGameManger.Instance.bIsMoreGameInitilized && Menu(h).MoreGamesButton!.ActiveInHierarchy, GameHarness.Frames(10), "the More Games button never showed");

    /// <summary>What the band above Play shows over the menu: the hero's greeting, the starter pack's banner instead, or the ticker once the greeting is read.</summary>
    [Theory]
    [InlineData(1280, 720, "greeting")]
    [InlineData(720, 1280, "greeting")]
    [InlineData(1280, 720, "starter pack")]
    [InlineData(720, 1280, "starter pack")]
    [InlineData(1280, 720, "ticker")]
    [InlineData(720, 1280, "ticker")]
    public void The_band_above_Play_covers_none_of_the_menus_buttons_with_the_more_games_button_shown(int width, int height, string shown)
    {
        using GameHarness h = Boot(online: true, window: (width, height), day: shown == "ticker" ? TickerTests.Day : null);
        MainMenuPanel menu = Menu(h);
        AwaitGames(h);
        Transform over;
        if (shown == "starter pack")
        {
            Drive.Offers.StarterPack();
            // Each branch waits until its own content is active, because measuring too early would
            // find an empty band or the wrong one.
            h.RunUntil(() => menu.starterPack!.ActiveInHierarchy, GameHarness.Frames(3), "the starter pack's banner never showed");
            over = menu.starterPack!.Transform;
        }
        else if (shown == "ticker")
        {
            TickerPostBoxTests.ReadGreeting(h);
            MenuTicker ticker = menu.ticker!;
            h.RunUntil(() => ticker.strip!.ActiveInHierarchy, GameHarness.Frames(MenuTicker.RotateSeconds * 3), "the ticker never showed");
            over = ticker.strip!.Transform;
        }
        else
        {
            over = menu.dialogues!.Transform;
            // The dialogue container is what gets measured, but it is a message box beneath it
            // that has to be active first.
            h.RunUntil(() => over.GameObject.GetComponentsInChildren<MessageBoxHud>().Any(m => m.GameObject.ActiveInHierarchy), GameHarness.Frames(6), "the hero's greeting never opened");
        }
        // past the banner's entry
        h.RunSeconds(1);
        var geometry = new RootSpace();
        // The box holds left, bottom, right and top in X, Y, Z and W. Joining (0, 0, 10, 10) with
        // (5, -5, 20, 8) gives (0, -5, 20, 10).
        Vector4 b = default;
        bool any = false;
        foreach (UIWidget w in over.GameObject.GetComponentsInChildren<UIWidget>())
        {
            // Hidden or nearly transparent widgets are left out, as they would widen the box
            // beyond what the player sees.
            if (!w.GameObject.ActiveInHierarchy || w.FinalAlpha < 0.05f) continue;
            Vector4 r = geometry.Rect(w);
            // The first rectangle is taken whole. Starting from the zero default would stretch the
            // box to the origin, so a band from 200 to 300 would count as 0 to 300.
            b = any ? new Vector4(MathF.Min(b.X, r.X), MathF.Min(b.Y, r.Y), MathF.Max(b.Z, r.Z), MathF.Max(b.W, r.W)) : r;
            any = true;
        }
        // With no visible widget the box would stay at zero size and the overlap check could pass
        // without testing anything.
        Assert.True(any, over.GameObject.Name + " shows nothing");
        var covered = new List<string>();
        foreach (PanelButton button in menu.GameObject.GetComponentsInChildren<PanelButton>())
        {
            // Buttons inside the band itself are skipped, since they overlap it by design, and so
            // are those with no background to measure.
            if (!button.GameObject.ActiveInHierarchy || button.background is not { } bg || button.Transform.IsChildOf(over)) continue;
            Vector4 r = geometry.Rect(bg);
            // Overlaps are collected rather than stopping at the first, so one failure names each
            // covered button with its vertical extent.
            if (RootSpace.Overlaps(b, r)) covered.Add($"{button.GameObject.Name} ({r.Y:0}..{r.W:0} against {b.Y:0}..{b.W:0})");
        }
        Assert.True(covered.Count == 0, $"{width}x{height}: {over.GameObject.Name} covers " + string.Join(", ", covered));
    }

    [Fact]
    public void The_promoted_games_open_from_the_menu_button_the_arrows_wrap_and_the_thumbnail_walks_the_games()
    {
        using GameHarness h = Boot(online: true);
        MainMenuPanel menu = Menu(h);
        AwaitGames(h);
        KTMoreGameManger m = KTMoreGameManger.Instance;
        Assert.Equal(new[] { "Skyline Sprint", "Harbour Hoppers" }, m.m_MoreGameInfo.GameInfoList.Select(g => g.GameName));
        Assert.False(menu.MoreGamesNewBtn!.ActiveInHierarchy);
        Assert.NotNull(menu.moreGamesThumb!.MainTexture);
        Assert.Equal(0, m.CurrentSelMoreGameIndex);

        Assert.True(h.Tap(menu.MoreGamesButton!.GetComponent<PanelButton>()!));
        MoreGamesPanel p = MoreGamesPanel.instance!;
        Assert.True(p.GameObject.ActiveInHierarchy);
        Assert.True(m.bIsMoreGamePopupOn);
        Assert.Equal("Skyline Sprint", p.gameName!.Text);
        Assert.NotNull(p.pages[0].Banner.MainTexture);
        // One dot is lit for each game, so two games leave the remaining dots hidden.
        Assert.Equal(2, p.dots.Count(d => d.GameObject.ActiveInHierarchy));

        // right on the last page wraps to the first, left on the first to the last
        var taps = new (PanelButton Arrow, string Name)[] { (p.right!, "Harbour Hoppers"), (p.right!, "Skyline Sprint"), (p.left!, "Harbour Hoppers") };
        // With two games the page goes from 0 to 1, wraps to 0, then wraps left to 1. The walk
        // ends on Harbour Hoppers, which the download check below relies on.
        foreach (var (arrow, name) in taps)
        {
            Assert.True(h.Tap(arrow));
            // The name is read, and the next arrow tapped, only after the carousel has come to
            // rest.
            h.RunUntil(() => p.m_snapCont!.bIsSnapOver, 60, "the carousel never settled");
            Assert.Equal(name, p.gameName.Text);
        }

        Assert.True(h.Tap(p.download!));
        // Only the end of the address is compared, so the host and port of the local services do
        // not matter.
        Assert.EndsWith("/store/com.corvanta.harbour", p.opened, StringComparison.Ordinal);
        h.Press(ClickType.CloseMoreGames);
        Assert.False(p.GameObject.ActiveInHierarchy);
        Assert.False(m.bIsMoreGamePopupOn);

        // the thumbnail goes on to the next game and wraps round, never sticking on the first
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            m.GetMoreGamePreviewImage();
            // The index is read before the panel opens, and the panel is closed again so each
            // round starts from the menu.
            seen.Add(m.CurrentSelMoreGameIndex);
            m.ShowMoreGames();
            h.Press(ClickType.CloseMoreGames);
        }
        Assert.Equal(new[] { 0, 1, 0, 1 }, seen);
    }

    [Fact]
    public void A_store_page_the_game_does_not_trust_is_not_opened_and_an_installed_game_opens_by_its_link()
    {
        using GameHarness h = Boot(online: true, Feeds(f =>
        {
            JsonObject card = (JsonObject)f[^1]!;
            // The card carries its game as JSON text inside a string, so the link is changed by
            // parsing that text and writing it back serialised.
            JsonObject game = (JsonObject)JsonNode.Parse(card["callOfAction"]!.GetValue<string>())!;
            game["m_GooglePlayStoreLink"] = "javascript:alert(1)";
            card["callOfAction"] = game.ToJsonString();
        }));
        AwaitGames(h);
        h.Press(ClickType.OnClickMoreGames);
        MoreGamesPanel p = MoreGamesPanel.instance!;
        // Scroll is called directly here, not through a tapped arrow, so the carousel has to be
        // ready before it.
        h.RunUntil(() => p.m_snapCont!.m_isUpdateReady, 30, "the carousel never got ready");
        p.Scroll(true);
        // A carousel at rest does not prove that the page changed, so the index is checked as
        // well.
        h.RunUntil(() => p.m_snapCont!.bIsSnapOver && p.index == 1, 60, "the carousel never moved on");
        Assert.Equal("Harbour Hoppers", p.gameName!.Text);
        Assert.True(h.Tap(p.download!));
        Assert.Null(p.opened);
        Assert.True(h.Logged("refused to open"));

        // The card still has its refused store link. Once the package counts as installed, the
        // same button opens the app by its own link instead.
        InstalledApps.Install("com.corvanta.harbour");
        Assert.True(h.Tap(p.download!));
        Assert.Equal("brkn:com.corvanta.harbour", p.opened);
    }

    [Fact]
    public void Offline_or_without_promoted_cards_the_buttons_stay_hidden_and_their_taps_open_nothing()
    {
        // Covers both reasons for a hidden button: no network, and a feed with only ordinary
        // cards. Offline goes first, while the directory holds no cards from an earlier boot.
        foreach (bool online in new[] { false, true })
        {
            using GameHarness h = Boot(online, online ? NewsFeedImages.DefaultFeeds() : null);
            // Absence gives no event to wait for, so the game simply runs long enough for a button
            // to have appeared.
            h.RunFrames(GameHarness.Frames(3));
            Assert.False(Menu(h).MoreGamesButton!.ActiveInHierarchy);
            Assert.False(Menu(h).MoreGamesNewBtn!.ActiveInHierarchy);
            // no button on screen to press
            Assert.False(GUIClickEventReceiver.OnClick((int)ClickType.OnClickMoreGames));
            Assert.False(GUIClickEventReceiver.OnClick((int)ClickType.OnClickMoreGamesNew));
            h.RunFrames(2);
            Assert.False(MoreGamesPanel.instance!.GameObject.ActiveInHierarchy);
            h.Kill();
        }
    }

    /// <summary>
    /// The fault covers only addresses under the picture prefix and is set before the menu loads,
    /// so the cards arrive but their pictures do not.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.Fail)]
    [InlineData(FaultKind.Garbage)]
    public void Pictures_lost_with_the_network_at_launch_come_once_it_is_back_and_the_More_Games_button_shows_then(FaultKind fault)
    {
        using GameHarness h = Boot(online: true, beforeMenu: g => g.Services!.Faults.Set(NewsFeedImages.Prefix, fault));
        MainMenuPanel menu = Menu(h);
        h.RunFrames(GameHarness.Frames(5));
        Assert.False(menu.MoreGamesButton!.ActiveInHierarchy);

        // the pictures answer again: the menu, still up, gets them and shows the button with its thumbnail
        h.Services!.Faults.Clear();
        AwaitGames(h);
        Assert.NotNull(menu.moreGamesThumb!.MainTexture);
        Assert.True(h.Tap(menu.MoreGamesButton!.GetComponent<PanelButton>()!));
        MoreGamesPanel p = MoreGamesPanel.instance!;
        Assert.True(p.GameObject.ActiveInHierarchy);
        // Checks each game's picture, since the button's thumbnail alone would show that just one
        // had been fetched again.
        Assert.All(KTMoreGameManger.Instance.m_MoreGameInfo.GameInfoList, g => Assert.NotNull(g.m_Image));
        Assert.NotNull(p.pages[0].Banner.MainTexture);
    }

    /// <summary>
    /// A bare name gains ".txt" and one that has it is kept, both under MoreGames. Slashes, spaces
    /// and an empty text give null, so a card cannot point outside that folder.
    /// </summary>
    [Theory]
    [InlineData("games_new", "MoreGames/games_new.txt")]
    [InlineData("games-2.txt", "MoreGames/games-2.txt")]
    [InlineData("../secrets", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("a b", null)]
    [InlineData("", null)]
    public void A_card_names_only_a_plain_configuration_file(string callOfAction, string? file) =>
        Assert.Equal(file, KTMoreGameManger.ConfigFileOf(callOfAction));
}
