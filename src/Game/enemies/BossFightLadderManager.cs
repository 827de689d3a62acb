using System.Globalization;
using System.Text;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

public enum eEventStatus { UpComing = 0, Running = 1, Completed = 2 }

public enum eRewardStepsStatus { Locked = 0, Unlocked = 1, Claimed = 2 }

#pragma warning disable CS8981 // the event file's record names, as stored data has them
[Serializable]
public class reward
{
    public int quantity;
    public PowerUpDataManager.eRewardType rewardType;
}

#pragma warning restore CS8981

[Serializable]
public class Steps
{
    public int numberOfBossFights;
    public List<reward> rewards = new();
    public bool byAd;
}

[Serializable]
public class BossFightLadderConfigData
{
    public string m_name = "";
    public long StartTimeStamp;
    public long EndTimeStamp;
    /// <summary>
    /// Seconds after which the event begins again as a new season (0: it runs once). Each season
    /// lasts as the first did, from StartTimeStamp to EndTimeStamp, and is climbed afresh.
    /// </summary>
    public long RepeatSeconds;
    public List<Steps> steps = new();
}

[Serializable]
public class BossFightLadderConfig
{
    private const string AssetPath = "Assets/Resources/CorvantaGamesData/game_variable_api_files/cdn_files/BossFightLadder.txt";
    public BossFightLadderConfigData BFL_Configdata = new();

    /// <summary>Authoring only: writes the event as the file the remote configuration delivers.</summary>
    public void SaveJson() => SyncManager.SaveData(this, AssetPath, false);
}

/// <summary>The progress keys of ladder events with the moment each stops mattering.</summary>
public sealed class BossLadderHistory
{
    public const string Key_HistoryData = "BossLadderHistory";
    public Dictionary<string, long> historyData = new();

    public void Load()
    {
        string text = PlayerPrefs.GetString(Key_HistoryData, "");
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            historyData = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, long>>(text) ?? new();
        }
        catch (System.Text.Json.JsonException e)
        {
            Debug.LogError("Deserialize: " + Key_HistoryData + " does not read (" + e.Message + ")");
            historyData = new();
        }
    }

    public void Save()
    {
        ClearExpiredData();
        PlayerPrefs.SetString(Key_HistoryData, System.Text.Json.JsonSerializer.Serialize(historyData));
    }

    public void AddData(string key, long expiryTimestamp)
    {
        historyData[key] = expiryTimestamp;
        Save();
    }

    /// <summary>Progress of events that are over is deleted with its entry.</summary>
    public void ClearExpiredData()
    {
        long now = Utility.CurrentTimestamp;
        foreach (string key in historyData.Keys.ToList())
        {
            if (historyData[key] > now) continue;
            PlayerPrefs.DeleteKey(key);
            historyData.Remove(key);
        }
    }
}

/// <summary>
/// The timed boss-fight ladder: the event of "BossFightLadder.txt", its status by the device
/// clock, the bosses a joined player beat while it runs and the steps he claimed, stored under
/// "BossFight_" + the event's name. Created on first use, shared by the screens and the run.
/// </summary>
public sealed class BossFightLadderManager
{
    public const string FileName = "BossFightLadder.txt";

    public static event Action<eEventStatus, eEventStatus>? OnEventStatusChangedEvent;
    /// <summary>
    /// A running event's intro is due (it has just begun, the player is past the tutorial and at the ladder's level):
    /// the main menu shows it when it is up, and clears <see cref="notMainMenu"/> as it does.
    /// </summary>
    public static event Action? onIntroDue;
    /// <summary>A step of the ladder was reached: the count of bosses beaten, for the milestone notice of the run.</summary>
    public static event Action<int>? onMilestoneReached;

    private const string _sep = "^0;";
    private const string _sep2 = "^1;";
    public const string Key_BossFight = "BossFight_";

    public BossFightLadderConfig? BossLadder;
    private eEventStatus _status = eEventStatus.UpComing, _prevStatus = eEventStatus.UpComing;
    private int _currentladderval;
    private bool _isShownIntroPopup;
    private List<int> _rewardPrefs = new();
    private bool _isIntialised;
    private readonly BossLadderHistory history = new();

    private static BossFightLadderManager? instance;

    /// <summary>The event began while its intro could not show; the main menu shows it later.</summary>
    public static bool notMainMenu;

