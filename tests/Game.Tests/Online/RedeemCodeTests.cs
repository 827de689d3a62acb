using Brakkon.KTPlugins.ReedemRewardAPI;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Online;
using Brakkon.Services;

namespace Brakkon.Tests.Online;

/// <summary>
/// Redeem codes against the local services, typed on the redeem screen's keypad (inbox, Redeem code):
/// a valid code pays once (not again on a second entry nor after a relaunch), a used, ended or unknown
/// code says so and pays nothing; offline and unreadable replies say "try later"; a code that is not a
/// plain code is refused before anything is stored or sent.
/// </summary>
public sealed class RedeemCodeTests : IDisposable
{
    private readonly string _dir = GameHarness.NewDataDir();

    public void Dispose() => GameHarness.DeleteDataDir(_dir);

    private GameHarness Boot(bool online, Action<GameHarness>? before = null) =>
        GameHarness.AtMenu(new GameHarness.Options { Online = online, Returning = true, DataDir = _dir }, before);

    private static RedeemPanel OpenRedeem(GameHarness h)
    {
        h.Press(ClickType.OpenInbox);
        InboxPanel inbox = InboxPanel.instance!;
        Assert.True(h.Tap(inbox.redeem!));
        RedeemPanel p = RedeemPanel.instance!;
        h.RunFrames(2);
        Assert.True(p.GameObject.ActiveInHierarchy);
        return p;
    }

    /// <summary>Types the code on the keypad and taps Redeem; the verdict's text id.</summary>
    private static string Enter(GameHarness h, RedeemPanel p, string code)
    {
        while (p.code.Length > 0) Assert.True(h.Tap(p.delete!));
        foreach (char c in code) Assert.True(h.Tap(p.keys[c]));
        Assert.Equal(code, p.code);
        Assert.Equal(code, p.codeLabel!.Text);
        Assert.True(h.Tap(p.submit!));
        h.RunUntil(() => !p.checking && p.last != null, GameHarness.Frames(5), "the redeem service never answered");
        return p.last!.Value.TextId;
    }

    [Fact]
    public void A_valid_code_pays_once_and_neither_a_second_entry_nor_a_relaunch_pays_it_again()
    {
        int coins;
        using (GameHarness h = Boot(online: true))
        {
            coins = h.Data.GetTotalCoins();
            RedeemPanel p = OpenRedeem(h);
            Assert.Equal("Redeem_Success", Enter(h, p, RedeemService.ValidCode));
            Assert.Equal(coins + 500, h.Data.GetTotalCoins());
            Assert.Contains("+500", p.status!.Text, StringComparison.Ordinal);
            Assert.Equal("", p.code);
            h.RunUntil(() => new ReedemRewardData(RedeemService.ValidCode).DidSendAckToServer, GameHarness.Frames(5), "the claim was never acknowledged");
            int checks = h.Redeem!.Checks, acks = h.Redeem.Acks;

            // answered on the device: no request, nothing paid
            Assert.Equal("Redeem_Used", Enter(h, p, RedeemService.ValidCode));
            h.RunFrames(3);
            Assert.Equal((checks, acks), (h.Redeem.Checks, h.Redeem.Acks));
            Assert.Equal(coins + 500, h.Data.GetTotalCoins());
            h.Press(ClickType.CloseRedeem);
            Assert.False(p.GameObject.ActiveInHierarchy);
            h.Kill();
        }
        // the plugin store lost: the service knows the device claimed it, the player data's mark holds
        File.Delete(Path.Combine(KTDrovixManager.GetKTPluginsDataFolderPath(), KTPlayerPref.PREF_FILE_NAME));
        using (GameHarness h = Boot(online: true))
        {
            Assert.Equal(coins + 500, h.Data.GetTotalCoins());
            RedeemPanel p = OpenRedeem(h);
            Assert.Equal("Redeem_Used", Enter(h, p, RedeemService.ValidCode));
            Assert.Equal(coins + 500, h.Data.GetTotalCoins());
        }
    }

