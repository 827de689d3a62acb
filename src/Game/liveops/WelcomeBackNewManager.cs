using System.Globalization;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>One offer segment: from how many hours away it applies, what it gives and what a video adds.</summary>
[Serializable]
public sealed class WBOffer
{
    /// <summary>One reward of a segment: a <see cref="PowerUpDataManager.eRewardType"/> and its amount.</summary>
    [Serializable]
    public sealed class Reward
    {
        public PowerUpDataManager.eRewardType rewardType;
        public int quantity;
    }

    public float timeSpent;
    public List<Reward> listReward = new();
    public int multiplierValue;
    public string bonusMultiplier = "";
    public List<Reward> listAdditionalReward = new();
}

/// <summary>
/// The offer segments of "WelcomeBackNewInfo.txt", in ascending order of hours away. The file's
/// "AssetPath" (the folder its authoring tool wrote to) is downloaded data: the game has no field
/// for it and writes nowhere it names.
/// </summary>
[Serializable]
public sealed class WelcomeBackNewInfo
{
    public List<WBOffer> Segments = new();
}

/// <summary>
/// The welcome-back offer: the moment the game goes to the background is written down on the server
/// clock, and at the next launch the time away picks an offer segment. Made on first use (reading
/// its configuration then) and kept for the life of the process.
/// </summary>
public sealed class WelcomeBackNewManager
{
    public const string FileName = "WelcomeBackNewInfo.txt";
    public const string SavedKey = "SAVED_WELCOME_DATA1";
    public const string ClaimedCountKey = "ClaimedCount";
    public const string AdCountKey = "AdCount";

    private static WelcomeBackNewManager? _instance;
    public static WelcomeBackNewManager Instance => _instance ??= new WelcomeBackNewManager();

    public readonly string Modename = "WelcomeBack";
    public WelcomeBackNewInfo? WelcomeOfferData;
    public WBOffer? WBValidOffer;
    public string segmentCount = "";

    private WelcomeBackNewManager()
    {
        WelcomeOfferData = SyncManager.ReadDataFromPlugin<WelcomeBackNewInfo>(FileName, false);
    }