    /// <summary>Set on joining: the first visit of the ladder screen also opens its information popup.</summary>
    public bool firstTimeBossLadderEnabled;

    public static BossFightLadderManager Instance
    {
        get
        {
            if (instance is not null) return instance;
            instance = new BossFightLadderManager();
            instance.ReadData();
            instance.Load();
            return instance;
        }
    }

    private BossFightLadderManager() => OnEventStatusChangedEvent += OnEventStatusChanged;

    ~BossFightLadderManager() => OnEventStatusChangedEvent -= OnEventStatusChanged;

    public eEventStatus Status
    {
        get => _status;
        private set
        {
            if (value == _status) return;
            _prevStatus = _status;
            _status = value;
            // back to UpComing (the clock moved behind the start) is silent
            if (value != eEventStatus.UpComing) OnEventStatusChangedEvent?.Invoke(_prevStatus, value);
        }
    }

    public int Currentladderval => _currentladderval;
    public bool IsParticipated => _isShownIntroPopup;
    public bool IsIntialised { get => _isIntialised; set => _isIntialised = value; }
    public long CurrentTimeStamp => Utility.CurrentTimestamp;

    /// <summary>The steps of the event; empty without one.</summary>
    public List<Steps> StepList => BossLadder?.BFL_Configdata.steps ?? new List<Steps>();

    private BossFightLadderConfigData? Event => BossLadder?.BFL_Configdata;

    public void Init()
    {
        CheckForValidStatus();
        IsIntialised = true;
    }

    /// <summary>The manager when one was made already (the per-frame check must not create it).</summary>
    public static BossFightLadderManager? Current => instance;

    /// <summary>The run director's per-frame check: nothing once the event is over.</summary>
    public void UpdateStatus()
    {
        if (!IsIntialised || (_status == eEventStatus.Completed && _repeat <= 0)) return;
        CheckForValidStatus();
    }

    private void ReadData() =>
        Accept(SyncManager.ReadDataFromPlugin<BossFightLadderConfig>(FileName, false));

    private void Accept(BossFightLadderConfig? config)
    {
        // no copy, or one that does not read (logged): no event at all rather than one with made-up times
        if (config is null) Debug.LogWarning("BossFightLadder: no usable copy of " + FileName + "; no ladder event");
        else
        {
            config.BFL_Configdata ??= new BossFightLadderConfigData();
            config.BFL_Configdata.m_name ??= "";
            config.BFL_Configdata.steps ??= new List<Steps>();
            config.BFL_Configdata.steps.RemoveAll(s => s is null);
            foreach (Steps s in config.BFL_Configdata.steps) s.rewards ??= new List<reward>();
            // an event needs a name (its progress key) and a step to climb to
            if (config.BFL_Configdata.m_name.Length == 0 || config.BFL_Configdata.steps.Count == 0)
                Debug.LogError("BossFightLadder: " + FileName + " names no event or no step; no ladder event");
            else
            {
                BossLadder = config;
                BossFightLadderConfigData e = config.BFL_Configdata;
                _baseName = e.m_name;
                _baseStart = e.StartTimeStamp;
                _seasonLength = Math.Max(0, e.EndTimeStamp - e.StartTimeStamp);
                _repeat = e.RepeatSeconds;
                if (_repeat < 0 || (_repeat > 0 && _seasonLength == 0))
                {
                    Debug.LogWarning("BossFightLadder: " + FileName + " repeats every " + _repeat + " s over a season of " + _seasonLength + " s; it runs once");
                    _repeat = 0;
                }
                // a season cannot outlast the gap to the next one
                if (_repeat > 0) _seasonLength = Math.Min(_seasonLength, _repeat);
                PlaceSeason();
            }
        }
        InitReward();
    }

    private string _baseName = "";
    private long _baseStart, _seasonLength, _repeat;

    /// <summary>The season of a repeating event the clock is in (0 before the first has begun).</summary>
    public long SeasonIndex => _repeat > 0 && CurrentTimeStamp > _baseStart ? (CurrentTimeStamp - _baseStart) / _repeat : 0;

    // A repeating event stands at the season the clock is in: its times, and its name (the first
    // season keeps the file's, so progress stored under it stays; each later one is climbed afresh).
    private void PlaceSeason()
    {
        if (_repeat <= 0 || Event is null) return;
        long k = SeasonIndex;
        Event.StartTimeStamp = _baseStart + k * _repeat;
        Event.EndTimeStamp = Event.StartTimeStamp + _seasonLength;
        Event.m_name = k == 0 ? _baseName : _baseName + "_" + (k + 1).ToString(CultureInfo.InvariantCulture);
    }

