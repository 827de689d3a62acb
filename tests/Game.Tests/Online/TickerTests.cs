using Brakkon.KTPlugins;
using Brakkon.Services;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Tests.Online;

/// <summary>
/// The main menu's ticker against the local ticker service: messages come oldest first, each new one
/// once, then the strip goes round those seen; a relaunch never hands a shown one again; offline or
/// with a service that fails the strip stays hidden and the failures stop the fetching; a post that
/// failed goes with the next one, and a post the service took is not sent again.
/// </summary>
public sealed class TickerTests : IDisposable
{
    private readonly string _dir = GameHarness.NewDataDir();
    internal static readonly DateTimeOffset Day = new(2026, 12, 19, 9, 0, 0, TimeSpan.Zero);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private GameHarness Boot(bool online, Action<GameHarness>? before = null)
    {
        // the device's date is the services' (the seeded messages are of the last hour)
        var h = new GameHarness(new GameHarness.Options
        {
            Online = online, Returning = true, DataDir = _dir, DeviceUtc = Day.UtcDateTime, ServerTime = new Brakkon.Tests.Daily.ServiceClock { Now = Day },
        });
        try
        {
            before?.Invoke(h);
            h.ToMenu();
            // the strip shows once the hero's greeting, which stands where it does, has been read
            TickerPostBoxTests.ReadGreeting(h);
            return h;
        }
        catch
        {
            h.Dispose();
            throw;
        }
    }

    private static MenuTicker Ticker(GameHarness h) => h.Screens.mainMenu!.ticker!;

    private static string Next(GameHarness h, MenuTicker t)
    {
        int r = t.rotations;
        h.RunUntil(() => t.rotations > r && t.current.Length > 0, GameHarness.Frames(MenuTicker.RotateSeconds * 3), "the ticker never turned");
        return t.current;
    }

    [Fact]
    public void Home_from_the_results_under_the_open_greeting_draws_no_frame_of_the_strip_behind_the_box()
    {
        using var h = new GameHarness(new GameHarness.Options
        {
            Online = true, Returning = true, DataDir = _dir, DeviceUtc = Day.UtcDateTime, ServerTime = new Brakkon.Tests.Daily.ServiceClock { Now = Day },
        });
        h.ToMenu();
        h.RunFrames(3);
        MenuTicker t = Ticker(h);
        DialogManager greeting = h.Screens.mainMenu!.dialogues!;
        Assert.NotEmpty(greeting.messageBoxes);
        // a message the strip had before the greeting took its band
        t.current = "See you past 5K";
        h.RunFrames(2);
        Assert.False(t.strip!.ActiveInHierarchy, "the strip shows behind the greeting");

        // a run, its results, then Home: the menu is switched on again, every child with it
        h.ToRun();
        Brakkon.Tests.Boot.ShippedGameTests.DieOnTheTrack(h);
        Brakkon.Tests.Boot.ShippedGameTests.DeclineToResults(h);
        h.Press(ClickType.MainMenu);
        for (int i = 0; i < GameHarness.Frames(10) && !h.Screens.mainMenu.GameObject.ActiveInHierarchy; i++) h.RunFrames(1);
        Assert.True(h.Screens.mainMenu.GameObject.ActiveInHierarchy, "Home did not return to the menu: " + h.Where());
        Assert.NotEmpty(greeting.messageBoxes);
        Assert.False(t.strip.ActiveInHierarchy, "the menu's first frame shows the strip behind the greeting");
    }

    [Fact]
    public void Messages_come_oldest_first_each_once_then_go_round_and_a_relaunch_hands_none_again()
    {
        string[] texts = TickerService.SeedTexts;
        using (GameHarness h = Boot(online: true))
        {
            MenuTicker t = Ticker(h);
            var shown = new List<string>();
            for (int i = 0; i < texts.Length; i++) shown.Add(Next(h, t));
            Assert.Equal(texts, shown);
            Assert.True(t.strip!.ActiveInHierarchy);
            Assert.Equal(t.current, t.text!.Text);
            // nothing new: round the seen ones again
            Assert.Equal(texts[0], Next(h, t));
            Assert.Equal(texts[1], Next(h, t));
            Assert.Empty(KTTickerSystem.ReadAllTickerMessage());
            h.Kill();
        }
        using (GameHarness h = Boot(online: true))
        {
            // the service hands the same messages again: none is stored, none handed out
            string? got = null;
            KTTickerSystem.GetTickerMessage(m => got = m);
            Assert.Equal("", got);
            h.RunUntil(() => h.Ticker!.Fetches > 0, GameHarness.Frames(5), "the ticker never fetched");
            h.RunFrames(3);
            KTTickerSystem.GetTickerMessage(m => got = m);
            Assert.Equal("", got);
            Assert.Empty(KTTickerSystem.ReadAllTickerMessage());
            Assert.False(Ticker(h).strip!.ActiveInHierarchy);
        }
    }

