namespace Brakkon;

public partial class MissionManager
{
    // ----- the mission-only counters kept by the manager -----
    // Upgrade baselines and the spending start live in the preference store: an upgrade or spend
    // mission still active after a restart must be able to complete.
    private static readonly string[] UpgradeBaselineKeys =
        ["magnetUpgradeLevelForMission", "doubleCoinUpgradeLevelForMission", "shieldUpgradeLevelForMission", "speedUpgradeLevelForMission"];
    public const string SpentCoinsStartKey = "SpentCoins_MissionStart";
    private const int NoBaseline = 10; // above every upgrade level: nothing completes without a baseline

    private readonly int[] _upgradeBaselines = [NoBaseline, NoBaseline, NoBaseline, NoBaseline];
    private float _laneSince;
    private bool _upgradeReaderMissing;

    /// <summary>
    /// The current level of an upgrade table entry (0 magnet, 1 double coins, 2 shield, 3 speed).
    /// The upgrade screen installs its reader; without one no upgrade mission can complete.
    /// </summary>
    public static Func<int, int>? UpgradeLevelReader { get; set; }

    private void LoadLastingCounters()
    {
        for (int e = 0; e < 4; e++) _upgradeBaselines[e] = PlayerPrefs.GetInt(UpgradeBaselineKeys[e], NoBaseline);
        MirrorBaselines();
    }

    private void MirrorBaselines()
    {
        DataManager? d = Data;
        if (d == null) return;
        d.magnetUpgradeLevelForMission = _upgradeBaselines[0];
        d.doubleCoinUpgradeLevelForMission = _upgradeBaselines[1];
        d.shieldUpgradeLevelForMission = _upgradeBaselines[2];
        d.speedUpgradeLevelForMission = _upgradeBaselines[3];
    }

    public int GetUpgradeBaseline(int entry) => entry >= 0 && entry < 4 ? _upgradeBaselines[entry] : NoBaseline;

    public int GetUpgradeLevel(int entry)
    {
        Func<int, int>? reader = UpgradeLevelReader;
        if (reader != null) return reader(entry);
        if (!_upgradeReaderMissing)
        {
            _upgradeReaderMissing = true;
            Debug.LogWarning("MissionManager: no upgrade levels to read yet; upgrade missions wait");
        }
        return -1;
    }

    public void StoreUpgradeBaseline(int entry)
    {
        if (entry < 0 || entry > 3) return;
        int level = GetUpgradeLevel(entry);
        _upgradeBaselines[entry] = level < 0 ? NoBaseline : level;
        PlayerPrefs.SetInt(UpgradeBaselineKeys[entry], _upgradeBaselines[entry]);
        MirrorBaselines();
    }

    /// <summary>Coins spent since the spend mission began; the lifetime total itself is never lowered.</summary>
    public int SpentCoinsForMission
    {
        get
        {
            DataManager? d = Data;
            if (d == null) return 0;
            long spent = (long)d.GetTotalSpentCoins() - PlayerPrefs.GetInt(SpentCoinsStartKey, 0);
            return spent < 0 ? 0 : DataManager.Sat(spent);
        }
    }

    public void RestartSpentCoins() => PlayerPrefs.SetInt(SpentCoinsStartKey, Data?.GetTotalSpentCoins() ?? 0);

    private float _timeSince;

    /// <summary>
    /// Seconds of the run that the time missions count: from the run's start, or from the moment a
    /// time mission was activated or finished in it. The run's own clock is never zeroed for them,
    /// so the seconds still go into the player's time played when the run is banked.
    /// </summary>
    public float MissionSeconds
    {
        get
        {
            float now = Data?.timeSurvived ?? 0f;
            return now >= _timeSince ? now - _timeSince : now;
        }
    }

    /// <summary>The time missions count again from now.</summary>
    public void RestartMissionSeconds() => _timeSince = Data?.timeSurvived ?? 0f;

    /// <summary>Seconds of the run since the hero last changed lane.</summary>
    public float SameLaneSeconds
    {
        get
        {
            float now = Data?.timeSurvived ?? 0f;
            return now >= _laneSince ? now - _laneSince : now;
        }
    }

    /// <summary>The hero changed lane: the stay-in-one-lane stretch starts again.</summary>
    public void OnLaneChanged() => _laneSince = Data?.timeSurvived ?? 0f;

    // ================= activation =================

    public void ActivateMission(Mission mission)
    {
        mission.CurrentProgress = 0;
        DataManager? d = Data;
        if (d == null || !MissionFamilies.TryGet(mission.id, out MissionIdInfo info)) return;
        info.Family.Activate?.Invoke(this, d, info);
    }

    // ================= what the screens show =================

