/*
 * Runs the inbox inside a whole game started by GameHarness: a test boots to the menu, opens the
 * panel through its button, taps cards and compares the player's balances with those read
 * beforehand. Launches within a test share one data directory, so booting again after Kill plays
 * the part of a relaunch and sees only what reached the disk. Tests that need particular rewards
 * or faults set them in the callback given to Boot, so that they are in place before the inbox is
 * opened. The log subscription and the file fault hook are static, so Dispose has to undo both
 * whatever the outcome of the test.
 */
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.InboxSystem;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Online;
using Brakkon.Services;

namespace Brakkon.Tests.Online;

/// <summary>
/// The inbox against the local services: opened from the main menu's button, its rewards shown and
/// each paid once (a second tap, a relaunch, a relaunch that lost the inbox's own flags); a reply that
/// is no reply, or none at all, shows nothing, pays nothing and says the inbox cannot be reached; flags are cleared by their own id only.
/// </summary>
public sealed class InboxTests : IDisposable
{
    private readonly List<string> _lines = new();
    /// <summary>
    /// Guards _lines: a message may be logged from another thread while Logged is walking the list,
    /// and a List changed during enumeration throws.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so saves pass between the
    /// launches of one case but not from one case to another.
    /// </summary>
    private readonly string _dir = GameHarness.NewDataDir();

    public InboxTests() => Debug.MessageLogged += OnLine;

    private void OnLine(LogType type, string text) { lock (_gate) _lines.Add(text); }