    [Fact]
    public void A_reply_of_thousands_of_messages_is_stored_only_up_to_what_one_reply_may_give()
    {
        long seconds = Day.ToUnixTimeSeconds() - 60;
        var list = new System.Text.Json.Nodes.JsonArray();
        for (int i = 0; i < 3000; i++)
        {
            string data = new System.Text.Json.Nodes.JsonObject { ["timeStamp"] = (seconds * 1000).ToString(System.Globalization.CultureInfo.InvariantCulture), ["data"] = "message " + i }.ToJsonString();
            list.Add(new System.Text.Json.Nodes.JsonObject { ["md5"] = Util.GenerateMD5FromString(data), ["data"] = data, ["timestamp"] = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }
        using GameHarness h = Boot(online: true, b => b.Ticker!.ReplyJson = list.ToJsonString());
        h.RunUntil(() => KTTickerSystem.ReadAllTickerMessage().Count > 0, GameHarness.Frames(MenuTicker.RotateSeconds * 3), "no message was stored");
        Assert.InRange(KTTickerSystem.ReadAllTickerMessage().Count, 1, KTTickerSystem.MaxFetched);
    }

    [Theory]
    [InlineData(false, FaultKind.None)]
    [InlineData(true, FaultKind.Fail)]
    [InlineData(true, FaultKind.Garbage)]
    public void Offline_or_with_a_failing_service_the_strip_stays_hidden_and_failures_stop_the_fetching(bool online, FaultKind fault)
    {
        using GameHarness h = Boot(online, b => { if (fault != FaultKind.None) b.Services!.Faults.Set(TickerService.Root, fault); });
        MenuTicker t = Ticker(h);
        h.RunFrames(GameHarness.Frames(MenuTicker.EmptyRetrySeconds * MenuTicker.QuickRetries + MenuTicker.RotateSeconds * 2 + 1));
        Assert.True(t.rotations >= 5);
        Assert.Equal("", t.current);
        Assert.False(t.strip!.ActiveInHierarchy);
        if (online) Assert.Equal(3, KTTickerSystem.unsuccessfulServerAttemptsCount);
    }

    [Fact]
    public void A_failed_post_waits_and_goes_with_the_next_and_a_post_the_service_took_is_not_sent_again()
    {
        using GameHarness h = Boot(online: true);
        TickerService service = h.Ticker!;
        service.RefusePosts = true;
        KTTickerSystem.PostUserDataToServer("first try");
        h.RunUntil(() => KTTickerSystem.UnsentCount == 1, GameHarness.Frames(5), "the refused post was not kept");
        Assert.Single(service.Posts);

        service.RefusePosts = false;
        KTTickerSystem.PostUserDataToServer("second");
        h.RunUntil(() => KTTickerSystem.UnsentCount == 0, GameHarness.Frames(5), "the taken post was kept");
        Assert.Equal(2, service.Posts.Count);
        Assert.Equal(new[] { "first try", "second" }, service.Posts.Last().Select(j => TickerUserData.Parse(j)!.data));

        KTTickerSystem.PostUserDataToServer("third");
        h.RunUntil(() => service.Posts.Count == 3, GameHarness.Frames(5), "the third post never came");
        Assert.Equal(new[] { "third" }, service.Posts.Last().Select(j => TickerUserData.Parse(j)!.data));

        // nothing to send, or too long to be a message: refused before anything is stored or sent
        KTTickerSystem.PostUserDataToServer(new string('x', 10 * 1024));
        KTTickerSystem.PostUserDataToServer("  ");
        h.RunFrames(3);
        Assert.Equal(3, service.Posts.Count);
        Assert.Equal(0, KTTickerSystem.UnsentCount);
    }
}
