using System.Globalization;

namespace Brakkon;

public partial class DataManager
{
    // ----- the run in progress (memory only) -----
    public float scoreMult = 1f;
    public float score;
    public float Rundistance;
    public int levelCoins;
    public int levelPremiumCoins;
    public int levelCurrency;
    public int collisions;
    public int collectedPromoItem;
    public float timeSurvived;
    public int megaNaansinthisRun;
    public int numOfMilestonePowerUpCollected;
    public int lettersCollected;
    public int missionsCompleted;
    public bool isHighScore;
    public bool isHighScoreShown, isMarqueeHighScoreShown;

    // What the run screen shows of the run: the screens subscribe, the store never calls them.
    /// <summary>The run's score as shown (rounded half to even) after every change, and 0 when the run's values are reset.</summary>
    public event Action<int>? onScoreChanged;
    /// <summary>The run's coins after every change, and 0 when the run's values are reset.</summary>
    public event Action<int>? onRunCoinsChanged;
    /// <summary>The run's tokens after every change, and 0 at start-up and when the run's values are reset.</summary>
    public event Action<int>? onRunTokensChanged;
    /// <summary>The run has just passed the best score (once a run, not in the tutorial): the run screen flashes it.</summary>
    public event Action? onHighScorePassed;
    /// <summary>The coin balance after every change that moved it, raised once it is stored: the screens' balances follow it.</summary>
    public event Action<int>? onCoinBalanceChanged;
    /// <summary>The token balance after every change that moved it, raised once it is stored: the screens' balances follow it.</summary>
    public event Action<int>? onTokenBalanceChanged;

    private void ResetRunValuesAtStart()
    {
        score = 0; Rundistance = 0; levelCurrency = 0; collisions = 0; levelCoins = 0; levelPremiumCoins = 0; collectedPromoItem = 0;
    }

    // ================= score =================

    public void addToScore(float amount)
    {
        float m = scoreMult;
        float level = GetProgressionLevel() + 1;
        score += m * amount * level;
        Rundistance += m * amount;
        onScoreChanged?.Invoke(RoundHalfEven(score));
    }

    public int getScore(bool withMultiplier)
    {
        if (!withMultiplier) return RoundHalfEven(score);
        float missionMult = MissionManager.instance?.scoreMultiplier ?? 1f;
        return RoundHalfEven(score * missionMult);
    }

    public int GetRunDistance() => RoundHalfEven(Rundistance);

    internal static int RoundHalfEven(float value) => Sat((long)Math.Round((double)value, MidpointRounding.ToEven));

    // ================= run counters =================

    public void addToCoins(int n)
    {
        levelCoins = Sat((long)levelCoins + n);
        onRunCoinsChanged?.Invoke(levelCoins);
    }

    public int getLevelCoins() => levelCoins;

    public void addToCurrency(int n)
    {
        levelCurrency = Sat((long)levelCurrency + n);
        onRunTokensChanged?.Invoke(levelCurrency);
        UpdateReviveCount(n, "Run_TokensCollected");
    }

    public void setLevelPremiumCoins(int n) => levelPremiumCoins = Sat((long)levelPremiumCoins + n);
    public int getLevelPremiumCoins() => levelPremiumCoins;
    public void obstacleCollision() => collisions++;
    public int getCollisionCount() => collisions;
    public void AddPromoItemCollected(int n) => collectedPromoItem = Sat((long)collectedPromoItem + n);
    public int GetTotalPromoItemCollected() => collectedPromoItem;
    public void ResetPromoItemCollected() => collectedPromoItem = 0;

    private static string PromotionKey => "PromotionScoreMinor_" + (GameManager.instance?.brandingManager?.BrandingID ?? 0).ToString(CultureInfo.InvariantCulture);
    public int GetPromotionScoreMinor() => PlayerPrefs.GetInt(PromotionKey, 0);
    public void SetPromotionScoreMinor(int n) { string key = PromotionKey; PlayerPrefs.SetInt(key, Sat((long)PlayerPrefs.GetInt(key, 0) + n)); }

