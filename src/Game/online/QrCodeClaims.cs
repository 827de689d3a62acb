using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Online;

/// <summary>
/// What the game does with a promotion's QR code. The code is a link into the game
/// ("tinybrakkondash://qr/&lt;code&gt;"): the phone's camera opens the game with it (a launch link, or
/// a link while the game runs). At the next showing of the main menu the code is checked with the QR
/// service; a valid code pays its payload (as the inbox's) once, with the mark "QrPaid_&lt;code&gt;" in
/// the same player-data save, and is then acknowledged. A toast tells the player the verdict. The game
/// has no e-mail address of the player and sends none.
/// </summary>
public static class QrCodeClaims
{
    public const string LinkPrefix = "tinybrakkondash://qr/";
    public const string PaidKeyPrefix = "QrPaid_";
    /// <summary>The mark of a code whose claim the service confirmed (until then a later opening by it acknowledges it again).</summary>
    public const string AckedKeyPrefix = "QrAcked_";

    /// <summary>Seconds a code the service did not answer waits before it is checked again.</summary>
    public const int RetrySeconds = 30;

    /// <summary>How many times in a session a code the service did not answer is checked again.</summary>
    public const int Retries = 3;

    private static string? s_pending;
    private static bool s_listening, s_launchTaken, s_checking;
    // a code the service did not answer ("try again later"): asked again after a while, a few times
    private static string? s_retry;
    private static float s_retryAt;
    private static int s_retries;

    /// <summary>The last verdict's text id (null before any), for the screens and tests.</summary>
    public static string? LastVerdict { get; private set; }

    /// <summary>Acknowledgements the service confirmed this session.</summary>
    public static int AcksConfirmed { get; private set; }

    static QrCodeClaims() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        s_pending = s_retry = null;
        s_retryAt = 0;
        s_retries = 0;
        s_listening = s_launchTaken = s_checking = false;
        LastVerdict = null;
        AcksConfirmed = 0;
    }

    public static bool IsPaid(string code) => PlayerPrefs.GetInt(PaidKeyPrefix + code, 0) == 1;

    /// <summary>The code of a QR link, or null (logged) for any other address.</summary>
    public static string? CodeOf(string? url)
    {
        if (url == null || !url.StartsWith(LinkPrefix, StringComparison.OrdinalIgnoreCase)) return null;
        string? code = KTQRCodeManager.PlainCode(url[LinkPrefix.Length..]);
        if (code == null) Debug.LogWarning("QR code: refused a link whose code is not a plain code (" + url.Length + " characters)");
        return code?.ToUpperInvariant();
    }

    /// <summary>The main menu shows: listens for links, takes the launch link once, and checks a code that waits.</summary>
    public static void OnMenuShown()
    {
        if (!s_listening)
        {
            s_listening = true;
            PluginsManager.onDeepLinkActivated += OnLink;
        }
        if (!s_launchTaken)
        {
            s_launchTaken = true;
            if (PluginsManager.LaunchUrl.Length > 0) OnLink(PluginsManager.LaunchUrl);
        }
        if (s_pending is { } code && !s_checking && DataManager.instance != null)
        {
            s_pending = null;
            Claim(code);
        }
        else if (s_retry is { } again && !s_checking && DataManager.instance != null && Time.RealtimeSinceStartup >= s_retryAt && Util.IsNetworkAvailable())
        {
            s_retry = null;
            Claim(again, quiet: true);
        }
    }

    private static void OnLink(string url)
    {
        if (CodeOf(url) is { } code)
        {
            s_pending = code;
            if (s_retry == code) s_retry = null;
        }
    }

    private static void Claim(string code, bool quiet = false)
    {
        if (IsPaid(code))
        {
            Tell("Redeem_Used", 0);
            // paid here, but the service may never have heard of it (the acknowledgement was lost)
            Acknowledge(code);
            return;
        }
        s_checking = true;
        KTQRCodeManager.CheckCodeWithServer(code, null, reply =>
        {
            s_checking = false;
            Settle(code, reply, quiet);
        });
    }

    private static void Settle(string code, KTQRCodeManager.ServerResponse? reply, bool quiet)
    {
        if (reply == null || reply.status == null)
        {
            // no answer that reads: the player was told to try later, so the code waits and is asked
            // again in a while (the player is told once, not at every attempt)
            if (s_retries < Retries)
            {
                s_retries++;
                s_retry = code;
                s_retryAt = Time.RealtimeSinceStartup + RetrySeconds;
            }
            if (!quiet) Tell("Redeem_Offline", 0);
            return;
        }
        if (!reply.IsOk)
        {
            bool ended = reply.errorMessage?.Contains("expired", StringComparison.OrdinalIgnoreCase) ?? false;
            Tell(reply.errorCode == "E003" ? "Redeem_Used" : ended ? "Redeem_Expired" : "Redeem_Invalid", 0);
            return;
        }
        if (IsPaid(code)) { Tell("Redeem_Used", 0); Acknowledge(code); return; }
        if (RedeemCodes.PayOnce(PaidKeyPrefix + code, reply.developerData, "QR_Code", "QR code: code " + code) is not { } g)
        {
            Tell("Redeem_Invalid", 0);
            return;
        }
        Tell("Redeem_Success", g.Amount, g.Type);
        Acknowledge(code);
    }

    // The service marks the code claimed on the acknowledgement: sent only once the payment is on disk,
    // and again at a later opening by the code until the service confirmed it.
    private static void Acknowledge(string code)
    {
        if (PlayerPrefs.GetInt(AckedKeyPrefix + code, 0) == 1) return;
        if (!PlayerPrefs.Save())
        {
            Debug.LogWarning("QR code: " + code + " is paid but the player data could not be saved; the claim is not acknowledged");
            return;
        }
        KTQRCodeManager.SendAckToServer(code, null, ok =>
        {
            if (!ok)
            {
                Debug.LogWarning("QR code: the claim of " + code + " was not acknowledged");
                return;
            }
            AcksConfirmed++;
            PlayerPrefs.SetInt(AckedKeyPrefix + code, 1);
            PlayerPrefs.SaveThisFrame();
        });
    }

    private static void Tell(string textId, int amount, PowerUpDataManager.eRewardType paid = PowerUpDataManager.eRewardType.NONE)
    {
        LastVerdict = textId;
        string text = Globals.GetText(textId, false);
        if (amount > 0) text += " +" + RedeemPanel.Paid(paid, amount);
        if (Globals.CurrentLanguage == (int)LanguageSelectionType.Arabic) text = ArabicFixer.Fix(text, false, false);
        AndroidUtil.ShowToast(text, ToastDuration.LENGTH_LONG, ToastPosition.CENTER_BOTTOM);
    }
}
