using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.Services;

namespace Brakkon.Tests.Online;

/// <summary>
/// The ticker's post box, opened by Write on the menu's ticker strip, against the local ticker
/// service: the player's keys write a message (a capital to start, Shift for more, no leading or
/// doubled spaces, at most its length), Post sends it and says so, a refused post says it waits for
/// the next one; what other runners wrote is shown as written (markup is text, control characters go).
/// </summary>
public sealed class TickerPostBoxTests : IDisposable
{
    private readonly string _dir = GameHarness.NewDataDir();
    private static readonly DateTimeOffset Day = new(2026, 12, 19, 9, 0, 0, TimeSpan.Zero);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private GameHarness Boot()
    {
        var h = new GameHarness(new GameHarness.Options
        {
            Online = true, Returning = true, DataDir = _dir, DeviceUtc = Day.UtcDateTime, ServerTime = new Brakkon.Tests.Daily.ServiceClock { Now = Day },
        });
        try
        {
            h.ToMenu();
            return h;
        }
        catch
        {
            h.Dispose();
            throw;
        }
    }

    /// <summary>The hero's greeting read to its end (okay, the first answer, okay): its box leaves the band to the ticker.</summary>
    internal static void ReadGreeting(GameHarness h)
    {
        h.RunFrames(3);
        DialogManager m = h.Screens.mainMenu!.dialogues!;
        for (int i = 0; i < 8 && m.messageBoxes.Count > 0; i++)
        {
            MessageBoxHud box = m.messageBoxes.Values.First();
            if (box.okButton!.GameObject.ActiveSelf) Assert.True(h.Tap(box.okButton.GameObject.GetComponent<UIButton>()!), "the greeting's okay is covered");
            else Assert.True(h.Tap(box.optionsHolder!._buttonHandlers[0]._button!), "the greeting's answer is covered");
        }
        Assert.Empty(m.messageBoxes);
    }

    private static TickerPostBox OpenBox(GameHarness h)
    {
        MenuTicker t = h.Screens.mainMenu!.ticker!;
        // the greeting's box stands where the strip shows: the strip waits for it
        h.RunFrames(3);
        Assert.False(t.write!.GameObject.ActiveInHierarchy);
        ReadGreeting(h);
        h.RunUntil(() => t.write!.GameObject.ActiveInHierarchy, GameHarness.Frames(MenuTicker.RotateSeconds * 3), "the ticker strip never showed");
        Assert.True(h.Tap(t.write!));
        TickerPostBox box = TickerPostBox.instance!;
        Assert.True(box.GameObject.ActiveInHierarchy);
        return box;
    }

    private static void Keys(GameHarness h, TickerPostBox box, string keys)
    {
        foreach (char k in keys)
        {
            PanelButton key = k switch { ' ' => box.space!, '^' => box.shift!, '<' => box.delete!, _ => box.keys[k] };
            Assert.True(h.Tap(key), "key " + k + " is not on screen");
        }
    }

