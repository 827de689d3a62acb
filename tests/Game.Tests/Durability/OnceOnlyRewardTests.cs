using Brakkon;
using Brakkon.Driver;
using Brakkon.KTPlugins;

namespace Brakkon.Tests.Durability;

/// <summary>
/// Rewards that may be paid once: played through the launches of one player (killed or quit in
/// between) while the server's clock and the device's clock move, each paid once and no more.
/// </summary>
public sealed class OnceOnlyRewardTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakkon-once", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SpinWheel.Draw = static sum => Random.Range(0, sum);
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private GameHarness Launch(bool first = false, DateTime? device = null, TimeProvider? server = null, bool online = false) =>
        new(new GameHarness.Options { Returning = first, DataDir = _dir, DeviceUtc = device, Online = online || server is not null, ServerTime = server });

    // Alternately killed and quit: neither may pay again.
    private static void End(GameHarness h, int launch)
    {
        if (launch % 2 == 0) h.Kill();
    }

    /// <summary>What the local services say the time is.</summary>
    private sealed class ServerClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    // Online, the launch's check needs the server time: it comes during the start-up, before the menu.
    private static void ToMenuWithServerTime(GameHarness h)
    {
        h.RunUntil(() => KTTimer.Instance.IsTimerReady, GameHarness.Frames(5), "the server time never came");
        h.ToMenu();
    }

    // A second of frames, each with the services' replies on their way landed first, as on a device.
    private static void Settle(GameHarness h) => h.TryRunUntil(static () => false, GameHarness.Fps);

    private static WelcomeBackNewPopup? WelcomeOffer => PopupManager.Instance?.Shown as WelcomeBackNewPopup;

    [Fact]
    public void The_welcome_back_reward_is_paid_once_across_restarts_and_clock_changes()
    {
        var server = new ServerClock(new DateTimeOffset(2027, 2, 1, 8, 0, 0, TimeSpan.Zero));
        // the first launch: no moment saved, no time away; its check writes the moment down
        using (GameHarness h = Launch(first: true, server: server))
        {
            ToMenuWithServerTime(h);
            Settle(h);
            Assert.Null(WelcomeOffer);
            Assert.NotEqual("", PlayerPrefs.GetString(WelcomeBackNewManager.SavedKey, ""));
            h.Kill();
        }

        // thirty hours later (no online pause in between): the first segment, claimed
        server.Now += TimeSpan.FromHours(30);
        int coins;
        using (GameHarness h = Launch(server: server))
        {
            ToMenuWithServerTime(h);
            h.RunUntil(() => WelcomeOffer is not null, GameHarness.Frames(2), "thirty hours away offered nothing");
            int before = h.Data.GetTotalCoins();
            Assert.True(h.Tap(WelcomeOffer!.claimBtn!), "the claim could not be tapped");
            coins = h.Data.GetTotalCoins();
            Assert.Equal(before + 500, coins);
            Assert.Null(WelcomeOffer);
            // the claimed offer is used up in this process too
            WelcomeBackNewManager.Instance.GiveGuaranteedReward();
            Assert.Equal(coins, h.Data.GetTotalCoins());
            h.RunFrames(1);
            h.Kill();
        }

        // launch after launch, the server later each time and the device's date moved days ahead:
        // the time away counts from the last launch, so the claimed thirty hours are not offered again
        (double serverHours, double deviceDays)[] later = { (0, 0), (2, 0), (20, 0), (3, 10) };
        for (int i = 0; i < later.Length; i++)
        {
            server.Now += TimeSpan.FromHours(later[i].serverHours);
            using GameHarness h = Launch(server: server, device: new DateTime(2026, 12, 18, 12, 0, 0, DateTimeKind.Utc).AddDays(later[i].deviceDays));
            ToMenuWithServerTime(h);
            Settle(h);
            Assert.True(WelcomeOffer is null, $"launch {i + 3} offered the welcome back again");
            Assert.Equal(coins, h.Data.GetTotalCoins());
            End(h, i);
        }
    }

    [Fact]
    public void The_first_free_spin_comes_twelve_hours_after_the_first_launch_restarts_or_not()
    {
        var first = new DateTime(2027, 3, 1, 9, 0, 0, DateTimeKind.Utc);
        double[] hoursLater = { 0, 5, 11.5 };
        for (int i = 0; i < hoursLater.Length; i++)
        {
            using GameHarness h = Launch(first: i == 0, device: first.AddHours(hoursLater[i]));
            h.ToMenu();
            // the menu's spin button asked the clock: the wait began at the first launch and was kept
            Assert.True(PlayerPrefs.HasKey(SpinWheelTimer.FIRST_SPIN_FROM));
            TimeSpan left = SpinWheelTimer.Instance.Remaining;
            TimeSpan expected = TimeSpan.FromHours(12 - hoursLater[i]);
            // counted from the first launch's menu: the start-ups before the menus differ by seconds
            Assert.InRange(left, expected - TimeSpan.FromMinutes(2), expected + TimeSpan.FromMinutes(2));
            Assert.False(SpinWheelTimer.Instance.bIsFreeSpinAvail);
            // moving the device's date ahead while the game runs does not bring it sooner
            h.Host.Clock.ShiftWallClock(TimeSpan.FromDays(2));
            h.RunFrames(2);
            Assert.False(SpinWheelTimer.Instance.bIsFreeSpinAvail);
            End(h, i);
        }

        int coins;
        using (GameHarness h = Launch(device: first.AddHours(12).AddMinutes(1)))
        {
            h.ToMenu();
            SpinWheel.Draw = static _ => 0;      // slot 0 of both shipped wheels: 100 coins (a launch resets the draw)
            Assert.True(SpinWheelTimer.Instance.bIsFreeSpinAvail, "no free spin twelve hours after the first launch");
            int before = h.Data.GetTotalCoins();
            Assert.True(h.Tap(h.Screens.mainMenu!.FreeSpin!), "the menu's spin button could not be tapped");
            FreeSpinPanel wheel = h.Screens.freeSpin!;
            h.RunUntil(() => wheel.spinNow is { GameObject.ActiveInHierarchy: true }, GameHarness.Fps, "the wheel offers no free spin");
            Assert.True(h.Tap(wheel.spinNow!), "spin now could not be tapped");
            h.RunUntil(() => wheel.rewardPanel!.ActiveSelf, GameHarness.Frames(7), "the prize never showed");
            coins = h.Data.GetTotalCoins();
            Assert.Equal(before + 100, coins);
            h.Kill();
        }
        // spun: the next free one is twelve hours after that spin, whatever the restart
        using (GameHarness h = Launch(device: first.AddHours(12).AddMinutes(2)))
        {
            h.ToMenu();
            Assert.False(SpinWheelTimer.Instance.bIsFreeSpinAvail);
            Assert.InRange(SpinWheelTimer.Instance.Remaining, TimeSpan.FromHours(11.9), TimeSpan.FromHours(12));
            Assert.Equal(coins, h.Data.GetTotalCoins());
        }
    }

    // The menu's spin button, then the wheel's free spin; the screen is left turning or showing its prize.
    private static FreeSpinPanel TakeFreeSpin(GameHarness h)
    {
        SpinWheel.Draw = static _ => 0;      // slot 0 of both shipped wheels: 100 coins (a launch resets the draw)
        Assert.True(SpinWheelTimer.Instance.bIsFreeSpinAvail, "no free spin (" + SpinWheelTimer.Instance.Remaining + " left)");
        Assert.True(h.Tap(h.Screens.mainMenu!.FreeSpin!), "the menu's spin button could not be tapped");
        FreeSpinPanel wheel = h.Screens.freeSpin!;
        h.RunUntil(() => wheel.spinNow is { GameObject.ActiveInHierarchy: true }, GameHarness.Fps, "the wheel offers no free spin");
        Assert.True(h.Tap(wheel.spinNow!), "spin now could not be tapped");
        return wheel;
    }

    [Fact]
    public void A_spin_stamped_ahead_of_a_date_set_back_waits_one_wait_from_then_not_until_the_date_catches_up()
    {
        var now = new DateTime(2027, 3, 1, 9, 0, 0, DateTimeKind.Utc);
        // the device's date a year ahead: the first launch, and its free spin thirteen hours later
        using (GameHarness h = Launch(first: true, device: now.AddYears(1).AddHours(-13))) h.ToMenu();
        using (GameHarness h = Launch(device: now.AddYears(1)))
        {
            h.ToMenu();
            FreeSpinPanel wheel = TakeFreeSpin(h);
            h.RunUntil(() => wheel.rewardPanel!.ActiveSelf, GameHarness.Frames(7), "the prize never showed");
        }
        // the date put right: a whole wait from this launch, counting down, kept across a kill
        using (GameHarness h = Launch(device: now))
        {
            h.ToMenu();
            Assert.False(SpinWheelTimer.Instance.bIsFreeSpinAvail);
            Assert.InRange(SpinWheelTimer.Instance.Remaining, TimeSpan.FromHours(11.9), TimeSpan.FromHours(12));
            h.Host.Clock.Advance(3600);
            Assert.InRange(SpinWheelTimer.Instance.Remaining, TimeSpan.FromHours(10.9), TimeSpan.FromHours(11));
            h.RunFrames(2);
            h.Kill();
        }
        using (GameHarness h = Launch(device: now.AddHours(13)))
        {
            h.ToMenu();
            Assert.True(SpinWheelTimer.Instance.bIsFreeSpinAvail, "the wait stood still: " + SpinWheelTimer.Instance.Remaining + " left");
        }
    }

    [Fact]
    public void A_spin_killed_while_the_wheel_turns_pays_its_prize_at_the_next_launch_once()
    {
        var now = new DateTime(2027, 3, 1, 9, 0, 0, DateTimeKind.Utc);
        using (GameHarness h = Launch(first: true, device: now)) h.ToMenu();
        int coins;
        using (GameHarness h = Launch(device: now.AddHours(13)))
        {
            h.ToMenu();
            coins = h.Data.GetTotalCoins();
            FreeSpinPanel wheel = TakeFreeSpin(h);
            h.RunFrames(GameHarness.Fps);                // a second into the five of the turn
            Assert.True(wheel.m_spinWheelHandler!.bIsSpinning);
            Assert.Equal(coins, h.Data.GetTotalCoins());
            h.Kill();
        }
        for (int launch = 0; launch < 2; launch++)
        {
            using GameHarness h = Launch(device: now.AddHours(13.1 + launch));
            h.ToMenu();
            h.RunFrames(2);
            Assert.Equal(coins + 100, h.Data.GetTotalCoins());
            // the spin was taken: the next free one is twelve hours after it
            Assert.False(SpinWheelTimer.Instance.bIsFreeSpinAvail);
            End(h, launch);
        }
    }

    [Fact]
    public void A_free_box_claimed_under_a_date_since_set_back_opens_one_wait_after_the_launch_that_found_it()
    {
        var now = new DateTime(2027, 3, 1, 9, 0, 0, DateTimeKind.Utc);
        // the device's date a year ahead: the free box is taken, its lock ends a year ahead
        using (GameHarness h = Launch(first: true, device: now.AddYears(1)))
        {
            h.ToMenu();
            h.RunFrames(3);
            Assert.True(h.Tap(h.Screens.mainMenu!.MystryBox!.GetComponent<PanelButton>()!), "the free box could not be tapped");
            h.RunFrames(4);
            h.Gui.showGUI(GUIState.MainMenu);
            h.RunFrames(2);
            Assert.True(GameManager.GachaLock, "the free box did not lock");
        }
        // the date put right: one wait from this launch, kept across a kill
        using (GameHarness h = Launch(device: now.AddHours(5)))
        {
            h.ToMenu();
            h.RunFrames(3);
            Assert.True(GameManager.GachaLock);
            Assert.InRange(MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp - DeviceClock.Now, TimeSpan.FromHours(3.9), TimeSpan.FromHours(4));
            h.Kill();
        }
        using (GameHarness h = Launch(device: now.AddHours(9.1)))
        {
            h.ToMenu();
            h.RunFrames(3);
            Assert.False(GameManager.GachaLock, "the lock stood still: " + MysteryBoxTimer.TotalTimeRemaining + " left");
        }
    }

    [Fact]
    public void Free_coins_collected_under_a_date_since_set_back_come_again_one_wait_after_the_launch_that_found_it()
    {
        var now = new DateTime(2027, 3, 1, 9, 0, 0, DateTimeKind.Utc);
        // the device's date a year ahead: the free coins are collected, their slot's wait ends a year ahead
        using (GameHarness h = Launch(first: true, device: now.AddYears(1)))
        {
            h.ToMenu();
            FreeRewardPanel panel = KillTests.OpenFreeRewards(h);
            Assert.True(h.Tap(panel.CoinRewardButton!), "the free coins could not be collected");
            h.RunFrames(3);
            Assert.True(GameManager.CoinTimer, "the coin slot did not start its wait");
        }
        // the date put right: one wait from this launch, kept across a kill
        using (GameHarness h = Launch(device: now.AddHours(5)))
        {
            h.ToMenu();
            h.RunFrames(3);
            Assert.True(GameManager.CoinTimer);
            Assert.InRange(GameManager.FreeCoinTimerEndTimeStamp - DeviceClock.Now, TimeSpan.FromHours(3.9), TimeSpan.FromHours(4));
            h.Kill();
        }
        using (GameHarness h = Launch(device: now.AddHours(9.1)))
        {
            h.ToMenu();
            h.RunFrames(3);
            Assert.False(GameManager.CoinTimer, "the wait stood still: " + (GameManager.FreeCoinTimerEndTimeStamp - DeviceClock.Now) + " left");
        }
    }

    private static BossFightLadderPanel LadderScreen(GameHarness h) => h.Screens.bossLadder!;
    private static RewardSteps Step(GameHarness h, int step) => LadderScreen(h).instances.Single(r => r.index == step);
    private static PanelButton ClaimButton(GameHarness h, int step) => Step(h, step).unlockedImg!.GetComponent<PanelButton>()!;

    [Fact]
    public void A_ladder_step_pays_once_only_while_the_event_runs_and_joining_again_keeps_the_climb()
    {
        int coins, shields;
        using (GameHarness h = Launch(first: true, online: true))
        {
            h.ToMenu();
            // the player has beaten two bosses in the shipped event (step 1 needs one, step 2 two)
            Drive.Ladder.Open(beaten: 2);
            h.RunFrames(3);
            Assert.True(LadderScreen(h).GameObject.ActiveInHierarchy, "the ladder screen did not open (" + h.Where() + ")");
            coins = h.Data.GetTotalCoins();
            shields = h.Data.GetShieldCount();
            // the first step is the list's bottom row, below its view without a scroll: its claim button's own handler
            Assert.True(ClaimButton(h, 0).GameObject.ActiveInHierarchy, "the first step offers no claim");
            Step(h, 0).Claim();
            h.RunFrames(1);      // the frame of the tap ends
            Assert.Equal((coins + 500, shields + 1), (h.Data.GetTotalCoins(), h.Data.GetShieldCount()));
            coins += 500;
            shields += 1;
            h.Kill();
        }

        using (GameHarness h = Launch(online: true))
        {
            h.ToMenu();
            h.RunFrames(3);
            BossFightLadderManager ladder = BossFightLadderManager.Instance;
            Assert.Equal(2, ladder.Currentladderval);
            Assert.True(ladder.IsRewardClaimed(0));
            h.Press(ClickType.BossLadderBtn);
            Assert.True(Step(h, 0).isClaimed);
            // a stale tap on the claimed step, and the manager asked directly: nothing more
            Step(h, 0).Claim();
            Assert.False(ladder.ClaimReward(0));
            Assert.Equal((coins, shields), (h.Data.GetTotalCoins(), h.Data.GetShieldCount()));
            h.Back();

            // the device's date set back before the event's start and forward again: the event
            // becomes UpComing (silently), then Running, and the menu shows its intro once more;
            // joining again keeps the climb and the claim
            h.Host.Clock.ShiftWallClock(TimeSpan.FromDays(-400));
            h.RunFrames(3);
            Assert.Equal(eEventStatus.UpComing, ladder.Status);
            Assert.False(ladder.ClaimReward(1));                  // not running: nothing to claim
            h.Host.Clock.ShiftWallClock(TimeSpan.FromDays(400));
            h.RunUntil(() => PopupManager.Instance?.Shown is PopUpBossLadderIntro, GameHarness.Frames(2), "the event's intro did not show again");
            Assert.Equal(2, ladder.Currentladderval);
            Assert.True(ladder.IsRewardClaimed(0));
            Assert.Equal(eRewardStepsStatus.Unlocked, ladder.GetRewardStepsStatus(1));

            // the event's season ends while its screen is up: the screen turns to the next season's
            // fresh ladder, where the second step is not reached, and a stale tap on it pays nothing
            PopupManager.ClosePopup<PopUpBossLadderIntro>();
            h.RunFrames(2);
            h.Press(ClickType.BossLadderBtn);
            Assert.True(ClaimButton(h, 1).GameObject.ActiveInHierarchy, "the reached second step offers no claim");
            h.Host.Clock.ShiftWallClock(TimeSpan.FromDays(20 * 365));
            h.RunFrames(2);
            Assert.False(ClaimButton(h, 1).GameObject.ActiveInHierarchy, "the second step still offers the last season's claim");
            Step(h, 1).Claim();
            h.RunFrames(1);
            Assert.Equal((coins, shields), (h.Data.GetTotalCoins(), h.Data.GetShieldCount()));
            Assert.False(ladder.IsRewardClaimed(1));
        }
    }
}
