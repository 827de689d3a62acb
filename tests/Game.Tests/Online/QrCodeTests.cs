/*
 * Follows a QR link from the launch address through check, payment and acknowledgement, and reads
 * the outcome from the static QrCodeClaims, the player's coins and the requests the local service
 * counted. Boot starts a game over the test's own data directory and brings it to the menu, which
 * begins the check by itself; Verdict then runs frames until a result is there. Faults meant for
 * that first check therefore go in through Boot's callback. Tests about lost writes or
 * acknowledgements start another game over the same directory, so what the earlier one saved
 * decides what happens next.
 */
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Online;
using Brakkon.Services;

namespace Brakkon.Tests.Online;

/// <summary>
/// A promotion's QR code opens the game with its link; the main menu checks the code with the QR
/// service on loopback: a valid code pays once (not again on a relaunch by the same link) and is
/// acknowledged; an ended or unknown code says so; offline, a reply that does not unseal or read, and
/// a link that is not a plain code pay nothing; an acknowledgement counts only when the service says ok.
/// </summary>
public sealed class QrCodeTests : IDisposable
{
    /// <summary>
    /// Outlives a single harness, so a second game in the same test finds the player data of the
    /// first. xUnit creates a new instance for each test case, so no two cases share a directory.
    /// </summary>
    private readonly string _dir = GameHarness.NewDataDir();

    /// <summary>
    /// Runs after the test body, when the harnesses declared with using are already disposed and no
    /// longer need the directory.
    /// </summary>
    public void Dispose() => GameHarness.DeleteDataDir(_dir);

    /// <summary>
    /// Appends the code unescaped and unchecked, which lets the refusal test build malformed links
    /// with it too.
    /// </summary>
    private static string Link(string code) => QrCodeClaims.LinkPrefix + code;

    /// <summary>
    /// Faults and canned replies belong in the before callback: the menu checks the launch link on
    /// its own, so setting them after Boot returns could be too late.
    /// </summary>
    private GameHarness Boot(bool online, string link, Action<GameHarness>? before = null) =>
        GameHarness.AtMenu(new GameHarness.Options { Online = online, Returning = true, DataDir = _dir, LaunchUrl = link }, before);

    /// <summary>
    /// Waits for a first verdict, not for a new one. After a relaunch that is enough, but within
    /// one run an earlier verdict would be returned at once.
    /// </summary>
    private static string Verdict(GameHarness h)
    {
        h.RunUntil(() => QrCodeClaims.LastVerdict != null, GameHarness.Frames(5), "the QR code was never checked");
        return QrCodeClaims.LastVerdict!;
    }

    [Fact]
    public void A_valid_code_opening_the_game_pays_once_is_acknowledged_without_an_email_and_a_relaunch_by_it_pays_nothing()
    {
        using GameHarness h = Boot(online: true, "");
        // The game is first opened without a link, so this balance is certain to be the one before
        // the payment.
        int coins = h.Data.GetTotalCoins();
        h.RunFrames(3);
        Assert.Null(QrCodeClaims.LastVerdict);
        // The code is sent in lower case, yet the paid mark and the acknowledgement below are
        // found under ValidCode's own spelling: the game must settle on one form or the same code
        // could count as two. The address is set before the relaunch that opens with it.
        h.LaunchUrl = Link(QrCodeService.ValidCode.ToLowerInvariant());
        h.Relaunch(killed: true);
        h.ToMenu();
        Assert.Equal("Redeem_Success", Verdict(h));
        Assert.True(QrCodeClaims.IsPaid(QrCodeService.ValidCode));
        Assert.Equal(coins + 250, h.Data.GetTotalCoins());
        Assert.Equal(1, h.StoredInt(QrCodeClaims.PaidKeyPrefix + QrCodeService.ValidCode));
        // the menu's coin chip walks to the new balance
        h.RunUntil(() => h.Screens.mainMenu!.balances.coins!.Text == PanelKit.Num(coins + 250), GameHarness.Frames(3), "the menu's balance never showed the payment");
        // The acknowledgement follows the payment as a request of its own, so it may still be on
        // its way when the verdict is there.
        h.RunUntil(() => QrCodeClaims.AcksConfirmed == 1, GameHarness.Frames(5), "the claim was never acknowledged");
        var ack = Assert.Single(h.Qr!.Acks);
        Assert.Equal(QrCodeService.ValidCode, (string?)ack["qrCodeId"]);
        // Reading a missing key from a JsonObject also gives null, so the key's presence is
        // checked separately: the email is sent as an explicit null.
        Assert.True(ack.ContainsKey("email"));
        Assert.Null(ack["email"]);
        Assert.Equal(DeviceInfoManager.GetDeviceUniqueIdentifier(), (string?)ack["uniqueId"]);

        // the same QR code again: known paid on the device, nothing asked
        int checks = h.Qr.Checks;
        h.Relaunch(killed: true);
        h.ToMenu();
        Assert.Equal("Redeem_Used", Verdict(h));
        // An unchanged count shows that the verdict came from the mark on the device and not from
        // the service.
        Assert.Equal(checks, h.Qr.Checks);
        Assert.Equal(coins + 250, h.Data.GetTotalCoins());

        // a link while the game runs, after the player data lost its mark: the service knows the claim
        PlayerPrefs.DeleteKey(QrCodeClaims.PaidKeyPrefix + QrCodeService.ValidCode);
        NativeMessages.Post(Brakkon.Platform.AndroidDevice.PluginManagerObject, "onDeepLinkActivated_Internal", Link(QrCodeService.ValidCode));
        // The verdict already reads "Redeem_Used" from the relaunch, so on its own it would end
        // the wait at once. The higher check count proves that this link was really asked about.
        h.RunUntil(() => h.Qr.Checks == checks + 1 && QrCodeClaims.LastVerdict == "Redeem_Used", GameHarness.Frames(5), "the running game's link was never checked");
        Assert.Equal(coins + 250, h.Data.GetTotalCoins());
    }

