namespace Brakkon.Platform;

/// <summary>How the simulated Apple account answers a sign-in.</summary>
public enum AppleSignInAnswer
{
    /// <summary>The player continues with the account.</summary>
    SignIn,
    /// <summary>The player cancels the sheet.</summary>
    Cancel,
}

/// <summary>A sign-in the account was asked for and has not answered yet.</summary>
public sealed record PendingAppleSignIn(Action<bool> Answer, int AskedFrame);

/// <summary>
/// The Apple account of this machine, behind "Sign in with Apple". There is no Apple service here: a
/// sign-in waits for the account, which answers from the settings (headless, a frame after the ask) or
/// from the player on the accounts' sheet (the window). The account gives its user id, a relay e-mail
/// and its name; its credential for that id stays authorized until the game signs out (a revoke).
/// </summary>
public static class SimulatedAppleAccount
{
    public const string DefaultUserId = "001042.5b1e8a7c3d2f4e6a9b0c1d2e3f4a5b6c.1042";
    public const string DefaultEmail = "brakkon.player@privaterelay.appleid.com";

    public static FacebookPlayback Playback { get; set; } = FacebookPlayback.Settings;

    public static AppleSignInAnswer Answer { get; set; } = AppleSignInAnswer.SignIn;

    /// <summary>Whether the device offers the service (false: the provider reports itself unavailable).</summary>
    public static bool Available { get; set; } = true;

    public static string UserId { get; set; } = DefaultUserId;
    public static string Email { get; set; } = DefaultEmail;
    /// <summary>The account's name as the sheet shows it and the first sign-in gives it.</summary>
    public static string AccountName { get; set; } = "";

    /// <summary>The game revoked the credential (signed out); a sign-in authorizes it again.</summary>
    public static bool Revoked { get; private set; }

    public static PendingAppleSignIn? Pending { get; private set; }

    public static int SignInsAsked { get; private set; }

    /// <summary>The sheet of a sign-in: shown on the accounts' sheet, or answered from the settings on a later frame. One at a time: a second ask joins the first.</summary>
    public static void AskSignIn(Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        SignInsAsked++;
        if (Pending is { } waiting)
        {
            Action<bool> first = waiting.Answer;
            Pending = waiting with { Answer = ok => { first(ok); answer(ok); } };
            return;
        }
        Pending = new PendingAppleSignIn(answer, Time.FrameCount);
    }

    /// <summary>The sheet's answer (Continue or Cancel), or the settings' on the frame after the ask.</summary>
    public static void AnswerPending(AppleSignInAnswer answer)
    {
        PendingAppleSignIn? p = Pending;
        if (p is null) return;
        Pending = null;
        bool ok = answer == AppleSignInAnswer.SignIn;
        if (ok) Revoked = false;
        try { p.Answer(ok); }
        catch (Exception e) { Debug.LogError("Simulated Apple account: the sign-in's answer failed: " + e.Message); }
    }

    /// <summary>Called every frame by the sheet: headless, a sign-in asked on an earlier frame is answered now.</summary>
    public static void Step()
    {
        if (Playback != FacebookPlayback.Settings || Pending is not { } p || p.AskedFrame >= Time.FrameCount) return;
        AnswerPending(Answer);
    }

    /// <summary>The game signs out: the credential is revoked.</summary>
    public static void Revoke() => Revoked = true;

    /// <summary>The credential state of a user id: 0 authorized, 1 revoked, 2 not found (the service's numbering).</summary>
    public static int CredentialStateOf(string? userId) =>
        !string.Equals(userId, UserId, StringComparison.Ordinal) ? 2 : Revoked ? 1 : 0;

    static SimulatedAppleAccount() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        Playback = FacebookPlayback.Settings;
        Answer = AppleSignInAnswer.SignIn;
        Available = true;
        UserId = DefaultUserId;
        Email = DefaultEmail;
        AccountName = "";
        Revoked = false;
        Pending = null;
        SignInsAsked = 0;
    }
}