    private bool TryRead(int slot, out Mission mission, out MissionIdInfo info, out double value, out int target)
    {
        mission = null!; info = null!; value = 0; target = 0;
        DataManager? d = Data;
        if (slot < 0 || slot > 2 || d == null) return false;
        Mission? m = activeMissions[slot];
        if (m == null || !MissionFamilies.TryGet(m.id, out info)) return false;
        mission = m;
        value = info.Family.Counter(this, d, info);
        target = MissionFamilies.TargetOf(this, d, info, m);
        return true;
    }

    public int GetActiveMissionCurrentProgess(int activeMissionId) =>
        TryRead(activeMissionId, out _, out MissionIdInfo info, out double value, out int target)
            ? MissionFamilies.ShownProgress(info, value, target) : 0;

    public int GetActiveMissionGoal(int activeMissionId)
    {
        if (TryRead(activeMissionId, out Mission mission, out MissionIdInfo info, out _, out int target))
            return MissionFamilies.ShownGoal(info, target, mission);
        return activeMissionId >= 0 && activeMissionId < 3 ? activeMissions[activeMissionId]?.missionGoal ?? 0 : 0;
    }

    /// <summary>
    /// The goal shown for a mission out of the active slots (a finished set waiting for its
    /// level-up): the one its slot counted to, so a level-scaled distance reads as it did in play.
    /// </summary>
    public int GetMissionGoalShown(Mission mission)
    {
        DataManager? d = Data;
        if (d == null || !MissionFamilies.TryGet(mission.id, out MissionIdInfo info)) return Math.Max(0, mission.missionGoal);
        return Math.Max(0, MissionFamilies.ShownGoal(info, MissionFamilies.TargetOf(this, d, info, mission), mission));
    }

    /// <summary>
    /// Refreshes the three descriptions with the amount still to go. A refresh only writes text:
    /// a mission completes only when the evaluation finds its rule met, so the pause, results and
    /// mission screens show progress without ever completing anything early.
    /// </summary>
    public void UpdateDescription()
    {
        try
        {
            for (int i = 0; i < 3; i++)
            {
                if (!TryRead(i, out Mission mission, out MissionIdInfo info, out double value, out int target)) continue;
                int? remaining = MissionFamilies.Remaining(info, value, target);
                if (remaining is int amount) mission.UpdateConcatDes(amount);
            }
        }
        catch (Exception e)
        {
            Debug.LogError($"MissionManager: refreshing the mission descriptions failed ({e.Message})");
        }
    }

    // ================= bulk resets =================

    public void ResetMissions()
    {
        for (int k = 0; k < TOTAL_MISSIONS; k++)
        {
            Mission? m = missions[k];
            if (m == null) continue;
            m.MarkCompleteStatus(false);
            m.SetMissionStart(false);
        }
        EasyMissionComplete = StandardMissionComplete = HardMissionComplete = false;
        DataManager? d = Data;
        if (d != null)
        {
            d.SetTaxiJumpCount(0);
            d.totalMovedDistanceForMission = 0;
            d.cumulativeDistanceForMission = 0;
            d.SetTotalCoinsForMission(0);
            RestartMissionSeconds();
            d.SetNumOfMegaCoinsCollected_ForMission(0);
            d.SetNumOfSpeedPowerUpsCollectedForMission(0);
            d.SetNumOfMagnetPowerUpsCollectedForMission(0);
            d.SetNumOfShieldPowerUpCollectedForMission(0);
            d.SetNumOfDoubleCoinPowerUpsCollectedForMission(0);
            d.SetSlidePipeCount(0);
            d.SetSignalAvoidedCount(0);
            d.SetPlayCountForMission(0);
            d.SetJumpCarCount(0);
            d.SetSlidePotCount(0);
            d.SetManholeStrafeCount(0);
            for (int i = 0; i < 3; i++)
            {
                string? id = activeMissions[i]?.id;
                if (id != null && id.Contains("Jump", StringComparison.Ordinal) && id.Contains("OneRun", StringComparison.Ordinal))
                {
                    d.SetJumpCount(0);
                    d.SaveJumpCount();
                }
            }
        }
        for (int e = 0; e < 4; e++) StoreUpgradeBaseline(e);
        // The spend missions start again from what has been spent so far.
        RestartSpentCoins();
        LoadMissionStatus();
        PlayerPrefs.SaveThisFrame();
    }

    public void ResetExactlyGoals()
    {
        for (int i = 0; i < 3; i++)
        {
            Mission? m = activeMissions[i];
            if (m?.id == null) continue;
            if (MissionIngameStatus[i] == m.IsCompleted() && m.id.Contains("Exactly", StringComparison.Ordinal) && m.CurrentProgress > m.missionGoal)
            {
                m.CurrentProgress = 0;
                Data?.SetTotalCoinsForMission(0);
            }
        }
    }
}