    // The season over and the next one due: a fresh climb under the next season's name. Only
    // forwards: a device clock set back leaves the season where it is (to come, until it is back).
    private bool RollSeason()
    {
        if (_repeat <= 0 || Event is null) return false;
        long start = _baseStart + SeasonIndex * _repeat;
        if (start <= Event.StartTimeStamp) return false;
        PlaceSeason();
        _status = _prevStatus = eEventStatus.UpComing;
        _currentladderval = 0;
        _isShownIntroPopup = false;
        InitReward();
        Load();
        return true;
    }

    private void InitReward()
    {
        _rewardPrefs = new List<int>();
        for (int i = 0; i < StepList.Count; i++) _rewardPrefs.Add(0);
    }

    private string ProgressKey => Key_BossFight + (Event?.m_name ?? "");

    private void Load()
    {
        if (Event is null) return;
        string text = PlayerPrefs.GetString(ProgressKey, "");
        if (!string.IsNullOrEmpty(text))
        {
            string[] pieces = text.Split(_sep);
            // a value too short or not a number keeps the fresh progress: nothing is half read
            if (pieces.Length >= 4 && Whole(pieces[0], out int status) && status is >= 0 and <= 2
                && Whole(pieces[1], out int count) && count >= 0)
            {
                _status = (eEventStatus)status;
                _currentladderval = count;
                _isShownIntroPopup = pieces[2] == "1";
                string[] flags = pieces[3].Split(_sep2);
                for (int i = 0; i < _rewardPrefs.Count; i++)
                    if (i < flags.Length && flags[i].Length > 0 && Whole(flags[i], out int flag)) _rewardPrefs[i] = flag;
            }
            else Debug.LogWarning("BossFightEvent :: stored progress '" + text + "' does not read; fresh progress");
        }
        history.Load();
        Debug.Log("BossFightEvent :: _status - " + _status);
        Debug.Log("BossFightEvent :: _currentladderval - " + _currentladderval);
        Debug.Log("BossFightEvent ::_isShownIntroPopup - " + _isShownIntroPopup);
    }