    /// <summary>Drops the manager so the next use reads the configuration again (tests; a new process does the same).</summary>
    static WelcomeBackNewManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        if (_instance is not null) KTTimer.OnTimerPause -= _instance.OnTimerPause;
        _instance = null;
    }

    /// <summary>Joins the server clock's pause event; the main menu calls it every time it starts.</summary>
    public void Init()
    {
        // once per manager, however often the main scene is loaded: the moment is written once a pause
        KTTimer.OnTimerPause -= OnTimerPause;
        KTTimer.OnTimerPause += OnTimerPause;
    }

    /// <summary>Writes down the moment of leaving, in whole seconds of the server clock; a resume writes nothing.</summary>
    public void OnTimerPause(bool isPaused, long currentMillis)
    {
        if (!isPaused) return;
        if (Application.InternetReachability == NetworkReachability.NotReachable || !KTTimer.Instance.IsTimerReady) return;
        SaveData((currentMillis / 1000).ToString(CultureInfo.InvariantCulture));
        // the pause has already flushed the store, and a game killed in the background keeps only what is on disk
        PlayerPrefs.Save();
    }

    public void SaveData(string text) => PlayerPrefs.SetString(SavedKey, text);

    /// <summary>
    /// The player is back: now, on the server clock, becomes the moment of leaving. The launch's
    /// check and a claim call it, so a time away is offered once and not again at every later launch
    /// until an online pause writes a new moment. Saved before the frame is drawn.
    /// </summary>
    public void RecordReturn()
    {
        if (!KTTimer.Instance.IsTimerReady) return;
        SaveData(KTTimer.Instance.CurrentTimeInSeconds.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.SaveThisFrame();
    }

    /// <summary>The offer was claimed: it is used up (a second claim in this process gives nothing) and now is the moment of leaving.</summary>
    public void OfferClaimed()
    {
        WBValidOffer = null;
        RecordReturn();
    }

    public string LoadData() => PlayerPrefs.GetString(SavedKey, "");

    public static DateTime TimeFromUnixTimestamp(long seconds) => Utility.originDateTime.AddSeconds(seconds);

    /// <summary>The segment whose hours hold the time away since the saved moment, or null.</summary>
    public WBOffer? GetValidOffer()
    {
        List<WBOffer>? segments = WelcomeOfferData?.Segments;
        if (segments is null || segments.Count == 0) return null;
        DateTime now = KTTimer.Instance.CurrentDateTime;
        TimeSpan away = now - LeavingMoment(now);
        for (int i = 0; i < segments.Count; i++)
        {
            WBOffer? s = segments[i];
            if (s is null || !Hours(s.timeSpent, out TimeSpan from) || away < from) continue;
            bool last = i == segments.Count - 1;
            if (!last && (segments[i + 1] is not { } next || !Hours(next.timeSpent, out TimeSpan to) || away >= to)) continue;
            // a segment with nothing to give has nothing to show either: it is not offered
            if (s.listReward is not { Count: > 0 } || s.listReward[0] is null) continue;
            segmentCount = s.timeSpent.ToString(CultureInfo.InvariantCulture);
            return s;
        }
        return null;
    }

    /// <summary>How long the player was away, on the server clock (none before it is known, or without a saved moment).</summary>
    public TimeSpan TimeAway()
    {
        if (!KTTimer.Instance.IsTimerReady) return TimeSpan.Zero;
        DateTime now = KTTimer.Instance.CurrentDateTime;
        return now - LeavingMoment(now);
    }

    private DateTime LeavingMoment(DateTime now)
    {
        string text = LoadData();
        if (text.Length == 0 || !long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long saved))
        {
            if (text.Length > 0) Debug.LogWarning("Welcome back: the saved moment '" + text + "' is not a number; counted as no time away");
            saved = 0;
        }
        if (saved == 0) return now;
        string digits = saved.ToString(CultureInfo.InvariantCulture);
        // a moment saved in milliseconds: its first ten digits are the seconds
        if (digits.Length > 10) saved = long.Parse(digits.AsSpan(0, 10), NumberStyles.Integer, CultureInfo.InvariantCulture);
        return TimeFromUnixTimestamp(saved);
    }

    // The hours of a segment as a span exact to the millisecond, from the float's seven significant digits.
    private static bool Hours(float timeSpent, out TimeSpan span)
    {
        span = TimeSpan.Zero;
        if (!float.IsFinite(timeSpent)) return false;
        double hours = double.Parse(timeSpent.ToString("G7", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        double ms = Math.Round(hours * 3_600_000.0);
        if (Math.Abs(ms) > TimeSpan.MaxValue.TotalMilliseconds / 2) return false;
        span = TimeSpan.FromMilliseconds(ms);
        return true;
    }

    public void GiveGuaranteedReward() => GiveReward(WBValidOffer?.listReward);

    public void GiveAdditionalReward() => GiveReward(WBValidOffer?.listAdditionalReward);

    /// <summary>Grants each reward of the list in order; kinds without a grant here (hover board, character tokens) give nothing.</summary>
    public void GiveReward(List<WBOffer.Reward>? list)
    {
        if (list is null) return;
        DataManager? data = DataManager.instance;
        if (data is null) { Debug.LogWarning("Welcome back: no player data; the reward is not given"); return; }
        foreach (WBOffer.Reward? r in list)
        {
            if (r is null) continue;
            int q = r.quantity;
            if (q <= 0) continue;        // a file's negative amount must not take from the player
            // hover boards and character tokens are no welcome-back rewards
            if (r.rewardType is PowerUpDataManager.eRewardType.COINS or PowerUpDataManager.eRewardType.PREMIUM_CURRENCY) data.GiveReward(r.rewardType, q, Modename);
            else data.GivePowerUp(r.rewardType, q);
        }
    }
}
