/*
 * Keeps the player's lasting values in the preference store and mirrors some of them in fields.
 * Awake publishes the shared instance and prepares the milestones; Start then moves old encrypted
 * values over before it loads the fields that later calls rely on. Some accessors go straight to
 * the store, some load a value on first use, and the run's counters change only in memory until
 * Save or SaveData writes them. Each key belongs either to PlayerPrefs directly or to the Dec and
 * SetDec pair, and must be read the way it is written. Changes the player must not lose end in
 * Booked(), which has the store written in the same frame.
 */
using System.Text.Json;

namespace Brakkon;

/// <summary>
/// The player-data store: every lasting value of the player under its preference key and form
/// (stored data depends on the names, misspellings included), and the current run's values in
/// memory. One component of the main scene, reached through <see cref="instance"/>.
/// </summary>
public partial class DataManager : Behaviour
{
    /// <summary>
    /// Runs once, before the first use of the type, so the reset callback is registered before any
    /// instance can be published.
    /// </summary>
    static DataManager() => ProcessState.Register(ResetProcessState);

    /// <summary>
    /// Clears only the shared reference; the component it pointed to keeps its fields and still
    /// runs its own OnDestroy.
    /// </summary>
    private static void ResetProcessState() => instance = null;

    /// <summary>
    /// Null until Awake has run, and again after OnDestroy or a process reset, so callers have to
    /// allow for a missing store.
    /// </summary>
    public static DataManager? instance;

    /// <summary>The password older installations encrypted their values with (a setting; only read).</summary>
    public static string encryptionKey => DataSecrets.LegacyPassword;

    // ----- caches: -1 means "not loaded yet" -----
    private int _runNumber = -1;
    private int _starterPack = -1, _megaSale = -1, _holiSale = -1, _runnerPack = -1;
    /// <summary>
    /// Start fills this straight from the store, whatever was cached before; afterwards it changes
    /// only through SetProgressionLevel, which also stores and books it.
    /// </summary>
    private int _progressionLevel = -1;
    /// <summary>
    /// The setters of the lane and jump counters change only these fields; the matching Save
    /// methods write them. Because -1 marks an unread counter, setting one to -1 makes the next
    /// getter load the stored value again.
    /// </summary>
    private int leftCoins = -1, rightCoins = -1, centerCoins = -1;
    private int jumpCount = -1, centreJumpCount = -1, rightJumpCount = -1, leftJumpCount = -1;

    // ----- loaded once at start-up, changed in memory -----
    public int totalCoins;
    /// <summary>
    /// A copy for readers. SpentCoinOnShopping starts its sum from the stored value and then
    /// refreshes this field, so a stale copy cannot lower the stored total.
    /// </summary>
    public int SpentCoins;
    public int TotalMissionCoins;
    public int PlayCountForMission;
    public int numOfMagnetPowerUpsCollected, numOfSpeedPowerUpsCollected, numOfDoublePowerUpsCollected, numOfShieldPowerUpsCollected;
    public int numOfMegaCoinsCollected_ForMission;
    public int TaxiJumpCount, SlidePipeCount, SlidePotCount, signalAvoidedCount, manholeStrafeCount, jumpCarCount;
    /// <summary>
    /// UpdateCollectedCoinsForMission grows this in memory only, and SaveCollectedCoinsForMission
    /// writes it; SetCollectedCoinsForMission does both at once.
    /// </summary>
    public int TotalCollectedCoins;
    public float CumulativeDistanceMoved_LifeTime;
    public float CumulativeDistanceMovedForMission_NoPowerUps;
    /// <summary>
    /// The setters of these four change memory only, and Save writes them when the component is
    /// destroyed. JumpCount_OneRun is also put back to 0 by reset() for each new run.
    /// </summary>
    public int TotalJetpackCollectedForMission, TotalSkippedMission, NextFriendsScore, JumpCount_OneRun;
    /// <summary>
    /// Grows in memory through UpdateOnlyDistance and reaches its key only when UpdateRunDistance
    /// is called; Save and SaveData leave it out.
    /// </summary>
    public int RunDistance_Pref;

    // ----- memory only -----
    public readonly int[] currentPowerupLevel = new int[17];
    /// <summary>
    /// UpdateStarCount adds to this field and stores the sum, so it must hold the stored count
    /// first; Start and GetStarCount both load it.
    /// </summary>
    public int earnedStars;
    /// <summary>
    /// A value of 1 in either field turns ads off, see ShowAds. The setters change memory only, and
    /// Save writes both.
    /// </summary>
    public int AdRemoval, AdSubRemoval;
    public int highLightedCharacter;
    public int doubleCoinUpgradeLevelForMission, speedUpgradeLevelForMission, magnetUpgradeLevelForMission, shieldUpgradeLevelForMission;
    public int TodayDayCount;
    public int numOfMysteryBoxCollected;
    /// <summary>
    /// Copies of the stocks, 0 until the matching getter or update method runs. The stored value is
    /// the one that counts, so read a stock through its getter.
    /// </summary>
    public int headStartCount, megaHeadStartCount, scoreBoosterCount, hoverBoardCount;
    /// <summary>
    /// Holds 0 until GetReviveCount or UpdateReviveCount runs, although a missing stored balance
    /// counts as 5 tokens. Read the balance through GetReviveCount.
    /// </summary>
    public int reviveCount;
    public List<MileStone_AdonsData> m_mileStone_AdonsDataList = new();
    public List<TotalMileStoneCleared> m_TotalMileStoneClearedList = new();
    /// <summary>
    /// Index of the next milestone to clear, and so also the number already cleared: at 3, the
    /// cleared list holds 0, 1 and 2. It equals the length of the design list once every milestone
    /// is cleared.
    /// </summary>
    public int milestoneIndex;
    public List<Add_On_Rewards.eAddOns> m_characteradonscollected = new();
    /// <summary>
    /// Distances of the current run, set to 0 by reset() and not stored.
    /// CumulativeDistanceMovedForMission_NoPowerUps looks like one of them but lasts across runs
    /// under its own key.
    /// </summary>
    public float cumulativeDistanceForMission, totalMovedDistanceForMission, cumulativeDistanceForMission_NoCoins;

    /// <summary>The design asset (milestones, mystery boxes); the shipped one unless a scene sets another.</summary>
    public DataHandler m_datahandler = DataHandler.Shared;
    public StaticData staticData => StaticData.instance;

    /// <summary>
    /// The serializer skips public fields by default, so record data held in fields would be lost
    /// without IncludeFields. Writing and reading share these options and therefore agree on the
    /// form.
    /// </summary>
    private static readonly JsonSerializerOptions RecordJson = new() { IncludeFields = true };

    // ================= lifecycle =================

    protected override void Awake()
    {
        // The last component to wake becomes the shared one; OnDestroy allows for an earlier one
        // being destroyed after that.
        instance = this;
        // Runs before the migration in Start, which is fine because the milestone keys are not
        // among the migrated ones.
        InitMilestones();
        m_characteradonscollected = new List<Add_On_Rewards.eAddOns>();
    }