    [Fact]
    public void A_code_paid_while_the_player_data_cannot_be_written_is_not_acknowledged_so_a_kill_loses_nothing()
    {
        // Kept outside both games, because the second one's balance is compared with what the
        // player had before the first payment.
        int coins;
        using (GameHarness h = Boot(online: true, ""))
        {
            coins = h.Data.GetTotalCoins();
            string prefs = Path.GetFullPath(h.PrefsFile);
            h.LaunchUrl = Link(QrCodeService.ValidCode);
            h.Relaunch(killed: true);
            // Hooked in after the relaunch and before the menu starts the claim. Only replacing
            // the player data file fails; other files are still written. The path is made full
            // above because the comparison is exact.
            AtomicFile.FaultBeforeReplace = path => { if (path == prefs) throw new IOException("No space left on device"); };
            try
            {
                h.ToMenu();
                Assert.Equal("Redeem_Success", Verdict(h));
                // The coins are there in memory although the save failed, which is why the missing
                // acknowledgement matters: the service must not close a claim the device could
                // still lose.
                Assert.Equal(coins + 250, h.Data.GetTotalCoins());
                h.RunFrames(GameHarness.Fps);
                Assert.Empty(h.Qr!.Acks);
                // Killed while the fault still stands, so the unsaved payment has no chance to
                // reach the disk.
                h.Kill();
            }
            finally { AtomicFile.FaultBeforeReplace = null; }
        }
        // the payment went with the process; the same code pays once more, is acknowledged, and then no more
        using (GameHarness h = Boot(online: true, Link(QrCodeService.ValidCode)))
        {
            Assert.Equal("Redeem_Success", Verdict(h));
            // One payment above the starting balance, not two: the 250 of the killed game was
            // lost, and this is its replacement.
            Assert.Equal(coins + 250, h.Data.GetTotalCoins());
            h.RunUntil(() => QrCodeClaims.AcksConfirmed == 1, GameHarness.Frames(5), "the stored claim was never acknowledged");
            h.Relaunch(killed: true);
            h.ToMenu();
            Assert.Equal("Redeem_Used", Verdict(h));
            Assert.Equal(coins + 250, h.Data.GetTotalCoins());
        }
    }