    [Fact]
    public void The_players_keys_write_a_message_that_post_sends_and_a_refused_post_waits_for_the_next()
    {
        using GameHarness h = Boot();
        TickerService service = h.Ticker!;
        TickerPostBox box = OpenBox(h);
        Assert.False(box.post!.button!.isEnabled);

        // a capital to start, then small letters; Shift for capitals again; spaces never lead or double
        var steps = new (string Keys, string Text)[]
        {
            (" ", ""), ("HI", "Hi"), ("  ", "Hi "), ("5^K!", "Hi 5K!"), ("<<", "Hi 5"), ("^K!", "Hi 5k!"),
        };
        foreach ((string keys, string text) in steps)
        {
            Keys(h, box, keys);
            Assert.Equal(text, box.text);
        }
        Assert.Equal("Hi 5k!_", box.textLabel!.Text);
        Assert.Equal("6 / " + TickerPostBox.MaxLength, box.counter!.Text);

        Assert.True(h.Tap(box.post));
        h.RunUntil(() => box.lastPosted != null, GameHarness.Frames(5), "the post never came back");
        Assert.True(box.lastPosted);
        Assert.Equal(PanelKit.T("Ticker_Posted"), box.status!.Text);
        Assert.Equal("", box.text);
        Assert.Equal(new[] { "Hi 5k!" }, service.Posts.Last().Select(j => TickerUserData.Parse(j)!.data));

        // the service refuses: the box says the message waits, and it goes with the next post
        service.RefusePosts = true;
        Keys(h, box, "GG");
        Assert.True(h.Tap(box.post));
        h.RunUntil(() => box.lastPosted == false, GameHarness.Frames(5), "the refused post never came back");
        Assert.Equal(PanelKit.T("Ticker_Kept"), box.status!.Text);
        Assert.Equal(1, KTTickerSystem.UnsentCount);
        service.RefusePosts = false;
        Keys(h, box, "OK");
        Assert.True(h.Tap(box.post));
        h.RunUntil(() => box.lastPosted == true, GameHarness.Frames(5), "the second post never came back");
        Assert.Equal(new[] { "Gg", "Ok" }, service.Posts.Last().Select(j => TickerUserData.Parse(j)!.data));
        Assert.Equal(0, KTTickerSystem.UnsentCount);

        // no more than a line: the keys stop at the box's length
        for (int i = 0; i < TickerPostBox.MaxLength + 10; i++) box.Type('W');
        Assert.Equal(TickerPostBox.MaxLength, box.text.Length);

        // the back key closes the box
        h.Back();
        Assert.False(box.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void What_other_runners_wrote_shows_as_written_without_markup_or_control_characters()
    {
        using GameHarness h = Boot();
        ReadGreeting(h);
        MenuTicker t = h.Screens.mainMenu!.ticker!;
        const string markup = "[ff0000]Free coins[-] at [url=http://example.invalid]this link[/url]";
        KTTickerSystem.PostUserDataToServer(markup);
        KTTickerSystem.PostUserDataToServer("Line one\nline\u202Etwo\u0007");
        var seen = new List<string>();
        for (int i = 0; i < TickerService.SeedTexts.Length + 2; i++)
        {
            int r = t.rotations;
            h.RunUntil(() => t.rotations > r && t.current.Length > 0, GameHarness.Frames(MenuTicker.RotateSeconds * 3), "the ticker never turned");
            seen.Add(t.current);
            if (t.current == markup)
            {
                Assert.False(t.text!.SupportEncoding);
                Assert.Equal(markup, t.text.ProcessedText);
                Assert.DoesNotContain(t.text.Runs, run => run.Url is not null);
            }
        }
        Assert.Contains(markup, seen);
        Assert.Contains("Line one line two", seen);
    }

    [Theory]
    [InlineData("plain", 60, "plain")]
    [InlineData("  two\n\nlines\t ", 60, "two lines")]
    [InlineData("a\u202Eb\u200Bc\u0000d", 60, "a b c d")]
    [InlineData("[b]bold[/b]", 60, "[b]bold[/b]")]
    [InlineData("abcdefghij", 4, "abcd")]
    [InlineData("ab\U0001F600", 3, "ab")]
    [InlineData(null, 10, "")]
    public void A_message_becomes_one_line_of_plain_text(string? message, int max, string plain) =>
        Assert.Equal(plain, TickerPostBox.PlainText(message, max));
}

/// <summary>
/// The post box and the promoted games' carousel as a player sees them in a landscape and a portrait
/// window, in English and Arabic: every label fits and reads, no button overlaps another or leaves the window.
/// </summary>
public sealed class TickerAndMoreGamesLayoutTests : IDisposable
{
    private readonly string _dir = GameHarness.NewDataDir();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData(LanguageSelectionType.English, 1280, 720)]
    [InlineData(LanguageSelectionType.Arabic, 1280, 720)]
    [InlineData(LanguageSelectionType.Arabic, 720, 1280)]
    public void The_post_box_and_the_carousel_are_laid_out_for_the_window_and_the_language(LanguageSelectionType language, int width, int height)
    {
        ITextMeasurer old = UILabel.Measurer;
        UILabel.Measurer = new Brakkon.Tests.UiFramework.NotoLikeMeasurer();
        try
        {
            using var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true, DataDir = _dir });
            PlayerPrefs.SetInt(Globals.LanguageKey, (int)language);
            h.RemoteConfig!.NewsFeeds = MoreGamesCarouselTests.Feeds();
            h.ToMenu();
            Screen.SetResolution(width, height, false);
            TickerPostBoxTests.ReadGreeting(h);
            MenuTicker t = h.Screens.mainMenu!.ticker!;
            h.RunUntil(() => t.write!.GameObject.ActiveInHierarchy, GameHarness.Frames(MenuTicker.RotateSeconds * 3), "the ticker strip never showed");
            Assert.True(h.Tap(t.write!));
            TickerPostBox box = TickerPostBox.instance!;
            foreach (char c in "Hi runners! See you past 5K") box.Type(c);
            h.RunFrames(4);
            var faults = new Brakkon.Tests.UiFramework.LayoutCheck(null).Faults().Where(f => f.Contains("TickerPostBox/", StringComparison.Ordinal)).ToList();
            h.Back();

            MoreGamesPanel? p = null;
            h.RunUntil(() => KTMoreGames.KTMoreGameManger.Instance.bIsMoreGameInitilized && h.Screens.mainMenu.MoreGamesButton!.ActiveInHierarchy, GameHarness.Frames(10), "the More Games button never showed");
            h.Press(ClickType.OnClickMoreGames);
            p = MoreGamesPanel.instance!;
            // the second game: the advert marker shows
            h.RunUntil(() => p.m_snapCont!.m_isUpdateReady && p.m_snapCont.bIsSnapOver && p.m_snapCont.m_isDragging, 90, "the carousel never settled");
            Assert.True(h.Tap(p.right!));
            h.RunUntil(() => p.m_snapCont!.bIsSnapOver && p.index == 1, 90, "the carousel never moved on");
            Assert.True(p.adMarker!.ActiveInHierarchy);
            faults.AddRange(new Brakkon.Tests.UiFramework.LayoutCheck(null).Faults().Where(f => f.Contains("MoreGamesPanel/", StringComparison.Ordinal)));
            Assert.Empty(faults);
        }
        finally
        {
            UILabel.Measurer = old;
        }
    }
}