    public void ResetTimePlayerSurvived() => timeSurvived = 0;
    public float GetPlayerTimeSurvived() => timeSurvived;
    public void UpdateTotalTimePlayerSurvived() => PlayerPrefs.SetInt("totalTimePlayerSurvived", Sat((long)GetTotalTimePlayerSurvived() + (long)Math.Truncate(timeSurvived)));

    public void IncrementMegaNaansInThisRun() => megaNaansinthisRun++;
    public int GetMegaNaansInThisRun() => megaNaansinthisRun;

    public void UpdateMaxMegaNaansInOneRunCount()
    {
        if (megaNaansinthisRun > GetMaxMegaNaansInOneRunCount()) PlayerPrefs.SetInt("mega_naans_in_one_run", megaNaansinthisRun);
    }

    public void SetCurrentRunCollectedLetters()
    {
        var gm = GameManager.instance;
        lettersCollected = gm == null ? 0 : gm.RunEnd - gm.RunStart;
    }

    public int GetCurrentRunCollectedLetters() => lettersCollected;

    /// <summary>The run's completed missions: the count the results screen took as it opened, less the count at the run's start.</summary>
    public void SetCurrentRunMissionCompleted(int curMissionEnd)
    {
        int start = GameManager.instance?.curMissionStart ?? 0;
        missionsCompleted = curMissionEnd - start;
    }

    public int GetCurrentRunMissionCompleted() => missionsCompleted;

    public void SetScoreOnPause(int n) => SetDec("_OnPauseScore_", n);
    public int GetScoreOnPause() => Dec("_OnPauseScore_", 0);
    public void SetCoinsOnPause(int n) => SetDec("_OnPauseCoins_", n);
    public int GetCoinsOnPause() => Dec("_OnPauseCoins_", 0);

    /// <summary>
    /// The run's score and coins put back from the snapshot taken as the window left. The run goes
    /// on for a moment before its pause (coins land, the score grows): what it earned then stays,
    /// so the snapshot only ever raises a value, and the run screen is told.
    /// </summary>
    public void RestoreRunSnapshot()
    {
        int coins = GetCoinsOnPause();
        if (coins > levelCoins)
        {
            levelCoins = coins;
            onRunCoinsChanged?.Invoke(levelCoins);
        }
        int s = GetScoreOnPause();
        if (s > score)
        {
            score = s;
            onScoreChanged?.Invoke(RoundHalfEven(score));
        }
    }

    // ================= high score =================

    public void CheckForHighScore()
    {
        if (isMarqueeHighScoreShown) return;
        int stored = getHighScore();
        if (getTutorialState() || stored >= getScore(false) || stored <= 1 || isHighScoreShown) return;
        onHighScorePassed?.Invoke();
        isHighScoreShown = true;
        isMarqueeHighScoreShown = true;
    }

    public int getHighScore() => Dec("HighScore", 0);
    public void setHighScore(int n) { SetDec("HighScore", n); Booked(); }
    public int GetUnsubmittedHighScore() => Dec("UnsubmittedHighScore", 0);
    public void SetUnsubmittedHighScore(int n) => SetDec("UnsubmittedHighScore", n);

    // ================= reset and banking =================

    public void reset()
    {
        Rundistance = 0;
        scoreMult = 1f;
        score = 0;
        levelCoins = 0;
        levelCurrency = 0;
        collisions = 0;
        collectedPromoItem = 0;
        numOfMilestonePowerUpCollected = 0;
        megaNaansinthisRun = 0;
        isHighScore = false;
        onScoreChanged?.Invoke(0);
        SetCoinsOnPause(0);
        onRunCoinsChanged?.Invoke(0);
        onRunTokensChanged?.Invoke(0);
        timeSurvived = 0;
        totalMovedDistanceForMission = 0;
        cumulativeDistanceForMission = 0;
        cumulativeDistanceForMission_NoCoins = 0;
        JumpCount_OneRun = 0;
    }