    protected override void Start()
    {
        // Has to come first: the coin balance and pickup counts loaded by InitMissionsData, and
        // the CharacterPurchased0 key written by purchaseCharacter(0), are among the keys it
        // moves. Loading earlier would fill the fields from values not yet moved.
        SecurePlayerprefToPlayerPref();
        _progressionLevel = PlayerPrefs.GetInt("progressionLevel", 0);
        ResetRunValuesAtStart();
        earnedStars = PlayerPrefs.GetInt("earnedStars", 0);
        // Without a GameManager the switch counts as off and the stored levels are used as they
        // are.
        bool allPowerUps = GameManager.instance?.enableAllPowerUps ?? false;
        for (int n = 0; n < currentPowerupLevel.Length; n++)
        {
            int level = PlayerPrefs.GetInt("PowerUp" + n, 0);
            // With the switch on, a stored 0 becomes 1 and a stored 3 stays 3. The raised level
            // lives only in memory until upgradePowerUp stores its successor, so upgrading from
            // this 1 stores 2.
            currentPowerupLevel[n] = level == 0 && allPowerUps ? 1 : level;
        }
        AdRemoval = PlayerPrefs.GetInt("AdRemoval", 0);
        AdSubRemoval = PlayerPrefs.GetInt("AdSubRemoval", 0);
        highLightedCharacter = 0;
        megaNaansinthisRun = 0;
        // Makes character 0 owned from the first start. Repeating it at each start changes nothing
        // more: the key is set to 1 again, and the unlock is skipped for an owned character.
        purchaseCharacter(0);
        // Comes after the migration because it reads moved keys, and it opens the way for the
        // pause and quit handlers to write the counters.
        InitMissionsData();
        doubleCoinUpgradeLevelForMission = speedUpgradeLevelForMission = magnetUpgradeLevelForMission = shieldUpgradeLevelForMission = 10;
        // Tells screens that subscribed before start-up that the run holds no tokens, since
        // ResetRunValuesAtStart raises no events.
        onRunTokensChanged?.Invoke(0);
    }

    protected override void Update()
    {
        var gm = GameManager.instance;
        // Counts only frames of an active, unpaused run, so menus and pauses add nothing. gameOver
        // later banks the whole part: 83.7 adds 83 to the stored total.
        if (gm != null && gm.gameActive && !gm._gamePaused) timeSurvived += Time.DeltaTime;
    }

    protected override void OnDestroy()
    {
        Save();
        // If a newer component has already taken the shared slot, clearing it here would leave
        // callers without a store, so only the owner clears it.
        if (instance == this) instance = null;
    }

    // The run's mission counters (jumps, coins by lane, distance) are kept in memory and written at
    // a pause or a death. A game that goes away in the middle of a run, closed or sent to the
    // background where the system may end it, writes them before the store is flushed, as the
    // pause it never reaches would have; not before they were read, or it would write zeros.
    private bool _missionCountersRead;

    protected override void OnApplicationPause(bool pause)
    {
        // Only leaving writes; the return call with pause false has nothing to store. The check on
        // the flag keeps fields that were never loaded from replacing stored counts with 0.
        if (pause && _missionCountersRead) SaveData();
    }

    protected override void OnApplicationQuit()
    {
        if (_missionCountersRead) SaveData();
    }

    /// <summary>
    /// Loads the fields from the store. Calling it again discards whatever has been counted in
    /// memory since the last save. Several keys differ from their field names, and four of the
    /// values go through Dec, so keep each key and its reader as they are written here.
    /// </summary>
    public void InitMissionsData()
    {
        TaxiJumpCount = PlayerPrefs.GetInt("taxiJumpCount", 0);
        SlidePipeCount = PlayerPrefs.GetInt("pipeSlideCount", 0);
        SlidePotCount = PlayerPrefs.GetInt("potSlideCount", 0);
        SpentCoins = PlayerPrefs.GetInt("SpentCoins", 0);
        totalCoins = Dec("Coins", 0);
        TotalMissionCoins = PlayerPrefs.GetInt("Coins_Mission", 0);
        PlayCountForMission = PlayerPrefs.GetInt("PlayCount_Mission", 0);
        // The magnet count is read from PlayerPrefs directly while the speed, double and shield
        // counts go through Dec; their setters follow the same split.
        numOfMagnetPowerUpsCollected = PlayerPrefs.GetInt("numOfMagnetPowerUpsCollected", 0);
        numOfSpeedPowerUpsCollected = Dec("numOfSpeedPowerUpsCollected", 0);
        numOfDoublePowerUpsCollected = Dec("numOfDoublePowerUpsCollected", 0);
        numOfShieldPowerUpsCollected = Dec("numOfShieldPowerUpsCollected", 0);
        numOfMegaCoinsCollected_ForMission = PlayerPrefs.GetInt("numOfMegaCoinsCollected_ForMission", 0);
        signalAvoidedCount = PlayerPrefs.GetInt("signalAvoidedCount", 0);
        manholeStrafeCount = PlayerPrefs.GetInt("manholeStrafeCount", 0);
        jumpCarCount = PlayerPrefs.GetInt("jumpCarCount", 0);
        TotalCollectedCoins = PlayerPrefs.GetInt("CollectedCoinsForMission", 0);
        CumulativeDistanceMoved_LifeTime = PlayerPrefs.GetFloat("CumulativeDistanceMoved_LifeTime", 0f);
        TotalJetpackCollectedForMission = PlayerPrefs.GetInt("TotalJetpackCollectedForMission", 0);
        TotalSkippedMission = PlayerPrefs.GetInt("TotalSkippedMission", 0);
        NextFriendsScore = PlayerPrefs.GetInt("NextFriendsScore", 0);
        JumpCount_OneRun = PlayerPrefs.GetInt("JumpCount_OneRun", 0);
        CumulativeDistanceMovedForMission_NoPowerUps = PlayerPrefs.GetFloat("cumulativeDistanceForMission_NoPowerUps", 0f);
        RunDistance_Pref = PlayerPrefs.GetInt("OnlyDistance_covered", 0);
        // Set last, so a pause or quit can write the counters only after all of them have been
        // loaded.
        _missionCountersRead = true;
    }

    // ================= helpers over the preference store =================

    private static int Dec(string key, int fallback) => SecurePlayerPrefs.GetInt(key, fallback, encryptionKey);
    /// <summary>
    /// The counterpart of Dec for the same keys. It does not call Booked(), so a caller whose
    /// change must survive a sudden end adds that call itself.
    /// </summary>
    private static void SetDec(string key, int value) => SecurePlayerPrefs.SetInt(key, value, encryptionKey);
    /// <summary>
    /// A missing key is false, and any stored text other than "0", even an empty one, is true.
    /// </summary>
    private static bool FlagText(string key) => PlayerPrefs.GetString(key, "0") != "0";
    private static void SetFlagText(string key, bool value) => PlayerPrefs.SetString(key, value ? "1" : "0");