    /// <summary>The code, what the player is told.</summary>
    public static TheoryData<string, string> Refused => new()
    {
        { QrCodeService.EndedCode, "Redeem_Expired" },
        { "NOSUCHQR", "Redeem_Invalid" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_ended_or_unknown_code_says_so_and_pays_nothing(string code, string expected)
    {
        using GameHarness h = Boot(online: true, Link(code));
        // Read before Verdict runs the frames in which a payment could land.
        int coins = h.Data.GetTotalCoins();
        Assert.Equal(expected, Verdict(h));
        Assert.Equal(coins, h.Data.GetTotalCoins());
        // One check is enough, since a refusal is an answer; compare the unanswered code further
        // down, which is asked about again.
        Assert.Equal(1, h.Qr!.Checks);
        Assert.Empty(h.Qr.Acks);
    }

    [Fact]
    public void Offline_the_code_says_no_connection_without_a_blocker_and_pays_nothing()
    {
        using GameHarness h = Boot(online: false, Link(QrCodeService.ValidCode));
        int coins = h.Data.GetTotalCoins();
        Assert.Equal("Redeem_Offline", Verdict(h));
        Assert.Equal(coins, h.Data.GetTotalCoins());
        // The menu stays usable, so a failed check does not hold the player up.
        Assert.True(h.Game.MenuReady);
    }

    [Fact]
    public void A_paid_code_whose_acknowledgement_was_lost_is_acknowledged_when_it_opens_the_game_again()
    {
        int coins;
        // The fault covers the acknowledgement path alone, so the check and the payment go through
        // as usual.
        using (GameHarness h = Boot(online: true, Link(QrCodeService.ValidCode), b => b.Services!.Faults.Set(QrCodeService.AckPath, FaultKind.Fail)))
        {
            coins = h.Data.GetTotalCoins();
            Assert.Equal("Redeem_Success", Verdict(h));
            // Counts requests by path, failed ones included, so the acknowledgement is known to
            // have been sent before its missing confirmation is checked.
            h.RunUntil(() => h.Services!.Data.CountOf(QrCodeService.AckPath) == 1, GameHarness.Frames(5), "no acknowledgement was sent");
            h.RunFrames(3);
            Assert.Equal(0, QrCodeClaims.AcksConfirmed);
            h.Kill();
        }
        // the same code again: known paid, nothing paid, but the service now hears of the claim
        using (GameHarness h = Boot(online: true, Link(QrCodeService.ValidCode)))
        {
            Assert.Equal("Redeem_Used", Verdict(h));
            h.RunUntil(() => QrCodeClaims.AcksConfirmed == 1, GameHarness.Frames(5), "the lost acknowledgement was never sent again");
            // The balance was read in the first game, so a second payment would show here as 500
            // more instead of 250.
            Assert.Equal(coins + 250, h.Data.GetTotalCoins());
            h.Kill();
        }
        // acknowledged once: a third opening sends nothing more
        using (GameHarness h = Boot(online: true, Link(QrCodeService.ValidCode)))
        {
            Assert.Equal("Redeem_Used", Verdict(h));
            // Two seconds' worth of frames give a stray acknowledgement time to go out before the
            // count is read. That none does shows the confirmation was saved with the player data.
            h.RunFrames(GameHarness.Frames(2));
            Assert.Equal(0, h.Services!.Data.CountOf(QrCodeService.AckPath));
        }
    }

    [Fact]
    public void A_code_the_service_did_not_answer_waits_and_is_checked_again_once_it_answers()
    {
        using GameHarness h = Boot(online: true, Link(QrCodeService.ValidCode), b => b.Services!.Faults.Set(QrCodeService.Prefix, FaultKind.Fail));
        int coins = h.Data.GetTotalCoins();
        // A service that fails to answer gives the same verdict as no connection, as neither says
        // anything about the code itself.
        Assert.Equal("Redeem_Offline", Verdict(h));
        // Taken from the request count by path, because h.Qr.Checks does not include the failed
        // requests; the last line of this test relies on that difference.
        int checks = h.Services!.Data.CountOf(QrCodeService.Prefix + "qr");

        // the menu stays up: the code is not asked again at every frame
        h.RunFrames(GameHarness.Frames(5));
        Assert.Equal(checks, h.Services.Data.CountOf(QrCodeService.Prefix + "qr"));

        // the service back: the waiting code is asked again in a while, paid once and acknowledged
        h.Services.Faults.Clear();
        // The wait spans a whole retry interval with five seconds to spare, as the code is asked
        // about again on a timer and not when the fault is lifted.
        h.RunUntil(() => QrCodeClaims.LastVerdict == "Redeem_Success", GameHarness.Frames(QrCodeClaims.RetrySeconds + 5), "the waiting code was never checked again");
        Assert.Equal(coins + 250, h.Data.GetTotalCoins());
        h.RunUntil(() => QrCodeClaims.AcksConfirmed == 1, GameHarness.Frames(5), "the claim was never acknowledged");
        // Another full interval passes to show that a paid code has left the queue and is not
        // asked about or paid again.
        h.RunFrames(GameHarness.Frames(QrCodeClaims.RetrySeconds + 5));
        Assert.Equal(coins + 250, h.Data.GetTotalCoins());
        Assert.Equal(1, h.Qr!.Checks);
    }

    /// <summary>How the reply goes wrong.</summary>
    public static TheoryData<string> BadReplies => new() { "garbage", "fail", "cut", "markup", "plain-json", "huge", "other-key" };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_reply_that_does_not_unseal_or_read_pays_nothing_sends_no_ack_and_is_logged(string how)
    {
        using GameHarness h = Boot(online: true, Link(QrCodeService.ValidCode), b =>
        {
            QrCodeService qr = b.Qr!;
            // The first three cases spoil the transport or the sealed text; the others replace the
            // reply. "plain-json" and "other-key" carry a payment of 250 that reads well, so they
            // are refused for the missing seal or the wrong key and not for their content, while
            // "huge" is just over the size limit.
            switch (how)
            {
                case "garbage": b.Services!.Faults.Set(QrCodeService.Prefix, FaultKind.Garbage); break;
                case "fail": b.Services!.Faults.Set(QrCodeService.Prefix, FaultKind.Fail); break;
                case "cut": qr.CutReplies = true; break;
                case "markup": qr.RawReply = "<html><body>status ok</body></html>"; break;
                case "plain-json": qr.RawReply = """{"status":"ok","developerData":"{\"type\":\"COINS\",\"amount\":250}","qrCodeId":"BRAKKONQR250"}"""; break;
                case "huge": qr.RawReply = new string('A', KTQRCodeManager.MaxReplyBytes + 4); break;
                case "other-key": qr.RawReply = CryptoUtil.EncryptData("""{"status":"ok","developerData":"{\"type\":\"COINS\",\"amount\":250}"}""", new string('k', 32), new string('v', 16), System.Security.Cryptography.PaddingMode.PKCS7); break;
            }
        });
        int coins = h.Data.GetTotalCoins();
        Assert.Equal("Redeem_Offline", Verdict(h));
        h.RunFrames(3);
        Assert.Equal(coins, h.Data.GetTotalCoins());
        Assert.False(QrCodeClaims.IsPaid(QrCodeService.ValidCode));
        Assert.Empty(h.Qr!.Acks);
        // With "fail" the request itself goes wrong and there is no reply to complain about, so
        // that case is left out of the log check.
        if (how != "fail") Assert.True(h.Logged("KTQRCodeManager.CheckFromServer()->>"), "no log line for the bad reply");
    }

    [Fact]
    public void A_link_that_is_not_a_plain_code_is_refused_with_a_log_line_and_nothing_is_sent()
    {
        using GameHarness h = Boot(online: true, "");
        // In order: a climbing path, markup, a code of 10 KB, no code, a foreign address, and the
        // prefix without its last character.
        string[] bad = { Link("../../prefs"), Link("<b>QR</b>"), Link(new string('Q', 10 * 1024)), Link(""), "https://example.com/qr/BRAKKONQR250", QrCodeClaims.LinkPrefix[..^1] };
        foreach (string link in bad) Assert.Null(QrCodeClaims.CodeOf(link));
        Assert.True(h.Logged("refused a link whose code is not a plain code"));
        // Starts as a non-null value, so the null below shows that the callback ran, and without
        // waiting for a frame.
        KTQRCodeManager.ServerResponse? seen = new();
        KTQRCodeManager.CheckCodeWithServer("<script>", null, r => seen = r);
        Assert.Null(seen);
        bool? acked = null;
        KTQRCodeManager.SendAckToServer(new string('A', 10 * 1024), null, ok => acked = ok);
        // Assert.False also fails on null, so this proves both that the callback came at once and
        // that it said no.
        Assert.False(acked);
        // Gives a request that was queued by mistake time to reach the service before the counts
        // are read.
        h.RunFrames(3);
        Assert.Equal(0, h.Qr!.Checks);
        Assert.Empty(h.Qr.Acks);
        Assert.True(h.Logged("refused a code that is not a plain code"));
    }

    [Fact]
    public void An_acknowledgement_counts_only_when_the_unsealed_reply_says_ok()
    {
        using GameHarness h = Boot(online: true, "");
        // Waits for the callback and returns its word, so a false below means the acknowledgement
        // was answered and refused, not that it went unanswered.
        bool? Ack(string code)
        {
            bool? result = null;
            KTQRCodeManager.SendAckToServer(code, null, ok => result = ok);
            h.RunUntil(() => result != null, GameHarness.Frames(5), "the acknowledgement was never answered");
            return result;
        }
        Assert.True(Ack(QrCodeService.ValidCode));
        // the service refuses a code it does not know: a reply, but not "ok"
        Assert.False(Ack("NOSUCHQR"));
        // "ok" in the clear, unsealed: not the service's word
        h.Qr!.RawReply = """{"status":"ok"}""";
        Assert.False(Ack(QrCodeService.ValidCode));
        // Cleared so that the next refusal is due to the failed request and not to the canned
        // text.
        h.Qr.RawReply = null;
        h.Services!.Faults.Set(QrCodeService.Prefix, FaultKind.Fail);
        Assert.False(Ack(QrCodeService.ValidCode));
        // a check whose reply is empty without a request error: null
        h.Services.Faults.Clear();
        h.Qr.RawReply = "";
        // A non-null start and a separate flag are both needed: the expected answer is null, which
        // could not be told from no answer otherwise.
        KTQRCodeManager.ServerResponse? seen = new();
        bool answered = false;
        KTQRCodeManager.CheckCodeWithServer(QrCodeService.ValidCode, null, r => { seen = r; answered = true; });
        h.RunUntil(() => answered, GameHarness.Frames(5), "the check was never answered");
        Assert.Null(seen);
    }
}
