namespace Brakkon;

// Stand-ins for the live events the rewarded videos pay into (free rewards, mystery box, daily
// challenge): only what the video rewards reach. Their own issues replace them.

/// <summary>The free-coins menu's current reward and the character a token reward is for.</summary>
public static class FreeCoinsMenuManager
{
    public readonly record struct FreeReward(PowerUpDataManager.eRewardType Reward_, int Quantity);

    /// <summary>None until the free-reward configuration is read.</summary>
    public static FreeReward CurrentReward { get; set; }
    public static CharacterType CurrentCap { get; set; } = CharacterType.POLICE;
}

/// <summary>The free timed mystery box: when it opens.</summary>
public static class MysteryBoxTimer
{
    public enum MysteryBoxSource { NONE = 0, DAILYTIMER = 1, DIWALIGIFT = 2 }

    private static DateTime? _end;

    /// <summary>The free box's end time, from "unbiasedTimerGacha" (now when none is stored or it is unreadable).</summary>
    public static DateTime GACHAUnbiasedTimerEndTimeStamp
    {
        get
        {
            if (_end is { } e) return e;
            string text = PlayerPrefs.GetString("unbiasedTimerGacha", "");
            DateTime end = Clock.Now;
            if (long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long bin) && bin != 0)
            {
                try { end = DateTime.FromBinary(bin); }
                catch (ArgumentException) { Debug.LogWarning("MysteryBoxTimer: the stored end time '" + text + "' is not a date"); }
            }
            _end = end;
            return end;
        }
        set => _end = value;
    }

    internal static void Forget() => _end = null;
}

/// <summary>The mystery box screen; none until the mystery box is built.</summary>
public sealed class MysteryBox : Behaviour
{
    public static MysteryBox? instance;
    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }
    public void DoubleIt() => FeatureNotBuilt.LiveEvents("the mystery box's doubled reward");
}