    /// <summary>Adds without wrapping around: a balance at the top stays at the top instead of turning negative.</summary>
    internal static int Sat(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>
    /// Takes the field by reference so that the first read fills it and later reads skip the store.
    /// A missing key is cached as 0, which is then no longer seen as unread.
    /// </summary>
    private int LoadCached(ref int cache, string key)
    {
        if (cache == -1) cache = PlayerPrefs.GetInt(key, 0);
        return cache;
    }

    /// <summary>
    /// Updates the field and the store together, so LoadCached cannot return an older value after a
    /// set. It books nothing; StoreOwned is the variant for values the player owns.
    /// </summary>
    private void StoreCached(ref int cache, string key, int value)
    {
        cache = value;
        PlayerPrefs.SetInt(key, value);
    }

    // A cached value that is something the player owns (a pack bought, his level): saved before it is shown.
    private void StoreOwned(ref int cache, string key, int value)
    {
        // The value has to be in the store before Booked() asks for the write.
        StoreCached(ref cache, key, value);
        Booked();
    }

    // ================= cached and plain properties =================

    public int RunNumber { get => LoadCached(ref _runNumber, "RunNumber"); set => StoreCached(ref _runNumber, "RunNumber", value); }
    /// <summary>
    /// The key is spelled differently from the property. Correcting it would make an existing
    /// purchase read as not bought.
    /// </summary>
    public bool StarterPackPurchased { get => LoadCached(ref _starterPack, "staterPackPurchased") != 0; set => StoreOwned(ref _starterPack, "staterPackPurchased", value ? 1 : 0); }
    public bool MegaSalePurchased { get => LoadCached(ref _megaSale, "MegaSalePurchased") != 0; set => StoreOwned(ref _megaSale, "MegaSalePurchased", value ? 1 : 0); }
    public bool HoliSalePurchased { get => LoadCached(ref _holiSale, "HoliSalePurchased") != 0; set => StoreOwned(ref _holiSale, "HoliSalePurchased", value ? 1 : 0); }
    public bool RunnerPackPurchased { get => LoadCached(ref _runnerPack, "runnerPackPurchased") != 0; set => StoreOwned(ref _runnerPack, "runnerPackPurchased", value ? 1 : 0); }
    /// <summary>
    /// Not cached, so each read goes to the store and there is no second copy to keep in step.
    /// </summary>
    public int m_unseenRewards { get => PlayerPrefs.GetInt("m_unseenRewards", 0); set => PlayerPrefs.SetInt("m_unseenRewards", value); }

    // ================= write-through pairs =================

    public int GetDailyLettersCount() => PlayerPrefs.GetInt("DailyLettersCount", 0);
    /// <summary>
    /// The plain setters in this group change the store without calling Booked(), so they do not
    /// themselves ask for a write at the end of the frame.
    /// </summary>
    public void SetDailyLettersCount(int n) => PlayerPrefs.SetInt("DailyLettersCount", n);
    /// <summary>
    /// Reading also refreshes TodayDayCount; code that uses the field directly sees the stored
    /// value only after this or the setter has run.
    /// </summary>
    public int GetTotalDaysForDailyChallenge() => TodayDayCount = PlayerPrefs.GetInt("TodayDayCount", 0);
    public void SetTotalDaysForDailyChallenge(int n) { TodayDayCount = n; PlayerPrefs.SetInt("TodayDayCount", n); }
    public int GetMagnetCoins() => PlayerPrefs.GetInt("Coins_Magnet", 0);
    public void SetMagnetCoins(int n) => PlayerPrefs.SetInt("Coins_Magnet", n);
    public int GetWingsCoins() => PlayerPrefs.GetInt("Coins_Wings", 0);
    public void SetWingsCoins(int n) => PlayerPrefs.SetInt("Coins_Wings", n);
    public int getPlayCount() => PlayerPrefs.GetInt("PlayCount", 0);
    public void SetPlayCount(int n) => PlayerPrefs.SetInt("PlayCount", n);
    /// <summary>
    /// Running total of tokens really spent. UpdateReviveCount subtracts the negative change: a
    /// spend of 3 gives applied = -3, and 10 - (-3) stores 13.
    /// </summary>
    public int GetFeatherSync() => PlayerPrefs.GetInt("FeatherSync", 0);
    public void SetFeatherSync(int n) => PlayerPrefs.SetInt("FeatherSync", n);
    public int GetSlideCount() => PlayerPrefs.GetInt("SlideCount", 0);
    public void SetSlideCount(int n) => PlayerPrefs.SetInt("SlideCount", n);
    public int GetCentreSlideCount() => PlayerPrefs.GetInt("CentreSlideCount", 0);
    public void SetCentreSlideCount(int n) => PlayerPrefs.SetInt("CentreSlideCount", n);
    public int GetLeftSlideCount() => PlayerPrefs.GetInt("LeftSlideCount", 0);
    public void SetLeftSlideCount(int n) => PlayerPrefs.SetInt("LeftSlideCount", n);
    public int GetRightSlideCount() => PlayerPrefs.GetInt("RightSlideCount", 0);
    public void SetRightSlideCount(int n) => PlayerPrefs.SetInt("RightSlideCount", n);
    /// <summary>
    /// gameOver raises this when a run beats a stored high score other than 0, so a player's very
    /// first score does not count as beating himself.
    /// </summary>
    public int GetBeatYourOwnScoreCount() => PlayerPrefs.GetInt("BeatYourOwnScoreCount", 0);
    public void SetBeatYourOwnScoreCount(int n) => PlayerPrefs.SetInt("BeatYourOwnScoreCount", n);
    public int GetMissionSetCount() => PlayerPrefs.GetInt("MissionSetCount", 0);
    public void SetMissionSetCount(int n) => PlayerPrefs.SetInt("MissionSetCount", n);
    public int GetTimerMysteryBoxOpenCount() => PlayerPrefs.GetInt("TimerMysteryBoxOpenCount", 0);
    public void SetTimerMysteryBoxOpenCount(int n) => PlayerPrefs.SetInt("TimerMysteryBoxOpenCount", n);
    public int GetBoughtMysteryBoxCount() => PlayerPrefs.GetInt("BoughtMysteryBoxCount", 0);
    public void SetBoughtMysteryBoxCount(int n) => PlayerPrefs.SetInt("BoughtMysteryBoxCount", n);
    public int GetUsedHeadStartCount() => PlayerPrefs.GetInt("UsedHeadStartCount", 0);
    public void SetUsedHeadStartCount(int n) => PlayerPrefs.SetInt("UsedHeadStartCount", n);
    public int GetUsedMegaHeadStartCount() => PlayerPrefs.GetInt("UsedMegaHeadStartCount", 0);
    public void SetUsedMegaHeadStartCount(int n) => PlayerPrefs.SetInt("UsedMegaHeadStartCount", n);
    public int GetLapCountForMission() => PlayerPrefs.GetInt("LapCountForMission", 0);
    public void SetLapCountForMission(int n) => PlayerPrefs.SetInt("LapCountForMission", n);
    /// <summary>
    /// A different counter from GetLapCountForMission, with its own key; changing one leaves the
    /// other alone.
    /// </summary>
    public int GetLapcount() => PlayerPrefs.GetInt("LapCount_", 0);
    public void SetLapcount(int n) => PlayerPrefs.SetInt("LapCount_", n);
    public int GetBeatTotalFriendsCount() => PlayerPrefs.GetInt("BeatTotalFriendsCount", 0);
    public void SetBeatTotalFriendsCount(int n) => PlayerPrefs.SetInt("BeatTotalFriendsCount", n);
    public int GetBeatTotalNoLoginFriendsCount() => PlayerPrefs.GetInt("BeatTotalNoLoginFriendsCount", 0);
    public void SetBeatTotalNoLoginFriendsCount(int n) => PlayerPrefs.SetInt("BeatTotalNoLoginFriendsCount", n);
    public int GetContinuousDayForDailChallenge() => PlayerPrefs.GetInt("ContinuousDayForDailChallenge", 0);
    public void SetContinuousDayForDailChallenge(int n) => PlayerPrefs.SetInt("ContinuousDayForDailChallenge", n);
    public int GetActiveTimerId() => PlayerPrefs.GetInt("TimerId", 0);
    public void SetActiveTimerId(int n) => PlayerPrefs.SetInt("TimerId", n);
    public int GetTotalDistanceCovered() => PlayerPrefs.GetInt("distance_covered", 0);
    public int GetLongestRun() => PlayerPrefs.GetInt("longest_run", 0);
    public int GetTotalTimePlayerSurvived() => PlayerPrefs.GetInt("totalTimePlayerSurvived", 0);
    public int GetTotalMegaNaanCollected() => PlayerPrefs.GetInt("mega_naans_count", 0);
    /// <summary>
    /// Holds a maximum, not a sum: UpdateMaxMegaNaansInOneRunCount writes it only when a run
    /// collected more than the stored number.
    /// </summary>
    public int GetMaxMegaNaansInOneRunCount() => PlayerPrefs.GetInt("mega_naans_in_one_run", 0);
    /// <summary>
    /// The mission counts have keys of their own, apart from the lifetime pickup counts, so one can
    /// be set without touching the other. The unusual ending of the keys is part of the stored
    /// data.
    /// </summary>
    public int GetNumOfMagnetPowerUpsCollectedForMission() => PlayerPrefs.GetInt("numOfMagnetPowerUpsCollected_misssion", 0);
    public void SetNumOfMagnetPowerUpsCollectedForMission(int n) => PlayerPrefs.SetInt("numOfMagnetPowerUpsCollected_misssion", n);
    public int GetNumOfShieldPowerUpCollectedForMission() => PlayerPrefs.GetInt("numOfShieldPowerUpsCollected_misssion", 0);
    public void SetNumOfShieldPowerUpCollectedForMission(int n) => PlayerPrefs.SetInt("numOfShieldPowerUpsCollected_misssion", n);
    public int GetNumOfSpeedPowerUpsCollectedForMission() => PlayerPrefs.GetInt("numOfSpeedPowerUpsCollected_misssion", 0);
    public void SetNumOfSpeedPowerUpsCollectedForMission(int n) => PlayerPrefs.SetInt("numOfSpeedPowerUpsCollected_misssion", n);
    public int GetNumOfDoubleCoinPowerUpsCollectedForMission() => PlayerPrefs.GetInt("numOfDoubleCoinPowerUpsCollected_misssion", 0);
    public void SetNumOfDoubleCoinPowerUpsCollectedForMission(int n) => PlayerPrefs.SetInt("numOfDoubleCoinPowerUpsCollected_misssion", n);

    // ================= daily word (text pairs) =================

    public string GetActiveDailyChallengeWord_En() => PlayerPrefs.GetString("_ActiveDailyChallengeWord_En", "");
    /// <summary>
    /// Null is stored as an empty text, which SetActiveDailyChallengePickedUpWord takes to mean
    /// that no word is set.
    /// </summary>
    public void SetActiveDailyChallengeWord_En(string word) => PlayerPrefs.SetString("_ActiveDailyChallengeWord_En", word ?? "");
    public string GetActiveDailyChallengeWord_Ar() => PlayerPrefs.GetString("_ActiveDailyChallengeWord_Ar", "");
    public void SetActiveDailyChallengeWord_Ar(string word) => PlayerPrefs.SetString("_ActiveDailyChallengeWord_Ar", word ?? "");
    /// <summary>
    /// "Ar" is returned only while the key is missing. Setting a null language stores an empty
    /// text, and that is what comes back afterwards.
    /// </summary>
    public string GetDailyChallengeLanguage() => PlayerPrefs.GetString("_ActiveDailyChallengeLang", "Ar");
    public void SetDailyChallengeLanguage(string language) => PlayerPrefs.SetString("_ActiveDailyChallengeLang", language ?? "");
    public string GetActiveDailyChallengeDate() => PlayerPrefs.GetString("_ActiveDailyChallengeDate", "");
    public void SetActiveDailyChallengeDate(string date) => PlayerPrefs.SetString("_ActiveDailyChallengeDate", date ?? "");
    public string GetActiveDailyChallengePickedUpWord() => PlayerPrefs.GetString("_ActiveDailyChallengePickedUpWord", "");

    /// <summary>
    /// Stores the letters picked up so far. Reaching the full length of today's (English) word
    /// completes the day: the streak grows once, when the word becomes complete, not again on
    /// every later store of the same full word.
    /// </summary>
    public void SetActiveDailyChallengePickedUpWord(string word)
    {
        word ??= "";
        // Read before the new word is written, because the comparison below needs the old length.
        // Read afterwards, a full word would look as if it had been complete already, and the
        // streak would never grow.
        string before = GetActiveDailyChallengePickedUpWord();
        PlayerPrefs.SetString("_ActiveDailyChallengePickedUpWord", word);
        int full = GetActiveDailyChallengeWord_En().Length;
        // Only lengths are compared. For a word of 5 letters, going from 4 to 5 counts, while
        // storing 5 after 5 stops here. With no word set the length is 0, and without the first
        // check storing an empty text could complete a day.
        if (full == 0 || word.Length != full || before.Length == full) return;
        PlayerPrefs.SetInt("YesterDayFinished", 1);
        PlayerPrefs.SetInt("ContinuousDayForDailChallenge", GetContinuousDayForDailChallenge() + 1);
        Booked();
    }

    /// <summary>
    /// Separate from the streak: completing the word in SetActiveDailyChallengePickedUpWord does
    /// not set this flag.
    /// </summary>
    public void SetIsDailyChallengeCompleted(bool completed) { PlayerPrefs.SetInt("IsDailyChallengeCompleted", completed ? 1 : 0); Booked(); }
    public bool GetIsDailyChallengeCompleted() => PlayerPrefs.GetInt("IsDailyChallengeCompleted", 0) != 0;

    // ================= memory-and-key setters =================

    public void SetSignalAvoidedCount(int n) { signalAvoidedCount = n; PlayerPrefs.SetInt("signalAvoidedCount", n); }
    public void SetManholeStrafeCount(int n) { manholeStrafeCount = n; PlayerPrefs.SetInt("manholeStrafeCount", n); }
    /// <summary>
    /// The slide and jump setters write the field and the key together, so the getters below can
    /// answer from memory. The key here is pipeSlideCount, the same one InitMissionsData loads.
    /// </summary>
    public void SetSlidePipeCount(int n) { SlidePipeCount = n; PlayerPrefs.SetInt("pipeSlideCount", n); }
    public void SetSlidePotCount(int n) { SlidePotCount = n; PlayerPrefs.SetInt("potSlideCount", n); }
    public void SetJumpCarCount(int n) { jumpCarCount = n; PlayerPrefs.SetInt("jumpCarCount", n); }
    public void SetTaxiJumpCount(int n) { TaxiJumpCount = n; PlayerPrefs.SetInt("taxiJumpCount", n); }
    public void SetPlayCountForMission(int n) { PlayCountForMission = n; PlayerPrefs.SetInt("PlayCount_Mission", n); }
    /// <summary>
    /// Sets the count outright and may lower it, which is how the coin missions can start again;
    /// adjustMissionCoins only ever raises it.
    /// </summary>
    public void SetTotalCoinsForMission(int n) { TotalMissionCoins = n; PlayerPrefs.SetInt("Coins_Mission", n); }
    public void SetCollectedCoinsForMission(int n) { TotalCollectedCoins = n; PlayerPrefs.SetInt("CollectedCoinsForMission", n); }
    public void SetNumOfMegaCoinsCollected_ForMission(int n) { numOfMegaCoinsCollected_ForMission = n; PlayerPrefs.SetInt("numOfMegaCoinsCollected_ForMission", n); }
    /// <summary>
    /// These getters read the field and return 0 until InitMissionsData has loaded it.
    /// </summary>
    public int GetSignalAvoidedCount() => signalAvoidedCount;
    public int GetManholeStrafeCount() => manholeStrafeCount;
    public int GetSlidePipeCount() => SlidePipeCount;
    public int GetSlidePotCount() => SlidePotCount;
    public int GetJumpCarCount() => jumpCarCount;
    public int GetTaxiJumpCount() => TaxiJumpCount;
    public int getPlayCountForMission() => PlayCountForMission;
    public int GetTotalCoinsForMission() => TotalMissionCoins;
    public int GetCollectedCoinsForMission() => TotalCollectedCoins;
    public int GetNumOfMegaCoinsCollected_ForMission() => numOfMegaCoinsCollected_ForMission;

    // ================= memory counters saved later =================

    public void SetLeftCoins(int n) => leftCoins = n;
    /// <summary>
    /// Replaces the whole count without looking at the store. To add to it, read the getter first:
    /// GetRightCoins() + 1 includes the stored coins.
    /// </summary>
    public void SetRightCoins(int n) => rightCoins = n;
    public void SetCentreCoins(int n) => centerCoins = n;
    public int GetLeftCoins() => LoadCached(ref leftCoins, "Coins_Left");
    public int GetRightCoins() => LoadCached(ref rightCoins, "Coins_Right");
    public int GetCentreCoins() => LoadCached(ref centerCoins, "Coins_Centre");
    /// <summary>
    /// Goes through the getter rather than the field. If the counter was never read, the field is
    /// -1 and the getter loads the stored value, so the save writes that value back instead of -1.
    /// </summary>
    public void SaveLeftCoins() => PlayerPrefs.SetInt("Coins_Left", GetLeftCoins());
    public void SaveRightCoins() => PlayerPrefs.SetInt("Coins_Right", GetRightCoins());
    public void SaveCenterCoins() => PlayerPrefs.SetInt("Coins_Centre", GetCentreCoins());
    public void SetJumpCount(int n) => jumpCount = n;
    public void SetCentreJumpCount(int n) => centreJumpCount = n;
    public void SetRightJumpCount(int n) => rightJumpCount = n;
    public void SetLeftJumpCount(int n) => leftJumpCount = n;
    public int GetJumpCount() => LoadCached(ref jumpCount, "JumpCount");
    public int GetCentreJumpCount() => LoadCached(ref centreJumpCount, "CentreJumpCount");
    public int GetRightJumpCount() => LoadCached(ref rightJumpCount, "RightJumpCount");
    public int GetLeftJumpCount() => LoadCached(ref leftJumpCount, "LeftJumpCount");
    public void SaveJumpCount() => PlayerPrefs.SetInt("JumpCount", GetJumpCount());
    public void SaveCentreJumpCount() => PlayerPrefs.SetInt("CentreJumpCount", GetCentreJumpCount());
    public void SaveRightJumpCount() => PlayerPrefs.SetInt("RightJumpCount", GetRightJumpCount());
    public void SaveLeftJumpCount() => PlayerPrefs.SetInt("LeftJumpCount", GetLeftJumpCount());
    /// <summary>
    /// Stays in memory until Save; SaveData, which handles the other jump counters, does not write
    /// it.
    /// </summary>
    public void SetJumpCount_OneRun(int n) => JumpCount_OneRun = n;
    public int GetJumpCount_OneRun() => JumpCount_OneRun;
    public void SetTotalJetpackCollectedForMission(int n) => TotalJetpackCollectedForMission = n;
    public int GetTotalJetpackCollectedForMission() => TotalJetpackCollectedForMission;
    public void SetTotalSkippedMission(int n) => TotalSkippedMission = n;
    public int GetTotalSkippedMission() => TotalSkippedMission;
    public void SetNextFriendsScore(int n) => NextFriendsScore = n;
    public int GetNextFriendsScore() => NextFriendsScore;
    /// <summary>
    /// Adds to the field only, so frequent pickups do not touch the store; SaveData writes the sum
    /// at a pause or quit. Sat keeps it at the top of the int range instead of wrapping.
    /// </summary>
    public void UpdateCollectedCoinsForMission(int n) => TotalCollectedCoins = Sat((long)TotalCollectedCoins + n);
    public void SaveCollectedCoinsForMission() => PlayerPrefs.SetInt("CollectedCoinsForMission", TotalCollectedCoins);

    // ================= distance fields =================

    public void SetCumulativeDistanceMovedForMission(float d) => cumulativeDistanceForMission = d;
    public float GetCumulativeDistanceMovedForMission() => cumulativeDistanceForMission;
    public void SetTotalDistanceMovedForMission(float d) => totalMovedDistanceForMission = d;
    public float GetTotalDistMovedForMission() => totalMovedDistanceForMission;
    public void SetCumulativeDistanceMovedForMission_NoCoins(float d) => cumulativeDistanceForMission_NoCoins = d;
    public float GetCumulativeDistanceMovedForMission_NoCoins() => cumulativeDistanceForMission_NoCoins;
    /// <summary>
    /// Replaces the distance in memory; it lasts only once SaveCumulativeDistanceMoved_LifeTime
    /// runs, normally through SaveData.
    /// </summary>
    public void SetCumulativeDistanceMoved_LifeTime(float d) => CumulativeDistanceMoved_LifeTime = d;
    public float GetCumulativeDistanceMoved_LifeTime() => CumulativeDistanceMoved_LifeTime;
    public void SaveCumulativeDistanceMoved_LifeTime() => PlayerPrefs.SetFloat("CumulativeDistanceMoved_LifeTime", CumulativeDistanceMoved_LifeTime);
    public void SetCumulativeDistanceMovedForMission_NoPowerUps(float d) => CumulativeDistanceMovedForMission_NoPowerUps = d;
    public float GetCumulativeDistanceMovedForMission_NoPowerUps() => CumulativeDistanceMovedForMission_NoPowerUps;
    public void SaveCumulativeDistanceMovedForMission_NoPowerUps() => PlayerPrefs.SetFloat("cumulativeDistanceForMission_NoPowerUps", CumulativeDistanceMovedForMission_NoPowerUps);

    // ================= adders and keep-the-larger =================

    public void UpdateTotalDistanceCovered(int n) => PlayerPrefs.SetInt("distance_covered", Sat((long)GetTotalDistanceCovered() + n));
    public void UpdateStarCount(int n) { earnedStars = Sat((long)earnedStars + n); PlayerPrefs.SetInt("earnedStars", earnedStars); Booked(); }
    /// <summary>
    /// Goes through StoreOwned, so the cached level, the stored level and the booking stay
    /// together.
    /// </summary>
    public void IncrementProgressionLevel() => SetProgressionLevel(GetProgressionLevel() + 1);
    public void IncrementMissionsCompleted() { SetDec("missions_completed", Sat((long)GetTotalMissionsCompleted() + 1)); Booked(); }
    /// <summary>
    /// Uses its own key, apart from missions_completed, and adds n at once where
    /// IncrementMissionsCompleted adds 1.
    /// </summary>
    public void IncrementCurrentMissionsCompleted(int n) { SetDec("missions_completed_new", Sat((long)GetCurrentMissionsCompleted() + n)); Booked(); }
    public void IncrementTotalMegaNaansCollected() => PlayerPrefs.SetInt("mega_naans_count", Sat((long)GetTotalMegaNaanCollected() + 1));
    public void UpdateOnlyDistance(int n) => RunDistance_Pref = Sat((long)RunDistance_Pref + n);
    /// <summary>
    /// Writes the accumulated field as it is and adds nothing, so calling it twice does not count a
    /// distance twice.
    /// </summary>
    public void UpdateRunDistance() => PlayerPrefs.SetInt("OnlyDistance_covered", RunDistance_Pref);
    public int GetRunOnlyDistance() => RunDistance_Pref;

    public void UpdateLongestRun(int n)
    {
        if (n > GetLongestRun()) PlayerPrefs.SetInt("longest_run", n);
    }

    public void adjustMissionCoins(int n)
    {
        // Keeps the best single run since the missions last restarted, not a sum: runs of 120, 80
        // and 200 coins leave 120, 120 and then 200.
        if (n <= TotalMissionCoins) return;
        TotalMissionCoins = n;
        PlayerPrefs.SetInt("Coins_Mission", n);
    }

    // The coin missions start their count ("Coins_Mission") again; the player's record of one run
    // never goes down. A save from before the record was kept still reads the missions' count.
    public const string MostCoinsInOneRunKey = "most_coins_in_one_run";

    /// <summary>
    /// Takes the larger of the record and the missions' count. With a record of 300 and a restarted
    /// count of 0 it gives 300; with no record and a count of 250 it gives 250.
    /// </summary>
    public int GetMostCoinsInOneRun() => Math.Max(PlayerPrefs.GetInt(MostCoinsInOneRunKey, 0), TotalMissionCoins);

    public void UpdateMostCoinsInOneRun(int n)
    {
        // Must run before adjustMissionCoins for the same run, as gameOver does. Otherwise the
        // missions' count would already equal n, the comparison would fail, and the record would
        // be missing once the missions restart.
        if (n > GetMostCoinsInOneRun()) PlayerPrefs.SetInt(MostCoinsInOneRunKey, n);
    }

    // ================= stocks =================
    // A stock never drops below 0: callers check before they use one, and a spend that asks
    // for more than is held uses what is there rather than leaving a debt on the shelf.

    private static int AddToStock(string key, int n)
    {
        // The sum is made in long so that a large credit cannot wrap before it is checked.
        long sum = (long)Dec(key, 0) + n;
        // With 2 held, a change of -5 gives -3: the attempt is logged and the stock becomes 0. The
        // caller is not told, so it has to check the stock before it uses one.
        if (sum < 0)
        {
            Debug.LogWarning($"DataManager: stock \"{key}\" asked to go to {sum}; kept at 0");
            sum = 0;
        }
        int value = Sat(sum);
        SetDec(key, value);
        Booked();
        // Returns what was really stored, after both limits, so the fields that copy a stock agree
        // with the store.
        return value;
    }

    /// <summary>
    /// Reading refreshes the field as well, so code that uses headStartCount directly sees the
    /// stored stock from then on.
    /// </summary>
    public int GetHeadStartCount() => headStartCount = Dec("headStartCount", 0);
    public void UpdateHeadStartCount(int n) => headStartCount = AddToStock("headStartCount", n);
    public int GetMegaHeadStartCount() => megaHeadStartCount = Dec("megaHeadStartCount", 0);
    public void UpdateMegaHeadStartCount(int n) => megaHeadStartCount = AddToStock("megaHeadStartCount", n);
    public int GetScoreBoosterCount() => scoreBoosterCount = Dec("scoreBoosterCount", 0);
    public void UpdateScoreBoosterCount(int n) => scoreBoosterCount = AddToStock("scoreBoosterCount", n);
    public int GetHoverBoardCount() => hoverBoardCount = Dec("hoverBoardCount", 0);
    public void UpdateHoverBoardCount(int n) => hoverBoardCount = AddToStock("hoverBoardCount", n);
    /// <summary>
    /// The key lacks a letter and must stay that way, since existing stocks are stored under it.
    /// Shield, speed, magnet and coin doubler stocks have no field copy; each read goes to the
    /// store.
    /// </summary>
    public int GetShieldCount() => Dec("ShielCount", 0);
    public void UpdateShieldCount(int n) => AddToStock("ShielCount", n);
    public int GetSpeedBoostCount() => Dec("SpeedBoost", 0);
    public void UpdateSpeedBoostCount(int n) => AddToStock("SpeedBoost", n);
    public int GetMagnetCount() => Dec("Magnet", 0);
    public void UpdateMagnetCount(int n) => AddToStock("Magnet", n);
    /// <summary>
    /// The stock is under CoinDoubler, while the active flag further down is under coinDoubler. The
    /// two keys differ only in the case of the first letter and must not be swapped.
    /// </summary>
    public int GetCoinDoublerCount() => Dec("CoinDoubler", 0);
    public void UpdateCoinDoublerCount(int n) => AddToStock("CoinDoubler", n);

    // ================= power-up levels =================

    private static bool ValidType(int type) => type >= 0 && type < 17;

    /// <summary>
    /// A type outside 0 to 16 has no entry in the level array and reads as level 0 instead of
    /// throwing.
    /// </summary>
    public int getPowerUpLevel(PowerUpTypes type) => ValidType((int)type) ? currentPowerupLevel[(int)type] : 0;

    public void upgradePowerUp(PowerUpTypes type)
    {
        int t = (int)type;
        if (!ValidType(t)) { Debug.LogWarning($"DataManager: no upgrade level for power-up {type}"); return; }
        // Raises the level without charging for it or comparing it with the highest one; the
        // caller takes the price from getPowerUpCost first and pays it separately.
        currentPowerupLevel[t]++;
        PlayerPrefs.SetInt("PowerUp" + t, currentPowerupLevel[t]);
        Booked();
    }

    /// <summary>
    /// Gives the price of the next level, or -1 when there is nothing to buy because the type has
    /// no level or is already at the top. TrySpendCoins refuses a negative price, so a -1 passed on
    /// to it buys nothing.
    /// </summary>
    public int getPowerUpCost(PowerUpTypes type)
    {
        int level = getPowerUpLevel(type);
        // The type is checked again because an unknown one reads as level 0 and would otherwise
        // look like a power-up that can still be upgraded. Stopping at totalPowerUpLevels keeps
        // the price lookup below that level.
        if (!ValidType((int)type) || level >= staticData.totalPowerUpLevels) return -1;
        return staticData.getPowerUpCost((int)type, level);
    }

    /// <summary>
    /// The same for each type and level; upgrades do not change it.
    /// </summary>
    public float getPowerUpLength(PowerUpTypes type) => 17.0f;
    public string getPowerUpTitle(PowerUpTypes type) => staticData.getPowerUpTitle((int)type);
    public string getPowerUpDescription(PowerUpTypes type) => staticData.getPowerUpDescription((int)type);
    public string getPowerUpPrefab(PowerUpTypes type) => staticData.getPowerUpPrefab((int)type);
    /// <summary>
    /// These levels are stored under a text id, apart from the numbered PowerUp levels above. Ids 1
    /// to 5 are among the keys the migration moves.
    /// </summary>
    public int GetUpgradeLevel(string id) => Dec("upgrade_" + id, 0);
    public void SetUpgradeLevel(string id, int level) { SetDec("upgrade_" + id, level); Booked(); }

    // ================= boost distances and the coin doubler =================

    public int GetHeadStartPowerupDistance() => PlayerPrefs.GetInt("headStartDistance", 750);
    public void SetHeadStartPowerupDistance(int d) => PlayerPrefs.SetInt("headStartDistance", d);
    /// <summary>
    /// 1500 applies only while the key is missing; a stored distance, even 0, replaces it.
    /// </summary>
    public int GetMegaHeadStartPowerupDistance() => PlayerPrefs.GetInt("megaHeadStartDistance", 1500);
    public void SetMegaHeadStartPowerupDistance(int d) => PlayerPrefs.SetInt("megaHeadStartDistance", d);
    public int GetHoverBoardPowerupDistance() => PlayerPrefs.GetInt("hoverBoardDistance", 750);
    public void SetHoverBoardPowerupDistance(int d) => PlayerPrefs.SetInt("hoverBoardDistance", d);
    public void SetCoinDoublerActive() { PlayerPrefs.SetInt("coinDoubler", 1); Booked(); }
    /// <summary>
    /// Only a stored 1 counts as active; this is separate from how many doublers are in stock.
    /// </summary>
    public bool IsCoinDoublerActive() => PlayerPrefs.GetInt("coinDoubler", 0) == 1;

    // ================= characters =================

    // The store's character strip buys and chooses through these. The characters themselves are the
    // character manager's: a character bought here is unlocked there, at the coin price it asks, and
    // chosen there, so what is paid for is the hero of the next run (the stored keys are kept too).
    private static CharacterManager? Characters(int n, out CharacterType type)
    {
        // The cast accepts any number, so whether the character exists is decided by the data
        // lookup below.
        type = (CharacterType)n;
        CharacterManager? cm = CharacterManager.instance;
        // Null covers both a missing manager and a character it has no data for. Callers treat the
        // two alike and fall back to the stored keys or the static data.
        return cm?.GetCharacterData(type) is null ? null : cm;
    }

    /// <summary>
    /// Grants the character and takes no coins; the caller has to collect the price first.
    /// </summary>
    public void purchaseCharacter(int n)
    {
        // Written even when the manager knows the character, so IsCharacterPurchased still has an
        // answer when the manager is absent.
        SetDec("CharacterPurchased" + n, 1);
        if (Characters(n, out CharacterType type) is { } cm && !cm.IsCharacterOwned(type)) cm.SetCharacterUnlocked(type, 0);
        Booked();
    }

    /// <summary>
    /// The manager's answer wins whenever it knows the character; the stored key counts only
    /// without it. A key of 1 alone therefore does not make a character owned while the manager
    /// says otherwise.
    /// </summary>
    public bool IsCharacterPurchased(int n) =>
        Characters(n, out CharacterType type) is { } cm ? cm.IsCharacterOwned(type) : Dec("CharacterPurchased" + n, 0) == 1;

    public int getCharacterCost(int n)
    {
        // -1 means already owned, with nothing to pay, and must not be shown or charged as a
        // price.
        if (IsCharacterPurchased(n)) return -1;
        // The manager's coin price comes first. When the character is unknown there or has no coin
        // price, the static data gives the cost.
        if (Characters(n, out CharacterType type) is not null && CharacterPurchase.CoinPrice(type) is int price) return price;
        return staticData.getCharacterCost(n);
    }

    public void setSelectedCharacter(int n)
    {
        // A character that is not owned is ignored without a message, and the previous choice
        // stays.
        if (!IsCharacterPurchased(n)) return;
        PlayerPrefs.SetInt("SelectedCharacter", n);
        if (Characters(n, out CharacterType type) is { } cm) cm.CurrentSelChar = type;
    }

    /// <summary>
    /// Uses the manager's current choice when it has data for it, otherwise the stored key, which
    /// is 0 when missing. This mirrors setSelectedCharacter, which writes both.
    /// </summary>
    public int getSelectedCharacter() =>
        CharacterManager.instance is { } cm && cm.GetCharacterData(cm.CurrentSelChar) is not null ? (int)cm.CurrentSelChar : PlayerPrefs.GetInt("SelectedCharacter", 0);
    public int GetHighLightedCharacter() => highLightedCharacter;
    /// <summary>
    /// Kept in memory only, and back to 0 at each start; highlighting a character neither selects
    /// nor buys it.
    /// </summary>
    public void SetHighLightedCharacter(int n) => highLightedCharacter = n;
    public int getCharacterCount() => staticData.getCharacterCount();
    public string getCharacterTitle(int n) => staticData.getCharacterTitle(n);
    public string getCharacterDescription(int n) => staticData.getCharacterDescription(n);
    public string getCharacterPrefab(int n) => staticData.getCharacterPrefab(n);
    public string getChaseObjectPrefab() => staticData.getChaseObjectPrefab();

    // ================= progression =================

    public int GetProgressionLevel() => LoadCached(ref _progressionLevel, "progressionLevel");
    public void SetProgressionLevel(int n) => StoreOwned(ref _progressionLevel, "progressionLevel", n);
    /// <summary>
    /// Rereads the store and refreshes earnedStars, so the next UpdateStarCount adds to the stored
    /// number.
    /// </summary>
    public int GetStarCount() => earnedStars = PlayerPrefs.GetInt("earnedStars", 0);
    public int GetTotalMissionsCompleted() => Dec("missions_completed", 0);
    public int GetCurrentMissionsCompleted() => Dec("missions_completed_new", 0);

    // ================= badges and prompts =================

    public void SetSilverBadge(bool earned) => SetFlagText("SilverBadge", earned);
    public bool GetSilverbadge() => FlagText("SilverBadge");
    public void SetGoldBadge(bool earned) => SetFlagText("GoldBadge", earned);
    public bool GetGoldbadge() => FlagText("GoldBadge");
    public void SetBronzeBadge(bool earned) => SetFlagText("BronzeBadge", earned);
    public bool GetBronzebadge() => FlagText("BronzeBadge");
    public void SetPlatinumBadge(bool earned) => SetFlagText("PlatinumBadge", earned);
    public bool GetPlatinumBadge() => FlagText("PlatinumBadge");
    // the player's answer to a prompt is kept at the frame's end, or a kill brings the prompt back
    public void SetRatePanelStatus(bool answered) { SetFlagText("RateusPanel", answered); Booked(); }
    public bool GetRatePanelStatus() => FlagText("RateusPanel");
    public void SetFeedbackStatus(bool answered) { SetFlagText("Feedback", answered); Booked(); }
    public bool GetFeedbackStatus() => FlagText("Feedback");

    // ================= settings =================

    public bool getMusicState() => PlayerPrefs.GetInt("music", 1) != 0;
    // a setting the player changes is on disk before the screen shows it changed, as a credit is:
    // a kill right after it must not bring the old one back
    public void setMusicState(bool on) { PlayerPrefs.SetInt("music", on ? 1 : 0); Booked(); }
    public bool getSFXState() => PlayerPrefs.GetInt("sfx", 1) != 0;
    /// <summary>
    /// The event comes after the new value is stored, so a listener that calls getSFXState gets the
    /// new setting. It is raised even when the value did not change.
    /// </summary>
    public void setSFXState(bool on) { PlayerPrefs.SetInt("sfx", on ? 1 : 0); Booked(); onSFXStateChanged?.Invoke(on); }
    /// <summary>The sound-effects setting after each change: sounds of the world that play on their own follow it at once.</summary>
    public event Action<bool>? onSFXStateChanged;
    /// <summary>
    /// True means the tutorial is still to be done, and a new player without the key starts that
    /// way. CheckForHighScore announces nothing while it is true.
    /// </summary>
    public bool getTutorialState() => PlayerPrefs.GetInt("tutorial", 1) != 0;
    public void setTutorialState(bool pending) { PlayerPrefs.SetInt("tutorial", pending ? 1 : 0); Booked(); }
    public int getLanguage() => PlayerPrefs.GetInt("language", 0);
    public void setLanguage(int language) { PlayerPrefs.SetInt("language", language); Booked(); }
    /// <summary>
    /// One flag answers for every challenge; the argument has no effect on the result.
    /// </summary>
    public bool CheckIfWeeklyChallengeIsAccepted(int ignored) => PlayerPrefs.GetInt("_WeeklyChallenge", 0) != 0;
    public void SetWeeklyChallengeAccepted(bool accepted) => PlayerPrefs.SetInt("_WeeklyChallenge", accepted ? 1 : 0);

    // ================= ads =================

    public bool ShowAds() => AdRemoval != 1 && AdSubRemoval != 1;
    /// <summary>
    /// Takes effect in ShowAds at once but reaches the store only through Save.
    /// </summary>
    public void SetAdRemoval(int n) => AdRemoval = n;
    public int getAdRemoval() => AdRemoval;
    public void SetAdSubscription(int n) => AdSubRemoval = n;

    // ================= pickup counters =================

    public void SetNumOfMagnetPowerUpsCollected(int n)
    {
        // n is the new lifetime total, not an amount to add. The mission count grows by the
        // difference: with 7 stored, n = 8 and a mission count of 2, it becomes 3.
        int before = PlayerPrefs.GetInt("numOfMagnetPowerUpsCollected", 0);
        SetNumOfMagnetPowerUpsCollectedForMission(Sat((long)GetNumOfMagnetPowerUpsCollectedForMission() + n - before));
        numOfMagnetPowerUpsCollected = n;
        PlayerPrefs.SetInt("numOfMagnetPowerUpsCollected", n);
    }

    public int GetNumOfMagnetPowerUpsCollected()
    {
        // Reading also writes the field to the store, so InitMissionsData must have loaded the
        // field first.
        PlayerPrefs.SetInt("numOfMagnetPowerUpsCollected", numOfMagnetPowerUpsCollected);
        return numOfMagnetPowerUpsCollected;
    }

    public void SetNumOfSpeedPowerUpsCollected(int n)
    {
        // Has to come before the field is replaced, because the mission count grows by the
        // difference between n and the old total. In the other order the difference would be 0.
        SetNumOfSpeedPowerUpsCollectedForMission(Sat((long)GetNumOfSpeedPowerUpsCollectedForMission() + n - numOfSpeedPowerUpsCollected));
        numOfSpeedPowerUpsCollected = n;
        SetDec("numOfSpeedPowerUpsCollected", n);
    }

    public void SetNumOfDoublePowerUpsCollected(int n)
    {
        SetNumOfDoubleCoinPowerUpsCollectedForMission(Sat((long)GetNumOfDoubleCoinPowerUpsCollectedForMission() + n - numOfDoublePowerUpsCollected));
        numOfDoublePowerUpsCollected = n;
        SetDec("numOfDoublePowerUpsCollected", n);
    }

    public void SetNumOfShieldPowerUpCollected(int n)
    {
        // Changes only the lifetime count; the shield count for missions is moved by its own
        // setter.
        numOfShieldPowerUpsCollected = n;
        SetDec("numOfShieldPowerUpsCollected", n);
    }

    public int GetNumOfSpeedPowerUpsCollected() => numOfSpeedPowerUpsCollected;
    public int GetNumOfDoublePowerUpsCollected() => numOfDoublePowerUpsCollected;
    public int GetNumOfShieldPowerUpsCollected() => numOfShieldPowerUpsCollected;

    // ================= mystery boxes =================

    public int GetNumOfMysteryBoxCollected() => numOfMysteryBoxCollected = PlayerPrefs.GetInt("numOfMysteryBoxCollected", 0);

    public void SetNumOfMysteryBoxCollected(int n)
    {
        // A negative count is stored as 0, so taking away more boxes than are held leaves none.
        numOfMysteryBoxCollected = Math.Max(n, 0);
        PlayerPrefs.SetInt("numOfMysteryBoxCollected", numOfMysteryBoxCollected);
        Booked();
    }

    // ================= saving =================

    public void Save()
    {
        // The setters of the fields written here change only memory, so this is where their values
        // reach the store. It runs when the component is destroyed and asks for no write of its
        // own.
        PlayerPrefs.SetInt("JumpCount_OneRun", JumpCount_OneRun);
        PlayerPrefs.SetInt("TotalJetpackCollectedForMission", TotalJetpackCollectedForMission);
        PlayerPrefs.SetInt("TotalSkippedMission", TotalSkippedMission);
        PlayerPrefs.SetInt("NextFriendsScore", NextFriendsScore);
        PlayerPrefs.SetInt("AdRemoval", AdRemoval);
        PlayerPrefs.SetInt("AdSubRemoval", AdSubRemoval);
    }

    /// <summary>
    /// Writes the counters a run keeps in memory. The two distances and the collected coins are
    /// written straight from their fields, so InitMissionsData must have run first; the lane and
    /// jump counters load themselves if they were never read.
    /// </summary>
    public void SaveData()
    {
        SaveCumulativeDistanceMovedForMission_NoPowerUps();
        SaveCumulativeDistanceMoved_LifeTime();
        SaveJumpCount();
        SaveLeftJumpCount();
        SaveCentreJumpCount();
        SaveRightJumpCount();
        SaveCollectedCoinsForMission();
        SaveCenterCoins();
        SaveLeftCoins();
        SaveRightCoins();
    }

    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void UpdateWords() { }

    /// <summary>
    /// True when each item of b also occurs in a; order and repeats do not matter. With a holding
    /// 1, 2 and 3, a b of 2, 2 passes and a b of 4 fails, while an empty b always passes.
    /// </summary>
    public static bool ContainsAllItems<T>(IEnumerable<T> a, IEnumerable<T> b)
    {
        var set = new HashSet<T>(a);
        foreach (var item in b) if (!set.Contains(item)) return false;
        return true;
    }
}