    private bool Logged(string fragment) { lock (_gate) return _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal)); }

    public void Dispose()
    {
        // A test that fails before clearing its own fault would otherwise leave the hook set, and
        // later tests in the process would hit failing writes.
        AtomicFile.FaultBeforeReplace = null;
        // The static event holds a reference to this instance; left subscribed, it would go on
        // collecting the lines of later tests.
        Debug.MessageLogged -= OnLine;
        GameHarness.DeleteDataDir(_dir);
    }

    /// <summary>
    /// Each call reuses _dir, so a second Boot in the same test continues from the first one's
    /// saves.
    /// </summary>
    private GameHarness Boot(bool online, Action<GameHarness>? before = null) =>
        GameHarness.AtMenu(new GameHarness.Options { Online = online, Returning = true, DataDir = _dir }, before);

    private static InboxPanel OpenInbox(GameHarness h)
    {
        h.Press(ClickType.OpenInbox);
        InboxPanel p = InboxPanel.instance!;
        // Both conditions are needed: loading can be false merely because no refresh has happened
        // yet, and refreshes rules that out. A failed or missing reply also satisfies the wait,
        // which is why the offline and fault tests can use this method too.
        h.RunUntil(() => p.refreshes > 0 && !p.loading, GameHarness.Frames(5), "the inbox never answered");
        return p;
    }

    [Fact]
    public void Each_reward_is_paid_once_from_its_card_and_neither_a_relaunch_nor_lost_inbox_flags_pay_it_again()
    {
        // Declared outside the launches so that all three compare with the balances held before
        // the first payment, not with whatever the current launch loaded.
        int coins, tokens;
        using (GameHarness h = Boot(online: true))
        {
            coins = h.Data.GetTotalCoins();
            tokens = h.Data.GetReviveCount();
            InboxPanel p = OpenInbox(h);
            Assert.Equal(new long[] { 7001, 7002 }, p.shown.Select(r => r.RewardId));
            Assert.True(p.rows[0].Card.ActiveInHierarchy);
            Assert.Equal("+500", p.rows[0].Amount.Text);
            Assert.True(h.Tap(p.rows[0].Collect));
            Assert.Equal(coins + 500, h.Data.GetTotalCoins());
            Assert.Equal(new long[] { 7002 }, p.shown.Select(r => r.RewardId));
            p.CollectAt(5); // no such card: nothing
            // The paid card has left the list and the rest moved up, so row 0 is now reward 7002,
            // the one paying tokens.
            Assert.True(h.Tap(p.rows[0].Collect));
            Assert.Equal(tokens + 5, h.Data.GetReviveCount());
            Assert.Empty(p.shown);
            Assert.True(p.status!.GameObject.ActiveInHierarchy);
            // the service answered: the inbox is empty, not out of reach
            Assert.Equal(PanelKit.T("Inbox_Empty"), p.status.Text);

            // a reward already paid, handed again: nothing more
            Reward again = Reward.FromJson(InboxService.DefaultRewards(0)[0])!;
            // This is a new Reward object parsed from the service's JSON, so the refusal cannot
            // depend on state kept in the object that was collected earlier.
            Assert.False(InboxRewards.Collect(again));
            Assert.Equal(coins + 500, h.Data.GetTotalCoins());
            h.Press(ClickType.CloseInbox);
            Assert.False(p.GameObject.ActiveInHierarchy);
            h.Kill();
        }
        using (GameHarness h = Boot(online: true))
        {
            Assert.Equal(coins + 500, h.Data.GetTotalCoins());
            InboxPanel p = OpenInbox(h);
            Assert.Empty(p.shown);
            h.Kill();
        }
        // the plugin store lost (the inbox's flags gone): the player data's marks still hold
        File.Delete(Path.Combine(KTDrovixManager.GetKTPluginsDataFolderPath(), KTPlayerPref.PREF_FILE_NAME));
        // The list must come up empty, not just refuse the taps: with the inbox's flags deleted,
        // only the marks in the player data can keep the paid cards away.
        using (GameHarness h = Boot(online: true))
        {
            InboxPanel p = OpenInbox(h);
            Assert.Empty(p.shown);
            Assert.Equal(coins + 500, h.Data.GetTotalCoins());
            Assert.Equal(tokens + 5, h.Data.GetReviveCount());
        }
    }

    [Fact]
    public void What_the_inbox_and_a_redeemed_code_pay_walks_into_the_menus_balances_beneath()
    {
        using GameHarness h = Boot(online: true);
        MainMenuPanel menu = h.Screens.mainMenu!;
        // Reads the held balances afresh at each call, so no expected amount is needed, not even
        // for the redeemed code. The three seconds let the menu's figures finish walking to the
        // new value; comparing sooner could catch a number part of the way.
        void MenuShowsTheBalances(string after)
        {
            h.RunSeconds(3);
            string held = PanelKit.Num(h.Data.GetTotalCoins()) + " coins, " + PanelKit.Num(h.Data.GetReviveCount()) + " tokens";
            string shown = menu.balances.coins!.Text + " coins, " + menu.balances.tokens!.Text + " tokens";
            Assert.True(held == shown, "after " + after + " the menu shows " + shown + " while the player holds " + held);
        }
        InboxPanel p = OpenInbox(h);
        Assert.True(h.Tap(p.rows[0].Collect));                  // +500 coins
        MenuShowsTheBalances("the coin card");
        Assert.True(h.Tap(p.rows[0].Collect));                  // +5 tokens
        MenuShowsTheBalances("the token card");

        // a code typed on the redeem screen over the inbox
        Assert.True(h.Tap(p.redeem!));
        RedeemPanel r = RedeemPanel.instance!;
        h.RunFrames(2);
        // Types the code as a player would, one key at a time; keys is looked up by character, so
        // a character of ValidCode without a key on the screen fails the test here.
        foreach (char c in RedeemService.ValidCode) Assert.True(h.Tap(r.keys[c]));
        Assert.True(h.Tap(r.submit!));
        // checking is also false before a request starts, so the wait asks for a result in last as
        // well.
        h.RunUntil(() => !r.checking && r.last != null, GameHarness.Frames(5), "the redeem service never answered");
        Assert.Equal("Redeem_Success", r.last!.Value.TextId);
        MenuShowsTheBalances("the redeemed code");
        h.Press(ClickType.CloseRedeem);
        h.Press(ClickType.CloseInbox);
        Assert.True(menu.GameObject.ActiveInHierarchy);
        MenuShowsTheBalances("back on the menu");
    }

    /// <summary>How the launch ends right after Collect was tapped on the first card.</summary>
    public enum CollectEnd { KilledInTheTapsFrame, KilledWhileThePlayerDataCannotBeWritten }

    [Theory]
    [InlineData(CollectEnd.KilledInTheTapsFrame)]
    [InlineData(CollectEnd.KilledWhileThePlayerDataCannotBeWritten)]
    public void A_kill_right_after_collect_leaves_the_reward_either_paid_or_still_on_its_card(CollectEnd end)
    {
        int coins;
        using (GameHarness h = Boot(online: true))
        {
            coins = h.Data.GetTotalCoins();
            InboxPanel p = OpenInbox(h);
            if (end == CollectEnd.KilledInTheTapsFrame)
                p.rows[0].Collect.handler!();   // the tap's own frame: nothing of its end has run
            else
            {
                // The fault compares full paths and strikes the player data file alone. Other
                // files can still be written, which sets up the dangerous case: the inbox noting a
                // reward as collected while the coins for it were never saved.
                string prefs = Path.GetFullPath(h.PrefsFile);
                AtomicFile.FaultBeforeReplace = path => { if (path == prefs) throw new IOException("No space left on device"); };
                Assert.True(h.Tap(p.rows[0].Collect));
            }
            // The balance in memory rises in both cases, even when the write fails; the two
            // endings only differ in what the next launch loads.
            Assert.Equal(coins + 500, h.Data.GetTotalCoins());
            h.Kill();
        }
        // Must be cleared before the next boot, or the second attempt at collecting could not be
        // saved either.
        AtomicFile.FaultBeforeReplace = null;
        // When the payment was saved, the next launch starts at coins + 500 with only 7002 listed.
        // When it was not, it starts at coins with 7001 still on its card, and collecting it again
        // brings the same coins + 500.
        bool kept = end == CollectEnd.KilledInTheTapsFrame;
        using (GameHarness h = Boot(online: true))
        {
            Assert.Equal(kept ? coins + 500 : coins, h.Data.GetTotalCoins());
            InboxPanel p = OpenInbox(h);
            Assert.Equal(kept ? new long[] { 7002 } : new long[] { 7001, 7002 }, p.shown.Select(r => r.RewardId));
            if (!kept) Assert.True(h.Tap(p.rows[0].Collect));
            Assert.Equal(coins + 500, h.Data.GetTotalCoins());
            h.Kill();
        }
        // A third launch checks the disk rather than memory: the repeated payment was saved, it
        // was saved once, and its card stays gone.
        using (GameHarness h = Boot(online: true))
        {
            Assert.Equal(coins + 500, h.Data.GetTotalCoins());
            InboxPanel p = OpenInbox(h);
            Assert.Equal(new long[] { 7002 }, p.shown.Select(r => r.RewardId));
        }
    }

    [Theory]
    [InlineData(FaultKind.Garbage)]
    [InlineData(FaultKind.Truncated)]
    [InlineData(FaultKind.Fail)]
    public void A_reply_that_is_not_a_reply_shows_no_rewards_and_pays_nothing_and_says_the_inbox_cannot_be_reached_as_offline(FaultKind fault)
    {
        using (GameHarness h = Boot(online: true, before: b =>
        {
            // Truncation is produced by the inbox service cutting its own replies; the other two
            // faults are set on the inbox's path in the shared fault table.
            if (fault == FaultKind.Truncated) b.Inbox!.CutReplies = true;
            else b.Services!.Faults.Set(InboxService.Path, fault);
        }))
        {
            int coins = h.Data.GetTotalCoins();
            InboxPanel p = OpenInbox(h);
            Assert.Empty(p.shown);
            Assert.True(p.status!.GameObject.ActiveInHierarchy);
            // not "no rewards right now": the service never said so
            Assert.Equal(PanelKit.T("Inbox_Unreachable"), p.status.Text);
            Assert.Equal(coins, h.Data.GetTotalCoins());
            h.Kill();
        }
        using (GameHarness h = Boot(online: false))
        {
            InboxPanel p = OpenInbox(h);
            Assert.Empty(p.shown);
            Assert.Equal(PanelKit.T("Inbox_Unreachable"), p.status!.Text);
        }
    }

    [Fact]
    public void A_bad_payload_is_not_paid_and_the_service_s_unknown_fields_and_bad_rewards_are_left_out()
    {
        using GameHarness h = Boot(online: true, before: b =>
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // The four entries split in two. 8001, with an amount of 100,000,000, and 8002, whose
            // payload is not JSON, are listed but refused when collected. The entry with a
            // non-numeric id and 8003, created 30 days ago, never reach the list. The L in 30L
            // matters: 30 × 86,400,000 is 2,592,000,000, beyond the range of int.
            b.Inbox!.Rewards = new JsonArray
            {
                InboxService.Reward(8001, "Huge", "", """{"type":"COINS","amount":100000000}""", 1, now),
                InboxService.Reward(8002, "Markup", "", "<script>", 2, now),
                new JsonObject { ["rwd_id"] = "not a number" },
                InboxService.Reward(8003, "Old", "", """{"type":"COINS","amount":5}""", 3, now - 30L * 86_400_000L),
            };
        });
        int coins = h.Data.GetTotalCoins();
        InboxPanel p = OpenInbox(h);
        Assert.Equal(new long[] { 8001, 8002 }, p.shown.Select(r => r.RewardId));
        Assert.False(InboxRewards.Collect(p.shown[0]));
        Assert.False(InboxRewards.Collect(p.shown[1]));
        Assert.Equal(coins, h.Data.GetTotalCoins());
        h.RunFrames(2);
        Assert.True(Logged("a payload the game cannot pay"));
    }

    [Theory]
    [InlineData("COINS", "coin", true)]
    [InlineData("PREMIUM_CURRENCY", "token", true)]
    [InlineData("SHIELD", "shield", true)]
    [InlineData("COIN_MAGNET", "magnet", true)]
    [InlineData("HEADSTART", "head_start", true)]
    [InlineData("HOVERBOARD", "hoverboard", true)]
    [InlineData("NONE", "", false)]       // kinds the store holds no stock of: nothing to collect
    [InlineData("CAP", "", false)]
    [InlineData("MAX", "", false)]
    public void A_card_shows_the_icon_of_what_it_pays_and_offers_Collect_only_for_what_the_game_can_pay(string kind, string sprite, bool payable)
    {
        using GameHarness h = Boot(online: true, before: b =>
            b.Inbox!.Rewards = new JsonArray { InboxService.Reward(8101, "Gift", "", "{\"type\":\"" + kind + "\",\"amount\":3}", 1, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) });
        DataManager d = h.Data;
        // The order of these counts must match the order of the kind names searched below, since a
        // position in one is used as a position in the other.
        int[] Held() => new[] { d.GetTotalCoins(), d.GetReviveCount(), d.GetShieldCount(), d.GetMagnetCount(), d.GetHeadStartCount(), d.GetHoverBoardCount() };
        int[] before = Held();
        InboxPanel p = OpenInbox(h);
        Assert.Equal(new long[] { 8101 }, p.shown.Select(r => r.RewardId));
        var row = p.rows[0];
        Assert.Equal(payable ? "+3" : "", row.Amount.Text);
        if (payable) Assert.Equal(sprite, row.Icon.SpriteName);
        Assert.Equal(payable, row.Collect.button!.isEnabled);

        // The result of the tap is left unchecked because a greyed button may not accept it; the
        // balances and the card decide the test.
        h.Tap(row.Collect);
        int[] after = Held();
        // For SHIELD this gives 2, so only the third count may grow by 3. For NONE, CAP and MAX it
        // gives -1, which matches no position, so every count must stay as it was.
        int paidAt = Array.IndexOf(new[] { "COINS", "PREMIUM_CURRENCY", "SHIELD", "COIN_MAGNET", "HEADSTART", "HOVERBOARD" }, kind);
        for (int i = 0; i < before.Length; i++) Assert.Equal(before[i] + (i == paidAt ? 3 : 0), after[i]);
        // a card that cannot be collected stays where it is, its Collect greyed
        Assert.Equal(payable ? 0 : 1, p.shown.Count);
        Assert.Equal(!payable, row.Card.ActiveInHierarchy);
    }

    [Fact]
    public void A_reply_of_thousands_of_rewards_is_read_only_up_to_the_inboxs_bound()
    {
        using GameHarness h = Boot(online: true, before: b =>
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // The real reward has to come first: only the front of the reply is read, so behind
            // the 3000 ended ones it would be cut off.
            var list = new JsonArray { InboxService.Reward(9000, "Real", "", """{"type":"COINS","amount":10}""", 0, now) };
            // ended rewards: each would leave its flags in the plugin store
            for (int i = 1; i <= 3000; i++) list.Add(new JsonObject { ["rwd_id"] = 9000 + i, ["create_ts"] = 1, ["expire_ts"] = 2 });
            b.Inbox!.Rewards = list;
        });
        InboxPanel p = OpenInbox(h);
        Assert.Equal(new long[] { 9000 }, p.shown.Select(r => r.RewardId));
        string flagged = KTPlayerPref.GetString("InboxSystem_FlaggedIds", "") ?? "";
        // Without the bound, one reply could add thousands of ids to the stored list; here it may
        // hold at most MaxRewards.
        Assert.InRange(flagged.Split(',', StringSplitOptions.RemoveEmptyEntries).Length, 0, ServerResponseData.MaxRewards);
        h.RunFrames(2);
        Assert.True(h.Logged("rewards past the first"));
    }

    [Fact]
    public void A_reward_that_ends_while_the_inbox_is_open_is_not_paid_by_a_later_tap()
    {
        using GameHarness h = Boot(online: true, before: b =>
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            JsonObject brief = InboxService.Reward(8101, "Brief", "", """{"type":"COINS","amount":300}""", 1, now);
            // Times are in milliseconds, so this reward ends 60 seconds from now; advancing the
            // clock by 120 seconds takes it well past its end.
            brief["expire_ts"] = now + 60_000;
            b.Inbox!.Rewards = new JsonArray { brief, InboxService.Reward(8102, "Lasting", "", """{"type":"COINS","amount":40}""", 2, now) };
        });
        int coins = h.Data.GetTotalCoins();
        InboxPanel p = OpenInbox(h);
        Assert.Equal(new long[] { 8101, 8102 }, p.shown.Select(r => r.RewardId));

        // two minutes with the card up: the first reward has ended, the second is still open
        h.Host.Clock.Advance(120);
        h.RunFrames(2);
        // The tap itself is accepted, so it is collecting that has to check the time again. The
        // ended card then goes without payment and without a paid mark, and 8102 moves up to row
        // 0.
        Assert.True(h.Tap(p.rows[0].Collect));
        Assert.Equal(coins, h.Data.GetTotalCoins());
        Assert.False(InboxRewards.IsPaid(8101));
        Assert.Equal(new long[] { 8102 }, p.shown.Select(r => r.RewardId));
        Assert.True(h.Tap(p.rows[0].Collect));
        Assert.Equal(coins + 40, h.Data.GetTotalCoins());
    }

    [Fact]
    public void Flags_are_cleared_by_their_own_id_leave_the_news_cards_flags_and_local_rewards_get_ids_of_their_own()
    {
        using GameHarness h = Boot(online: false);
        // A news card's flag lives in the same store as the inbox's flags and also ends in a
        // suffix after an underscore, so clearing the inbox must not sweep it away.
        KTPlayerPref.SetString("Festival Run_isNew", "yes");
        // The ids 12 and 123 are chosen because one begins with the other: clearing by a loose
        // text match on 12 would also remove the flags of 123.
        var twelve = new Reward { rewardId = 12, expiredTimeStamp = long.MaxValue / 2 };
        var other = new Reward { rewardId = 123, expiredTimeStamp = long.MaxValue / 2 };
        PluginsCloudPref.SetStringInCloud("12_isCollected", "yes");
        PluginsCloudPref.SetStringInCloud("123_isCollected", "yes");
        other.SetIsRewardVisited(true);
        twelve.SetIsRewardCollected(true);
        twelve.RemoveRewardDataFromServerPref();
        Assert.Equal("yes", PluginsCloudPref.GetStringFromCloud("123_isCollected"));
        Assert.Equal("", PluginsCloudPref.GetStringFromCloud("12_isCollected"));

        // Clears the flags of all inbox rewards at once, where RemoveRewardDataFromServerPref
        // above cleared those of a single id; hence 123's visited flag must be gone now.
        Inbox.DeleteInboxPrefData();
        Assert.Equal("yes", KTPlayerPref.GetString("Festival Run_isNew", ""));
        Assert.False(KTPlayerPref.HasKey("12_isCollected"));
        Assert.False(KTPlayerPref.HasKey("123_isVisited"));

        Inbox.PushLocalRewardToInbox(new Reward { rewardId = 1, rewardName = "a" }, 0);
        Inbox.PushLocalRewardToInbox(new Reward { rewardId = 2, rewardName = "b" }, 0);
        List<Reward> local = Inbox.RefreshLocalInboxData(0)!;
        Assert.Equal(2, local.Count);
        // Flags are stored under the reward's id, so two local rewards sharing one would also
        // share their collected and visited state.
        Assert.NotEqual(local[0].RewardId, local[1].RewardId);
        Assert.All(local, r => Assert.True(r.IsLocal));
    }
}