    /// <summary>
    /// Banks the run: high scores, the run's coins, mission coins, time survived. The run's
    /// tokens are not added here: each one was credited when it was picked up
    /// (<see cref="addToCurrency"/>), and crediting the tally again would pay every token twice.
    /// </summary>
    public void gameOver()
    {
        int s = getScore(false);
        int stored = getHighScore();
        if (s > stored)
        {
            if (stored != 0) SetBeatYourOwnScoreCount(GetBeatYourOwnScoreCount() + 1);
            setHighScore(s);
            isHighScore = true;
        }
        if (AgeGateManager.IsMinor) SetPromotionScoreMinor(collectedPromoItem);
        if (s > GetUnsubmittedHighScore()) SetUnsubmittedHighScore(s);
        adjustTotalCoins(levelCoins, "RunComplete");
        UpdateMostCoinsInOneRun(levelCoins);
        adjustMissionCoins(levelCoins);
        UpdateTotalTimePlayerSurvived();
        UpdateMaxMegaNaansInOneRunCount();
    }

    // ================= coins =================

    public int GetTotalCoins() => Dec("Coins", 0);
    public int GetTotalCoinsFromPref() => Dec("Coins", 0);
    public void ReAssignTotalCoins() => totalCoins = GetTotalCoinsFromPref();

    /// <summary>
    /// Changes the coin balance and reports it as earned or spent under the caller's reason.
    /// The sum starts from the stored balance, so a change made before start-up loaded the
    /// field cannot overwrite the balance; a change of 0 moves nothing and reports nothing.
    /// </summary>
    public void adjustTotalCoins(int amount, string reason)
    {
        int before = GetTotalCoinsFromPref();
        totalCoins = Sat((long)before + amount);
        if (amount < 0)
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Spend_Virtual_Currency(GetProgressionLevel() + 1, reason, "Coins", amount, LoggedInText);
        else if (amount > 0)
        {
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Earn_Virtual_Currency(GetProgressionLevel() + 1, reason, "Coins", amount, LoggedInText);
            PlayerPrefs.SetInt("totalearnedcoins", Sat((long)PlayerPrefs.GetInt("totalearnedcoins", 0) + amount));
        }
        SetDec("Coins", totalCoins);
        Booked();
        if (totalCoins != before) onCoinBalanceChanged?.Invoke(totalCoins);
    }

    private static string LoggedInText => FacebookSDKManager.isValidLogin ? "True" : "False";

    // ================= tokens =================

    public int GetReviveCount() => reviveCount = Dec("reviveCount", 5);

    /// <summary>
    /// Changes the token balance (never below 0) and reports it. A spend larger than the balance
    /// takes what is there: the event and the token-spend total count what was really spent.
    /// </summary>
    public void UpdateReviveCount(int amount, string reason)
    {
        int before = Dec("reviveCount", 5);
        long sum = (long)before + amount;
        int after = sum < 0 ? 0 : Sat(sum);
        int applied = Sat((long)after - before);
        if (amount < 0 && applied != amount)
            Debug.LogWarning($"DataManager: token spend of {-amount} ({reason}) with {before} held; spent {-applied}");
        if (applied < 0)
        {
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Spend_Virtual_Currency(GetProgressionLevel() + 1, reason, "Tokens", applied, LoggedInText);
            PlayerPrefs.SetInt("FeatherSync", Sat((long)GetFeatherSync() - applied));
        }
        else if (applied > 0)
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Earn_Virtual_Currency(GetProgressionLevel() + 1, reason, "Tokens", applied, LoggedInText);
        reviveCount = after;
        SetDec("reviveCount", after);
        Booked();
        if (after != before) onTokenBalanceChanged?.Invoke(after);
    }

    // ================= spending =================

    public int GetTotalSpentCoins() => PlayerPrefs.GetInt("SpentCoins", 0);
    public int GetTotalEarnedCoins() => Sat((long)GetTotalSpentCoins() + GetTotalCoins());

    public void SpentCoinOnShopping(int amount)
    {
        SpentCoins = Sat((long)PlayerPrefs.GetInt("SpentCoins", 0) + amount);
        PlayerPrefs.SetInt("SpentCoins", SpentCoins);
        Booked();
        var achievements = AchievementManager.instance;
        if (achievements?.GetAchievement("Spend_Coins_50000") is not { } a) return;
        if (GetTotalSpentCoins() >= a.GetAchievementGoal())
        {
            achievements.AchievementComplete(a.GetId());
            AchievementManager.Report(a.GetId());
        }
    }
}