    /// <summary>A code's payload, the player's language, and how the verdict line ends: the amount and what it is, in the form its count takes.</summary>
    public static TheoryData<string, LanguageSelectionType, string> Paid => new()
    {
        { """{"type":"COINS","amount":500}""", LanguageSelectionType.English, " +500 Coins" },
        { """{"type":"PREMIUM_CURRENCY","amount":1}""", LanguageSelectionType.English, " +1 Token" },
        { """{"type":"PREMIUM_CURRENCY","amount":2}""", LanguageSelectionType.French, " +2 Jetons" },
        { """{"type":"COINS","amount":1}""", LanguageSelectionType.German, " +1 Münze" },
        { """{"type":"PREMIUM_CURRENCY","amount":2}""", LanguageSelectionType.Arabic, " +2 رمزان" },
        { """{"type":"COINS","amount":500}""", LanguageSelectionType.Arabic, " +500 عملة" },
        { """{"type":"COINS","amount":500}""", LanguageSelectionType.Hindi, " +500 सिक्के" },
    };

    [Theory]
    [MemberData(nameof(Paid))]
    public void A_paid_code_says_what_it_paid_in_the_players_language(string payload, LanguageSelectionType language, string ending)
    {
        const string code = "GIFT-2";
        using GameHarness h = Boot(online: true, before: b => b.Redeem!.Payloads[code] = payload);
        PlayerPrefs.SetInt(Globals.LanguageKey, (int)language);
        RedeemPanel p = OpenRedeem(h);
        Assert.Equal("Redeem_Success", Enter(h, p, code));
        string line = PanelKit.Raw("Redeem_Success") + ending;
        // Hindi with its figures and sign is written as it reads, in the plain font
        Assert.Equal(language == LanguageSelectionType.Hindi ? line : ShownText.Of(line), p.status!.Text);
    }

    [Fact]
    public void A_code_paid_while_the_player_data_cannot_be_written_is_not_acknowledged_so_a_kill_loses_nothing()
    {
        int coins;
        string prefs;
        using (GameHarness h = Boot(online: true))
        {
            coins = h.Data.GetTotalCoins();
            RedeemPanel p = OpenRedeem(h);
            prefs = Path.GetFullPath(h.PrefsFile);
            AtomicFile.FaultBeforeReplace = path => { if (path == prefs) throw new IOException("No space left on device"); };
            try
            {
                Assert.Equal("Redeem_Success", Enter(h, p, RedeemService.ValidCode));
                Assert.Equal(coins + 500, h.Data.GetTotalCoins());
                h.RunFrames(GameHarness.Fps);
                // the payment is only in memory: the service must not hear that the code was claimed
                Assert.Equal(0, h.Redeem!.Acks);
                h.Kill();
            }
            finally { AtomicFile.FaultBeforeReplace = null; }
        }
        // the payment went with the process; the code still pays, once, and is acknowledged then
        using (GameHarness h = Boot(online: true))
        {
            Assert.Equal(coins, h.Data.GetTotalCoins());
            RedeemPanel p = OpenRedeem(h);
            Assert.Equal("Redeem_Success", Enter(h, p, RedeemService.ValidCode));
            Assert.Equal(coins + 500, h.Data.GetTotalCoins());
            h.RunUntil(() => h.Redeem!.Acks == 1, GameHarness.Frames(5), "the stored claim was never acknowledged");
            Assert.Equal("Redeem_Used", Enter(h, p, RedeemService.ValidCode));
            Assert.Equal(coins + 500, h.Data.GetTotalCoins());
        }
    }

