using System.Globalization;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>
/// The user's age and the legal age, kept across launches, and whether the user is a minor.
/// A stored value that is not a usable number counts as absent (with a log line).
/// </summary>
public static class AgeGateManager
{
    public const string USER_AGE_KEY = "Age_Gate_User_Age";
    public const string LEGAL_AGE_KEY = "Age_Gate_Legal_Age";
    public const string REMOTE_LEGAL_AGE_KEY = "Legal_Age";
    public const int DefaultLegalAge = 13;
    // The range a legal age may take; a server value outside it is refused, so the server cannot turn
    // every user into an adult (or a minor).
    public const int MinLegalAge = 13;
    public const int MaxLegalAge = 21;
    public const int MaxAge = 150;

    private static float age = -1;
    private static float legalAge = -1;

    public static float Age
    {
        get
        {
            if (age < 0 && PlayerPrefs.HasKey(USER_AGE_KEY)) age = ReadStored(USER_AGE_KEY, 0, MaxAge, -1);
            return age;
        }
        set
        {
            age = value;
            PlayerPrefs.SetFloat(USER_AGE_KEY, value);
            // an answer the player gave is on disk before he sees the next step: a kill then does not ask it again
            PlayerPrefs.SaveThisFrame();
        }
    }

    public static float LegalAge
    {
        get
        {
            if (legalAge < 0) legalAge = PlayerPrefs.HasKey(LEGAL_AGE_KEY) ? ReadStored(LEGAL_AGE_KEY, MinLegalAge, MaxLegalAge, DefaultLegalAge) : DefaultLegalAge;
            return legalAge;
        }
        set
        {
            legalAge = value;
            PlayerPrefs.SetFloat(LEGAL_AGE_KEY, value);
        }
    }

    /// <summary>A user with no stored age is a minor.</summary>
    public static bool IsMinor
    {
        get
        {
            if (LegalAge < 0)
            {
                legalAge = DefaultLegalAge;
                if (Util.IsNetworkAvailable() && TryGetRemoteLegalAge(out int remote)) LegalAge = remote;
            }
            return Age < LegalAge;
        }
    }

    /// <summary>
    /// The remote "Legal_Age" as a whole number inside the accepted range. Absent: false, silently;
    /// not a number: false with a log line; out of range: clamped with a log line.
    /// </summary>
    public static bool TryGetRemoteLegalAge(out int value)
    {
        value = DefaultLegalAge;
        string? text = PluginsManager.GetVariableValue(REMOTE_LEGAL_AGE_KEY);
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
        {
            Debug.LogWarning("Remote \"Legal_Age\" is not a whole number (\"" + text + "\"); keeping the legal age " + LegalAge.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        value = Math.Clamp(parsed, MinLegalAge, MaxLegalAge);
        if (value != parsed) Debug.LogWarning("Remote \"Legal_Age\" " + parsed.ToString(CultureInfo.InvariantCulture) + " is out of range; using " + value.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    private static float ReadStored(string key, int min, int max, float fallback)
    {
        float v = PlayerPrefs.GetFloat(key, float.NaN);
        if (float.IsNaN(v))
        {
            // An older build or a hand-edited file may hold it as text or a whole number.
            int whole = PlayerPrefs.GetInt(key, int.MinValue);
            if (whole != int.MinValue) v = whole;
            else if (float.TryParse(PlayerPrefs.GetString(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed)) v = parsed;
        }
        if (float.IsNaN(v) || float.IsInfinity(v) || v < min || v > max)
        {
            Debug.LogWarning("Stored \"" + key + "\" is not a usable number; using " + fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }
        return v;
    }

    static AgeGateManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        age = -1;
        legalAge = -1;
    }
}
