using Brakkon.KTPlugins.SignIn;

namespace Brakkon.Online;

/// <summary>
/// The player's "Sign in with Apple" (the settings' button): the user id and name the provider gave
/// are kept in the player data ("AppleSignIn_UserId", "AppleSignIn_Name": the service gives the name
/// only at the first sign-in), the e-mail is never kept. At each showing of the settings a kept id is
/// checked with the provider; a revoked or unknown credential forgets it, a check the provider could
/// not make keeps it.
/// </summary>
public static class AppleSignIn
{
    public const string UserIdKey = "AppleSignIn_UserId";
    public const string NameKey = "AppleSignIn_Name";

    private static bool s_busy;

    static AppleSignIn() => ProcessState.Register(() => s_busy = false);

    public static bool Available => KT_SignIn.IsProviderAvailable(Provider.Apple);

    public static bool SignedIn => PlayerPrefs.GetString(UserIdKey, "").Length > 0;

    public static string Name => PlayerPrefs.GetString(NameKey, "");

    /// <summary>Signs in, or out when signed in; nothing while an answer is awaited.</summary>
    public static void Toggle()
    {
        if (s_busy) return;
        if (SignedIn) { SignOut(); return; }
        s_busy = true;
        KT_SignIn.Login(Provider.Apple, r =>
        {
            s_busy = false;
            if (r.IsError || !r.IsLoginValid || string.IsNullOrEmpty(r.UserInfo?.userId))
            {
                Debug.Log("Apple sign-in: not signed in (" + (r.ErrorMsg ?? r.CredentialState.ToString()) + ")");
                return;
            }
            PlayerPrefs.SetString(UserIdKey, r.UserInfo!.userId!);
            if (!string.IsNullOrEmpty(r.UserInfo.displayName)) PlayerPrefs.SetString(NameKey, r.UserInfo.displayName!);
            PlayerPrefs.SaveThisFrame();
        });
    }

    public static void SignOut()
    {
        KT_SignIn.Logout(Provider.Apple, r => { if (r.IsError) Debug.LogWarning("Apple sign-in: sign-out failed: " + r.ErrorMsg); });
        Forget();
    }

    /// <summary>Checks the kept credential with the provider; forgets it when the answer says it is revoked or not found.</summary>
    public static void Validate()
    {
        string id = PlayerPrefs.GetString(UserIdKey, "");
        if (id.Length == 0) return;
        KT_SignIn.IsLoginValid(Provider.Apple, id, r =>
        {
            // a check that could not be made is no verdict: only a revoked or unknown credential is forgotten
            if (r.IsError) { Debug.Log("Apple sign-in: the kept credential could not be checked (" + r.ErrorMsg + "); kept"); return; }
            if (r.IsLoginValid) return;
            Debug.Log("Apple sign-in: the kept credential no longer holds (" + (r.ErrorMsg ?? r.CredentialState.ToString()) + ")");
            Forget();
        });
    }

    private static void Forget()
    {
        if (!SignedIn && Name.Length == 0) return;
        PlayerPrefs.DeleteKey(UserIdKey);
        PlayerPrefs.DeleteKey(NameKey);
        PlayerPrefs.SaveThisFrame();
    }
}