    /// <summary>The code, what the player reads, whether a second entry asks the service again (a used code is known on the device).</summary>
    public static TheoryData<string, string, bool> Refused => new()
    {
        { RedeemService.UsedCode, "Redeem_Used", false },
        { RedeemService.ExpiredCode, "Redeem_Expired", true },
        { "NOSUCHCODE", "Redeem_Invalid", true },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_used_ended_or_unknown_code_says_so_pays_nothing_and_is_asked_again_unless_known_used(string code, string expected, bool askedAgain)
    {
        using GameHarness h = Boot(online: true);
        int coins = h.Data.GetTotalCoins();
        RedeemPanel p = OpenRedeem(h);
        Assert.Equal(expected, Enter(h, p, code));
        Assert.Equal(PanelKit.T(expected), p.status!.Text);
        int checks = h.Redeem!.Checks;
        Assert.Equal(expected, Enter(h, p, code));
        Assert.Equal(checks + (askedAgain ? 1 : 0), h.Redeem.Checks);
        Assert.Equal(coins, h.Data.GetTotalCoins());
        Assert.Equal(0, h.Redeem.Acks);
    }

    [Theory]
    [InlineData(FaultKind.Garbage)]
    [InlineData(FaultKind.Truncated)]
    [InlineData(FaultKind.Fail)]
    public void A_reply_that_is_not_a_reply_pays_nothing_and_asks_to_try_later_and_a_later_good_reply_pays_with_no_stale_error(FaultKind fault)
    {
        using GameHarness h = Boot(online: true, before: b =>
        {
            if (fault == FaultKind.Truncated) b.Redeem!.CutReplies = true;
            else b.Services!.Faults.Set(RedeemService.Path, fault);
        });
        int coins = h.Data.GetTotalCoins();
        RedeemPanel p = OpenRedeem(h);
        Assert.Equal("Redeem_Offline", Enter(h, p, RedeemService.ValidCode));
        Assert.Equal(coins, h.Data.GetTotalCoins());

        h.Services!.Faults.Clear();
        h.Redeem!.CutReplies = false;
        ReedemRewardData? seen = null;
        Assert.True(ReedemReward.Reedem(RedeemService.ValidCode, r => seen = r));
        h.RunUntil(() => seen != null, GameHarness.Frames(5), "the redeem service never answered");
        Assert.False(seen!.IsError);
        Assert.Equal((Error.None, ""), (seen.ErrorCode, seen.ErrorDesc));
    }

    [Fact]
    public void Offline_a_code_says_no_connection_at_once_and_nothing_is_paid()
    {
        using GameHarness h = Boot(online: false);
        int coins = h.Data.GetTotalCoins();
        ReedemRewardData? seen = null;
        Assert.True(ReedemReward.Reedem(RedeemService.ValidCode, r => seen = r));
        Assert.NotNull(seen);
        Assert.Equal((true, Error.E000, "Error in Network Connection"), (seen!.IsError, seen.ErrorCode, seen.ErrorDesc));
        RedeemPanel p = OpenRedeem(h);
        Assert.Equal("Redeem_Offline", Enter(h, p, "ABC-123"));
        Assert.Equal(coins, h.Data.GetTotalCoins());
    }

    [Fact]
    public void A_code_with_markup_or_of_ten_kilobytes_is_refused_with_a_log_line_and_nothing_stored_or_sent()
    {
        using GameHarness h = Boot(online: true);
        string[] bad = { "<script>alert(1)</script>", new string('A', 10 * 1024), "../../prefs", "", "   ", "CODE\n2" };
        foreach (string code in bad)
        {
            RedeemOutcome? outcome = null;
            RedeemCodes.Submit(code, o => outcome = o);
            Assert.Equal("Redeem_Invalid", outcome?.TextId);
            Assert.False(ReedemReward.Reedem(code, _ => throw new InvalidOperationException("answered a refused code")));
            Assert.False(KTPlayerPref.HasKey("kt_" + code));
        }
        h.RunFrames(3);
        Assert.Equal(0, h.Redeem!.Checks);
        Assert.True(h.Logged("refused a code that is not a plain code"));

        // the keypad stops at the longest code there is and types only what it shows
        RedeemPanel p = OpenRedeem(h);
        for (int i = 0; i < ReedemReward.MaxCodeLength + 5; i++) Assert.True(h.Tap(p.keys['Z']));
        p.Type('<');
        Assert.Equal(new string('Z', ReedemReward.MaxCodeLength), p.code);
    }
}
