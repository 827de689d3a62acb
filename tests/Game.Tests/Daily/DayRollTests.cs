using System.Globalization;
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins.GameVariables;
using Brakkon.Services;

namespace Brakkon.Tests.Daily;

/// <summary>
/// The game left open while the timer service's day goes on: the pause screen counts down the time
/// left now (not what the service said at the start), also once its midnight has passed, and the
/// daily word screen's next word is the one the next start brings, however often the screens have
/// asked the service since.
/// </summary>
public sealed class DayRollTests : IClassFixture<TimerServices>, IDisposable
{
    private readonly TimerServices _s;
    private GameHarness? _h;
    private ManualClock _device = new();

    public DayRollTests(TimerServices s)
    {
        _s = s;
        _s.Services.Faults.Clear();
        _s.Timer.StatusOverride = null;
    }

    public void Dispose() => _h?.Dispose();

    /// <summary>A returning player opens the game at this moment (the device and the service agree on it) and reaches the menu.</summary>
    private GameHarness Launch(DateTime utc)
    {
        _device = new ManualClock(utc);
        _s.Clock.Now = new DateTimeOffset(utc, TimeSpan.Zero);
        LocalServiceAddresses a = _s.Services.Addresses;
        _h = new GameHarness(new GameHarness.Options
        {
            Online = true,
            Returning = true,
            Clock = _device,
            Services = _ => new GameServiceAddresses(a.BaseUrl, a.CountryUrl, a.CurrencyUrl, a.ImagesUrl, a.TimeServers, a.SntpPort, "", _s.Url),
        });
        _h.ToMenu();
        Settle();
        return _h;
    }

    private void Settle() =>
        _h!.RunUntil(() => PanelKit.Online && RemoteConfigHttp.InFlight == 0, GameHarness.Frames(10), "the requests never ended");

    /// <summary>Time passes for the device and the service alike, the game left as it is.</summary>
    private void Pass(TimeSpan span)
    {
        _device.Advance(span.TotalSeconds);
        _s.Clock.Now += span;
    }

    /// <summary>What the service says is left of its day now, as the countdowns show it (hours of the day, minutes, seconds).</summary>
    private long ServiceSecondsLeft()
    {
        long now = _s.Clock.Now.ToUnixTimeMilliseconds();
        long end = ((long)_s.Timer.PeriodOf(_s.Clock.Now) + 1) * TimerService.DayMillis - (long)_s.Timer.Offset.TotalMilliseconds;
        return (end - now) / 1000 % 86400;
    }

    private static long Seconds(string shown)
    {
        string[] p = shown.Split(':');
        Assert.Equal(3, p.Length);
        return Whole(p[0]) * 3600 + Whole(p[1]) * 60 + Whole(p[2]);
    }

    private static long Whole(string s) => long.Parse(s, CultureInfo.InvariantCulture);

    // The service keeps the day of India (UTC + 5:30): its midnight is 18:30 UTC.
    [Theory]
    [InlineData("2026-12-20T04:30:00", 3.0)]        // 10:00 there, paused at 13:00: the same day
    [InlineData("2026-12-20T17:30:00", 2.0)]        // 23:00 there, paused at 01:00: a new day has begun
    [InlineData("2026-12-31T18:00:00", 1.5)]        // the year ends there while the game is open
    [InlineData("2026-12-20T04:30:00", 24 * 7 + 0.5)]  // left open for a week
    public void The_pause_screen_counts_down_what_is_left_of_the_services_day_now(string startUtc, double hoursLater)
    {
        GameHarness h = Launch(DateTime.Parse(startUtc, CultureInfo.InvariantCulture));
        h.ToRun();
        Pass(TimeSpan.FromHours(hoursLater));
        h.Press(ClickType.Pause);
        PausePanel pause = h.Screens.pause!;
        Assert.True(pause.GameObject.ActiveInHierarchy, "the pause screen is not up");
        Settle();
        h.RunFrames(2);
        long shown = Seconds(pause.m_TimeLeft!.Text), left = ServiceSecondsLeft();
        Assert.True(Math.Abs(shown - left) <= 2, "the pause screen shows " + pause.m_TimeLeft.Text + " to the next word; the service has "
            + PausePanel.Format((int)(left * 1000)) + " left of its day");
    }