    private static bool Whole(string s, out int n) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out n);

    public void Save()
    {
        if (Event is null) return;
        PlayerPrefs.SetString(ProgressKey, Pack());
        history.AddData(ProgressKey, Event.EndTimeStamp);
    }

    public string Pack()
    {
        var b = new StringBuilder();
        b.Append((int)_status).Append(_sep).Append(_currentladderval.ToString(CultureInfo.InvariantCulture)).Append(_sep)
            .Append(_isShownIntroPopup ? "1" : "0").Append(_sep).Append(PackRewards());
        return b.ToString();
    }

    public string PackRewards()
    {
        var b = new StringBuilder();
        foreach (int f in _rewardPrefs) b.Append(f.ToString(CultureInfo.InvariantCulture)).Append(_sep2);
        return b.ToString();
    }

    private void ResetRewardPrefsVariables()
    {
        for (int i = 0; i < _rewardPrefs.Count; i++) _rewardPrefs[i] = 0;
    }

    public void ResetProgression()
    {
        _currentladderval = 0;
        ResetRewardPrefsVariables();
    }

    private void CheckForValidStatus()
    {
        if (Event is null) return;
        RollSeason();
        if (IsEventCompleted()) return;
        Status = CurrentTimeStamp - Event.StartTimeStamp >= 0 ? eEventStatus.Running : eEventStatus.UpComing;
    }

    private void OnEventStatusChanged(eEventStatus prev, eEventStatus now)
    {
        if (prev == eEventStatus.UpComing && now == eEventStatus.Running)
        {
            Debug.Log("Event Started , Show Intro Popup");
            bool tutorialPending = DataManager.instance?.getTutorialState() ?? false;
            // the main menu shows it later unless it is up now and shows it at once
            notMainMenu = true;
            if (!tutorialPending && IsBossLadderModeEnabled()) onIntroDue?.Invoke();
        }
        else if (now == eEventStatus.Completed) Debug.Log("Event Completed");
        Save();
    }

    /// <summary>
    /// Joins the event: the climb starts from 0 with nothing claimed. Joining an event already joined
    /// (its intro shown again, after the clock dipped behind the start and came back) keeps the climb.
    /// </summary>
    public void Participate()
    {
        if (_isShownIntroPopup)
        {
            Debug.Log("BossFightEvent :: joined already; the climb stays at " + _currentladderval.ToString(CultureInfo.InvariantCulture));
            return;
        }
        _isShownIntroPopup = true;
        _currentladderval = 0;
        ResetRewardPrefsVariables();
        Save();
        PlayerPrefs.SaveThisFrame();
        firstTimeBossLadderEnabled = true;
    }

    /// <summary>A boss beaten by the finishing move: one rung, only for a joined player while the event runs.</summary>
    public void IncrementBossFight()
    {
        if (_status != eEventStatus.Running || !_isShownIntroPopup) return;
        _currentladderval++;
        foreach (Steps s in StepList)
        {
            if (s.numberOfBossFights != _currentladderval) continue;
            onMilestoneReached?.Invoke(_currentladderval);
            break;
        }
        Save();
        PlayerPrefs.SaveThisFrame();
    }

    private bool ValidIndex(int index) => index >= 0 && index < _rewardPrefs.Count;

    /// <summary>
    /// Marks a step claimed, only while the event runs and the step is reached and not yet claimed;
    /// true when it was marked now (the caller grants the step's rewards then, in the same frame, so
    /// the claim and the goods are saved together).
    /// </summary>
    public bool ClaimReward(int index)
    {
        if (!ValidIndex(index)) return false;
        CheckForValidStatus();
        if (_status != eEventStatus.Running || GetRewardStepsStatus(index) != eRewardStepsStatus.Unlocked)
        {
            Debug.LogWarning("BossFightEvent :: step " + index.ToString(CultureInfo.InvariantCulture) + " cannot be claimed now (" + _status + ", " + GetRewardStepsStatus(index) + ")");
            return false;
        }
        _rewardPrefs[index] = 1;
        Save();
        PlayerPrefs.SaveThisFrame();
        int level = (DataManager.instance?.GetProgressionLevel() ?? 0) + 1;
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Bossfight_Ladder(Event?.m_name ?? "", level, "Step: " + (index + 1).ToString(CultureInfo.InvariantCulture));
        Debug.Log("BossFightEvent ::GiveReward for index =" + index);
        return true;
    }

    public bool IsRewardClaimed(int index) => ValidIndex(index) && _rewardPrefs[index] == 1;

    public eRewardStepsStatus GetRewardStepsStatus(int index)
    {
        if (IsRewardClaimed(index)) return eRewardStepsStatus.Claimed;
        if (index >= 0 && index < StepList.Count && _currentladderval >= StepList[index].numberOfBossFights) return eRewardStepsStatus.Unlocked;
        return eRewardStepsStatus.Locked;
    }

    public int UnClaimedRewardsCount()
    {
        if (_status != eEventStatus.Running) return 0;
        int n = 0;
        for (int i = 0; i < StepList.Count; i++)
            if (_currentladderval >= StepList[i].numberOfBossFights && !IsRewardClaimed(i)) n++;
        return n;
    }

    public long GetRemainingTime() => (Event?.EndTimeStamp ?? 0) - CurrentTimeStamp;

    /// <summary>Whether the end has come (moving the status to Completed then); no event counts as over.</summary>
    public bool IsEventCompleted()
    {
        if (Event is null) return true;
        if (CurrentTimeStamp < Event.EndTimeStamp) return false;
        Status = eEventStatus.Completed;
        return true;
    }

    /// <summary>"BossLadderMode_Unlock_Level" as a whole number; 2 when absent, empty or not a number.</summary>
    public static int BossLadderUnlockLevel
    {
        get
        {
            string? v = KTPlugins.PluginsManager.GetVariableValue("BossLadderMode_Unlock_Level");
            return !string.IsNullOrEmpty(v) && Whole(v.Trim(), out int n) ? n : 2;
        }
    }

    public bool IsBossLadderModeEnabled() => (DataManager.instance?.GetProgressionLevel() ?? 0) + 1 >= BossLadderUnlockLevel;

    static BossFightLadderManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        if (instance is not null) OnEventStatusChangedEvent -= instance.OnEventStatusChanged;
        instance = null;
        notMainMenu = false;
        onIntroDue = null;
        onMilestoneReached = null;
    }
}
