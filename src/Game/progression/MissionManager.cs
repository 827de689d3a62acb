namespace Brakkon;

/// <summary>
/// The mission table and the three active missions, one per difficulty. Restores or chooses
/// them on its first frame, evaluates them every frame (while the level gate is open) and once
/// more when a run ends, completes them, and moves on to the next set at every third completion.
/// One component of the main scene, reached through <see cref="instance"/>.
/// </summary>
public partial class MissionManager : Behaviour
{
    static MissionManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        instance = null;
        _LoadMissionCompletePanel = false;
        UpgradeLevelReader = null;
    }

    public const int TOTAL_MISSIONS = 150;

    public static MissionManager? instance;
    /// <summary>Set at each set advance; with a completion in the run it sends the run's end to the mission-complete screen.</summary>
    public static bool _LoadMissionCompletePanel;

    /// <summary>The highest mission set and level the design table supports (the scene's value).</summary>
    public int maxLevel = 50;
    public bool adwatched;
    public int currAdButton;
    public float scoreMultiplier = 1f;
    public Mission?[] missions = new Mission?[TOTAL_MISSIONS];
    public Mission?[] activeMissions = new Mission?[3];
    public DataManager? dataManager;
    public bool bAnyMissionCompletedInThisRun;
    public readonly bool[] MissionIngameStatus = new bool[3];
    public bool EasyMissionComplete, StandardMissionComplete, HardMissionComplete;
    public bool IsMissionCompleted;
    public List<Mission?[]> MissionProgressionList = new();

    public const string ActiveMissionDataKey = "activemissiondata_key";
    public const string ProgressionListKey = "MissionProgressionList";

    // ----- run state as the rules see it -----
    // A run is closed by its real end (gameOver, after the revive offer); until then a run that has
    // started is still open, so a rule that waits for the end cannot fire during the death or the offer.
    private bool _runClosed = true;
    private bool _failedOnce;

    // ================= lifecycle =================

    protected override void Awake()
    {
        instance = this;
        missions = new Mission?[TOTAL_MISSIONS];
        MissionXMLReader.ReadMissionXML();
        IsMissionCompleted = false;
    }

    protected override void Start() => Init();

    protected override void Update()
    {
        TrackRunState();
        if (LevelGateOpen()) checkForCompletedMissions();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private DataManager? Data => dataManager ??= DataManager.instance;

    /// <summary>Missions are evaluated while the level + 2 does not exceed the last set.</summary>
    public bool LevelGateOpen()
    {
        DataManager? d = Data;
        return d != null && maxLevel >= d.GetProgressionLevel() + 2;
    }

    public bool IsRunActive => GameManager.instance?.gameActive ?? false;

    /// <summary>No run in progress: it ended (or none began since the game started).</summary>
    public bool IsRunOver => !IsRunActive && _runClosed;

    private void TrackRunState()
    {
        if (IsRunActive) _runClosed = false;
        DataManager? d = Data;
        // A new run (or any reset of the run clock) starts the same-lane stretch and the time missions' count again.
        if (d != null && d.timeSurvived < _laneSince) _laneSince = 0;
        if (d != null && d.timeSurvived < _timeSince) _timeSince = 0;
    }

    // ================= start =================

    public void Init()
    {
        dataManager = DataManager.instance;
        activeMissions = new Mission?[3];
        MissionProgressionList = new List<Mission?[]>();
        DataManager? d = dataManager;
        LoadLastingCounters();
        if (PlayerPrefs.HasKey(ActiveMissionDataKey))
        {
            SetActiveMissions();
            PlayerPrefs.SetString(ActiveMissionDataKey, "");
            if (PlayerPrefs.HasKey(ProgressionListKey))
            {
                List<Mission?[]>? stored = MissionProgressionJson.Read(PlayerPrefs.GetString(ProgressionListKey, ""));
                if (stored != null)
                {
                    // the stored copies read in the player's language as the table's missions do
                    foreach (Mission?[] set in stored)
                        foreach (Mission? copy in set)
                            if (copy is not null && Array.Find(missions, m => m?.id == copy.id) is { } table) copy.TextsFrom(table);
                    MissionProgressionList = stored;
                    if (MissionProgressionList.Count > 0) MissionProgressionList.RemoveAt(MissionProgressionList.Count - 1);
                }
                PlayerPrefs.DeleteKey(ProgressionListKey);
            }
            MissionProgressionList.Add(activeMissions);
            LoadMissionStatus();
        }
        else
        {
            d?.SetMissionSetCount((d?.GetProgressionLevel() ?? 0) + 1);
            GetNextMissions();
            MissionProgressionList.Add(activeMissions);
        }
        scoreMultiplier = 1f;
        bAnyMissionCompletedInThisRun = false;
    }

    private int CurrentSet()
    {
        int set = Data?.GetMissionSetCount() ?? 1;
        return Math.Clamp(set, 1, Math.Max(1, maxLevel));
    }

    /// <summary>After a restart: the current set's missions, by difficulty, completed or not.</summary>
    public void SetActiveMissions()
    {
        int set = CurrentSet();
        for (int k = 0; k < TOTAL_MISSIONS; k++)
        {
            Mission? m = missions[k];
            if (m == null || m.missionType != set || m.difficulty == MissionDifficulty.None) continue;
            activeMissions[(int)m.difficulty] = m;
        }
    }

    /// <summary>Fills the completed or empty active slots from the current set.</summary>
    public void GetNextMissions()
    {
        bool[] replace = [true, true, true];
        int set = CurrentSet();
        for (int j = 0; j < 3; j++)
        {
            Mission? m = activeMissions[j];
            if (m == null) continue;
            replace[j] = m.IsCompleted();
            Debug.Log("---------" + m.id + "----------" + (replace[j] ? "True" : "False"));
        }
        for (int j = 0; j < 3; j++)
        {
            if (!replace[j]) continue;
            Mission? chosen = GetMission((MissionDifficulty)j, set);
            activeMissions[j] = chosen;
            if (chosen == null) continue;
            bool started = chosen.GetMissionStatus(), completed = chosen.IsCompleted();
            if (!started && !completed)
            {
                ActivateMission(chosen);
                chosen.SetMissionStart(true);
            }
            else if (started && completed)
            {
                Mission? remaining = GetRemainingMission();
                activeMissions[j] = remaining;
                if (remaining != null)
                {
                    ActivateMission(remaining);
                    remaining.SetMissionStart(true);
                }
            }
        }
        PlayerPrefs.SetString(ActiveMissionDataKey, "");
        LoadMissionStatus();
    }

    public void LoadMissionStatus()
    {
        for (int i = 0; i < 3; i++) MissionIngameStatus[i] = activeMissions[i]?.IsCompleted() ?? false;
    }

    // ================= selection =================

    /// <summary>
    /// The first fresh mission of the set and difficulty, else the last completed one that was
    /// never started; none when the set has neither (the slot stays empty rather than taking a
    /// mission of another set or difficulty).
    /// </summary>
    public Mission? GetMission(MissionDifficulty diff, int SetNumber)
    {
        Mission? fallback = null;
        for (int k = 0; k < TOTAL_MISSIONS; k++)
        {
            Mission? m = missions[k];
            if (m == null || m.difficulty != diff || m.missionType != SetNumber) continue;
            bool started = m.GetMissionStatus();
            if (!started && !m.IsCompleted()) return m;
            if (!started) fallback = m;
        }
        return fallback;
    }

    public Mission? GetMission(MissionDifficulty diff, int avoidMissionType1, int avoidMissionType2)
    {
        Mission? fallback = null;
        for (int k = 0; k < TOTAL_MISSIONS; k++)
        {
            Mission? m = missions[k];
            if (m == null || m.difficulty != diff || m.missionType == avoidMissionType1 || m.missionType == avoidMissionType2) continue;
            if (!m.IsCompleted()) return m;
            fallback = m;
        }
        return fallback;
    }

    public Mission? GetRemainingMission()
    {
        Mission? last = null;
        for (int k = 0; k < TOTAL_MISSIONS; k++)
        {
            Mission? m = missions[k];
            if (m == null) continue;
            if (!m.IsCompleted()) return m;
            last = m;
        }
        return last;
    }

    public Mission? GetRemainingMission(MissionDifficulty diff)
    {
        Mission? last = null;
        for (int k = 0; k < TOTAL_MISSIONS; k++)
        {
            Mission? m = missions[k];
            if (m == null || m.difficulty != diff) continue;
            if (!m.IsCompleted()) return m;
            last = m;
        }
        switch (diff)
        {
            case MissionDifficulty.Easy: EasyMissionComplete = true; break;
            case MissionDifficulty.Standard: StandardMissionComplete = true; break;
            case MissionDifficulty.Hard: HardMissionComplete = true; break;
        }
        return last;
    }

    // ================= evaluation =================

    /// <summary>One pass over the active slots; allocation-free, and a fault in it is logged once, never thrown.</summary>
    public void checkForCompletedMissions()
    {
        try
        {
            EvaluateActiveMissions();
        }
        catch (Exception e)
        {
            if (_failedOnce) return;
            _failedOnce = true;
            Debug.LogError($"MissionManager: the mission evaluation failed ({e.GetType().Name}: {e.Message}); the missions are left as they are");
        }
    }

    private void EvaluateActiveMissions()
    {
        DataManager? d = Data;
        if (d == null) return;
        for (int i = 0; i < 3; i++)
        {
            Mission? m = activeMissions[i];
            if (m == null || string.IsNullOrEmpty(m.id)) continue;
            if (!MissionFamilies.TryGet(m.id, out MissionIdInfo info)) continue;
            if (MissionIngameStatus[i]) continue;
            MissionFamily family = info.Family;
            double value = family.Counter(this, d, info);
            if (family.KeepProgress) m.CurrentProgress = MissionFamilies.Whole(value);
            if (!RunAllows(family.Run)) continue;
            if (!MissionFamilies.IsReached(info, value, MissionFamilies.TargetOf(this, d, info, m))) continue;
            if (family.CompletionLog != null) Debug.Log(family.CompletionLog);
            MissionComplete(m);
            family.Reset?.Invoke(this, d, info);
        }
    }

    private bool RunAllows(MissionRun run) => run switch
    {
        MissionRun.Active => IsRunActive,
        MissionRun.Over => IsRunOver,
        _ => true,
    };

    /// <summary>Completes the mission of a slot when the run is over and its distance lies strictly inside the window.</summary>
    public void FinishGameInBetween(int slot, int mindistance, int maxdistance)
    {
        if (slot < 0 || slot > 2) return;
        Mission? m = activeMissions[slot];
        DataManager? d = Data;
        if (m == null || d == null || !IsRunOver || MissionIngameStatus[slot]) return;
        float distance = d.totalMovedDistanceForMission;
        if (mindistance < distance && distance < maxdistance) MissionComplete(m);
    }

    // ================= completion =================

    public void MissionComplete(Mission? mission)
    {
        if (mission == null) return;
        for (int i = 0; i < 3; i++)
        {
            if (!ReferenceEquals(activeMissions[i], mission) || !MissionIngameStatus[i]) continue;
            // Counted already: a second tap or a second path must not count it twice.
            Debug.LogWarning($"MissionManager: mission {mission.id} is already completed; not counted again");
            return;
        }
        mission.MarkCompleteStatus(true);
        bAnyMissionCompletedInThisRun = true;
        LoadMissionStatus();
        IsMissionCompleted = true;
        ShowNotification(mission);
        DataManager? d = Data;
        if (d == null) { PlayerPrefs.SaveThisFrame(); return; }
        d.IncrementMissionsCompleted();
        d.IncrementCurrentMissionsCompleted(1);
        if (d.GetCurrentMissionsCompleted() % 3 != 0)
        {
            UpdateData();
            return;
        }
        _LoadMissionCompletePanel = true;
        d.SetMissionSetCount(d.GetMissionSetCount() + 1);
        activeMissions = new Mission?[3];
        GetNextMissions();
        // The finished set stays at the head of the list until its level-up is collected (the claim
        // removes it): the mission screen shows what was just finished and pays its stars, not the
        // next set. The list is stored with it, so a restart before the claim keeps it too.
        MissionProgressionList.Add(activeMissions);
        UpdateMissionProgressionList();
        RandomNumGenerator();
        FirebaseAnalyticsManager.SharedInstance.SetUserProperty_Current_Player_Level(d.GetProgressionLevel() + 1);
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_LevelUp();
        // The new set's choice and zeroed counters are flushed too: a crash must not lose the advance.
        UpdateData();
    }

    public void UpdateData()
    {
        Data?.Save();
        if (activeMissions[0] != null) PlayerPrefs.SetString(ActiveMissionDataKey, "");
        PlayerPrefs.SaveThisFrame();
    }

    /// <summary>A mission was completed in the run: its description is to show in the mission toast (the screens answer).</summary>
    public event Action<Mission>? onMissionNotification;

    public void ShowNotification(Mission mission) => onMissionNotification?.Invoke(mission);

    /// <summary>The finished run: counted for the play missions, then evaluated once more.</summary>
    public void gameOver()
    {
        _runClosed = true;
        DataManager? d = Data;
        if (d != null)
        {
            d.SetPlayCount(PlayerPrefs.GetInt("PlayCount", 0) + 1);
            d.SetPlayCountForMission(d.PlayCountForMission + 1);
        }
        if (LevelGateOpen()) checkForCompletedMissions();
    }

    /// <summary>The run's end shows the mission-complete screen when a mission was done in it and a set was finished.</summary>
    public bool ShouldShowMissionCompleteAfterRun() => bAnyMissionCompletedInThisRun && _LoadMissionCompletePanel;

    public void UpdateMissionProgressionList() =>
        PlayerPrefs.SetString(ProgressionListKey, MissionProgressionJson.Write(MissionProgressionList));

    /// <summary>Three completions since the last claim make a level-up.</summary>
    public bool IsLevelUp() => (Data?.GetCurrentMissionsCompleted() ?? 0) > 2;

    public Mission? getMission(int slot) => slot >= 0 && slot < 3 ? activeMissions[slot] : null;
    public float getScoreMultiplier() => scoreMultiplier;
    public bool isAnyMissionCompletedInThisRun() => bAnyMissionCompletedInThisRun;
    public void SetAnyMissionCompletedInThisRun(bool value) => bAnyMissionCompletedInThisRun = value;
    public void RandomNumGenerator() => currAdButton = Random.Range(0, 2);

    // Kept for the callers of the language change and the missions screen; they have nothing to do.
    [KeptByDesign("the language change calls it; there is nothing to read again")]
    public void ReadMissions() { }
    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void UpdateMissionUIData() { }
    [KeptByDesign("its caller needs nothing done: the active missions are evaluated each frame")]
    public void UpdateActiveMissionStatus() { }

    // ================= power-up queries (the track's spawn rules) =================

    private static readonly string[][] PowerUpPatterns = BuildPowerUpPatterns();

    private static string[][] BuildPowerUpPatterns()
    {
        var p = new string[17][];
        for (int i = 0; i < p.Length; i++) p[i] = [];
        p[(int)PowerUpTypes.DoubleCoin] = ["Pick_", "_DCB"];
        p[(int)PowerUpTypes.CoinMagnet] = ["Pick_", "_Magnet"];
        p[(int)PowerUpTypes.Invincibility] = ["Pick_", "_Shield"];
        p[(int)PowerUpTypes.SpeedIncrease] = ["Pick_", "_SpeedB"];
        p[(int)PowerUpTypes.Revive] = ["Use_", "_Feathers"];
        p[(int)PowerUpTypes.MegaCoin] = ["Pick_", "_Mcoin"];
        p[(int)PowerUpTypes.JetPack] = ["Pick_", "_Wings"];
        p[(int)PowerUpTypes.Sleigh] = ["Pick_", "_Sleigh"];
        return p;
    }

    public bool DoesActiveMissionContainPowerUp(PowerUpTypes type)
    {
        int t = (int)type;
        if (t < 0 || t > 16) return false;
        string[] pieces = PowerUpPatterns[t];
        if (pieces.Length == 0) return false;
        for (int i = 0; i < 3; i++)
        {
            Mission? m = activeMissions[i];
            if (m?.id == null || m.IsCompleted()) continue;
            bool all = true;
            foreach (string piece in pieces)
                if (!m.id.Contains(piece, StringComparison.Ordinal)) { all = false; break; }
            if (all) return true;
        }
        return false;
    }

    public bool DoesActiveMissionsContainAnyPowerUp()
    {
        for (int t = 0; t <= 16; t++)
            if (DoesActiveMissionContainPowerUp((PowerUpTypes)t)) return true;
        return false;
    }
}