    [Fact]
    public void The_daily_word_screen_opened_hours_after_the_start_shows_the_time_left_now_while_its_own_question_waits()
    {
        // 10:00 in the service's day, the screen opened at 13:00
        GameHarness h = Launch(new DateTime(2026, 12, 20, 4, 30, 0));
        Pass(TimeSpan.FromHours(3));
        // a slow network: the screen's own question is not answered for a while
        _s.Services.Faults.Set(TimerService.Path, FaultKind.Hang);
        h.Press(ClickType.DailyChallengeClick);
        DailyChallengePanel screen = h.Gui.DailyChallengePanelObj!.GetComponent<DailyChallengePanel>()!;
        Assert.True(screen.GameObject.ActiveInHierarchy, "the daily word screen is not up");
        h.RunSeconds(2);
        long shown = Seconds(screen.m_TimeLeft!.Text), left = ServiceSecondsLeft();
        Assert.True(Math.Abs(shown - left) <= 4, "while its question waits the screen shows " + screen.m_TimeLeft.Text + "; the service has " + PausePanel.Format((int)(left * 1000)) + " left");
        h.Press(ClickType.BackFromDailyChallenge);
        _s.Services.Faults.Clear();
    }

    [Fact]
    public void The_pause_screens_countdown_that_runs_out_on_screen_goes_on_with_the_services_next_day()
    {
        // 23:59:40 in the service's day
        GameHarness h = Launch(new DateTime(2026, 12, 20, 18, 29, 40));
        h.ToRun();
        Follow();
        h.Press(ClickType.Pause);
        Settle();
        PausePanel pause = h.Screens.pause!;
        Assert.InRange(Seconds(pause.m_TimeLeft!.Text), 1, 20);
        bool zero = false;
        for (int i = 0; i < 90 && !(zero && Seconds(pause.m_TimeLeft.Text) > 20); i++)
        {
            h.RunSeconds(1);
            Follow();
            zero |= pause.m_TimeLeft.Text == "00:00:00";
        }
        Assert.True(zero, "the countdown never ran out");
        Settle();
        long shown = Seconds(pause.m_TimeLeft.Text), left = ServiceSecondsLeft();
        Assert.True(Math.Abs(shown - left) <= 2, "after midnight the pause screen shows " + pause.m_TimeLeft.Text + "; the service has "
            + PausePanel.Format((int)(left * 1000)) + " left of its new day");
    }

    [Fact]
    public void Resuming_while_the_pause_screens_question_waits_leaves_no_request_counted()
    {
        GameHarness h = Launch(new DateTime(2026, 12, 20, 4, 30, 0));
        h.ToRun();
        _s.Services.Faults.Set(TimerService.Path, FaultKind.Hang);
        int asked = _s.Services.Data.Received.Count(q => q.Path == TimerService.Path);
        h.Press(ClickType.Pause);
        h.RunUntil(() => _s.Services.Data.Received.Count(q => q.Path == TimerService.Path) > asked, GameHarness.Frames(1), "the pause screen asked nothing");
        Assert.Equal(1, RemoteConfigHttp.InFlight);
        h.Press(ClickType.Resume);
        h.RunFrames(GameHarness.Frames(1));
        Assert.Equal(0, RemoteConfigHttp.InFlight);
        _s.Services.Faults.Clear();
    }

    // the service's clock keeps up with the device's as the frames pass
    private void Follow() => _s.Clock.Now = new DateTimeOffset(_device.UtcNow, TimeSpan.Zero);

    private static string Shown(DailyChallengePanel screen)
    {
        var word = new System.Text.StringBuilder();
        Transform grid = screen.LetterGrid!.Transform;
        for (int i = 0; i < grid.ChildCount; i++)
            if (grid.GetChild(i).GameObject is { ActiveSelf: true } g && g.GetComponent<UILabel>() is { } l) word.Append(l.Text);
        return word.ToString();
    }

    [Fact]
    public void A_finished_word_shows_the_word_the_next_start_brings_also_after_the_services_midnight()
    {
        // 23:00 in the service's day, the day's word already found
        GameHarness h = Launch(new DateTime(2026, 12, 20, 17, 30, 0));
        DataManager data = h.Data;
        data.SetActiveDailyChallengePickedUpWord(data.GetActiveDailyChallengeWord_En());
        h.Press(ClickType.DailyChallengeClick);
        Settle();
        DailyChallengePanel screen = h.Gui.DailyChallengePanelObj!.GetComponent<DailyChallengePanel>()!;
        string before = Shown(screen);
        Assert.Equal(h.Game.NextDayWord, before);
        h.Press(ClickType.BackFromDailyChallenge);

        // past midnight there, the game still open: the screen asks the service again, of the new day
        Pass(TimeSpan.FromHours(2));
        h.Press(ClickType.DailyChallengeClick);
        Settle();
        h.Press(ClickType.BackFromDailyChallenge);
        h.Press(ClickType.DailyChallengeClick);
        Settle();
        h.RunFrames(2);
        Assert.Equal(before, Shown(screen));
        h.Press(ClickType.BackFromDailyChallenge);

        // and the next start brings that word
        h.Relaunch();
        h.ToMenu();
        Settle();
        Assert.Equal(before, h.Data.GetActiveDailyChallengeWord_En());
    }
}
