using System.Globalization;
using Brakkon;

namespace Brakkon.Tests.Data;

/// <summary>
/// Every lasting key of the player-data store with its form and default, in one table: a fresh
/// install reads the defaults, every form round-trips through the store's own operations and a
/// restart, and a value of the wrong kind reads as the default.
/// </summary>
public class KeyTableTests
{
    public enum Form { DecimalText, Whole, Real, Text, FlagText }

    public sealed record KeyRow(string Key, Form Form, object Default, Func<DataManager, object> Read, Action<DataManager, object> Write, object Sample)
    {
        public override string ToString() => Key;
    }

    private static KeyRow Dec(string key, int def, Func<DataManager, int> read, Action<DataManager, int> write, int sample = 1234) =>
        new(key, Form.DecimalText, def, d => read(d), (d, v) => write(d, (int)v), sample);
    private static KeyRow Whole(string key, int def, Func<DataManager, int> read, Action<DataManager, int> write, int sample = 37) =>
        new(key, Form.Whole, def, d => read(d), (d, v) => write(d, (int)v), sample);
    private static KeyRow WholeFlag(string key, bool def, Func<DataManager, bool> read, Action<DataManager, bool> write, bool sample) =>
        new(key, Form.Whole, def, d => read(d), (d, v) => write(d, (bool)v), sample);
    private static KeyRow Real(string key, float def, Func<DataManager, float> read, Action<DataManager, float> write, float sample = 12.5f) =>
        new(key, Form.Real, def, d => read(d), (d, v) => write(d, (float)v), sample);
    private static KeyRow Text(string key, string def, Func<DataManager, string> read, Action<DataManager, string> write, string sample = "KITE") =>
        new(key, Form.Text, def, d => read(d), (d, v) => write(d, (string)v), sample);
    private static KeyRow Flag(string key, Func<DataManager, bool> read, Action<DataManager, bool> write) =>
        new(key, Form.FlagText, false, d => read(d), (d, v) => write(d, (bool)v), true);
    // Keys the store only writes (its readers are other subsystems): read raw in the key's form.
    private static KeyRow RawWhole(string key, Action<DataManager, int> write, int sample = 37) =>
        Whole(key, 0, _ => PlayerPrefs.GetInt(key, 0), write, sample);

    public static IEnumerable<KeyRow> Rows()
    {
        // balances, purchases, ads
        yield return Dec("Coins", 0, d => d.GetTotalCoins(), (d, v) => d.adjustTotalCoins(v - d.GetTotalCoins(), "Test"));
        yield return Dec("reviveCount", 5, d => d.GetReviveCount(), (d, v) => d.UpdateReviveCount(v - d.GetReviveCount(), "Test"));
        yield return RawWhole("totalearnedcoins", (d, v) => d.adjustTotalCoins(v, "Test"));
        yield return Whole("SpentCoins", 0, d => d.GetTotalSpentCoins(), (d, v) => d.SpentCoinOnShopping(v));
        yield return Whole("FeatherSync", 0, d => d.GetFeatherSync(), (d, v) => d.SetFeatherSync(v));
        yield return WholeFlag("staterPackPurchased", false, d => d.StarterPackPurchased, (d, v) => d.StarterPackPurchased = v, true);
        yield return WholeFlag("MegaSalePurchased", false, d => d.MegaSalePurchased, (d, v) => d.MegaSalePurchased = v, true);
        yield return WholeFlag("HoliSalePurchased", false, d => d.HoliSalePurchased, (d, v) => d.HoliSalePurchased = v, true);
        yield return WholeFlag("runnerPackPurchased", false, d => d.RunnerPackPurchased, (d, v) => d.RunnerPackPurchased = v, true);
        yield return Whole("AdRemoval", 0, d => d.getAdRemoval(), (d, v) => { d.SetAdRemoval(v); d.Save(); }, 1);
        yield return Whole("AdSubRemoval", 0, d => d.AdSubRemoval, (d, v) => { d.SetAdSubscription(v); d.Save(); }, 1);
        yield return WholeFlag("coinDoubler", false, d => d.IsCoinDoublerActive(), (d, _) => d.SetCoinDoublerActive(), true);

        // stocks, upgrade levels, boost distances
        yield return Dec("headStartCount", 0, d => d.GetHeadStartCount(), (d, v) => d.UpdateHeadStartCount(v));
        yield return Dec("megaHeadStartCount", 0, d => d.GetMegaHeadStartCount(), (d, v) => d.UpdateMegaHeadStartCount(v));
        yield return Dec("scoreBoosterCount", 0, d => d.GetScoreBoosterCount(), (d, v) => d.UpdateScoreBoosterCount(v));
        yield return Dec("hoverBoardCount", 0, d => d.GetHoverBoardCount(), (d, v) => d.UpdateHoverBoardCount(v));
        yield return Dec("ShielCount", 0, d => d.GetShieldCount(), (d, v) => d.UpdateShieldCount(v));
        yield return Dec("SpeedBoost", 0, d => d.GetSpeedBoostCount(), (d, v) => d.UpdateSpeedBoostCount(v));
        yield return Dec("Magnet", 0, d => d.GetMagnetCount(), (d, v) => d.UpdateMagnetCount(v));
        yield return Dec("CoinDoubler", 0, d => d.GetCoinDoublerCount(), (d, v) => d.UpdateCoinDoublerCount(v));
        for (int n = 0; n <= 16; n++)
        {
            var type = (PowerUpTypes)n;
            yield return Whole("PowerUp" + n, 0, d => d.getPowerUpLevel(type), (d, v) => { for (int i = 0; i < v; i++) d.upgradePowerUp(type); }, 3);
        }
        for (int n = 1; n <= 5; n++)
        {
            string id = n.ToString(CultureInfo.InvariantCulture);
            yield return Dec("upgrade_" + id, 0, d => d.GetUpgradeLevel(id), (d, v) => d.SetUpgradeLevel(id, v), 4);
        }
        yield return Whole("headStartDistance", 750, d => d.GetHeadStartPowerupDistance(), (d, v) => d.SetHeadStartPowerupDistance(v), 900);
        yield return Whole("megaHeadStartDistance", 1500, d => d.GetMegaHeadStartPowerupDistance(), (d, v) => d.SetMegaHeadStartPowerupDistance(v), 1800);
        yield return Whole("hoverBoardDistance", 750, d => d.GetHoverBoardPowerupDistance(), (d, v) => d.SetHoverBoardPowerupDistance(v), 800);

        // characters (character 0 is owned at every start, so its default is owned)
        for (int n = 1; n <= 8; n++)
        {
            int c = n;
            yield return new KeyRow("CharacterPurchased" + c, Form.DecimalText, false, d => d.IsCharacterPurchased(c), (d, _) => d.purchaseCharacter(c), true);
        }
        yield return Whole("SelectedCharacter", 0, d => d.getSelectedCharacter(), (d, v) => { d.purchaseCharacter(v); d.setSelectedCharacter(v); }, 3);

        // progression and badges
        yield return Whole("progressionLevel", 0, d => d.GetProgressionLevel(), (d, v) => d.SetProgressionLevel(v), 4);
        yield return Whole("earnedStars", 0, d => d.GetStarCount(), (d, v) => d.UpdateStarCount(v));
        yield return Dec("missions_completed", 0, d => d.GetTotalMissionsCompleted(), (d, v) => { for (int i = 0; i < v; i++) d.IncrementMissionsCompleted(); }, 3);
        yield return Dec("missions_completed_new", 0, d => d.GetCurrentMissionsCompleted(), (d, v) => d.IncrementCurrentMissionsCompleted(v), 2);
        yield return Whole("MissionSetCount", 0, d => d.GetMissionSetCount(), (d, v) => d.SetMissionSetCount(v));
        yield return Flag("SilverBadge", d => d.GetSilverbadge(), (d, v) => d.SetSilverBadge(v));
        yield return Flag("GoldBadge", d => d.GetGoldbadge(), (d, v) => d.SetGoldBadge(v));
        yield return Flag("BronzeBadge", d => d.GetBronzebadge(), (d, v) => d.SetBronzeBadge(v));
        yield return Flag("PlatinumBadge", d => d.GetPlatinumBadge(), (d, v) => d.SetPlatinumBadge(v));
        yield return Whole("LapCount_", 0, d => d.GetLapcount(), (d, v) => d.SetLapcount(v));
        yield return Whole("LapCountForMission", 0, d => d.GetLapCountForMission(), (d, v) => d.SetLapCountForMission(v));

        // scores and run history
        yield return Dec("HighScore", 0, d => d.getHighScore(), (d, v) => d.setHighScore(v));
        yield return Dec("UnsubmittedHighScore", 0, d => d.GetUnsubmittedHighScore(), (d, v) => d.SetUnsubmittedHighScore(v));
        yield return Whole("BeatYourOwnScoreCount", 0, d => d.GetBeatYourOwnScoreCount(), (d, v) => d.SetBeatYourOwnScoreCount(v));
        yield return Whole("longest_run", 0, d => d.GetLongestRun(), (d, v) => d.UpdateLongestRun(v));
        yield return Whole("most_coins_in_one_run", 0, d => d.GetMostCoinsInOneRun(), (d, v) => d.UpdateMostCoinsInOneRun(v));
        yield return Whole("distance_covered", 0, d => d.GetTotalDistanceCovered(), (d, v) => d.UpdateTotalDistanceCovered(v));
        yield return Whole("OnlyDistance_covered", 0, d => d.GetRunOnlyDistance(), (d, v) => { d.UpdateOnlyDistance(v); d.UpdateRunDistance(); });
        yield return Whole("totalTimePlayerSurvived", 0, d => d.GetTotalTimePlayerSurvived(), (d, v) => { d.timeSurvived = v + 0.75f; d.UpdateTotalTimePlayerSurvived(); });
        yield return Whole("PlayCount", 0, d => d.getPlayCount(), (d, v) => d.SetPlayCount(v));
        yield return Whole("PlayCount_Mission", 0, d => d.getPlayCountForMission(), (d, v) => d.SetPlayCountForMission(v));
        yield return Whole("RunNumber", 0, d => d.RunNumber, (d, v) => d.RunNumber = v);
        yield return Whole("mega_naans_count", 0, d => d.GetTotalMegaNaanCollected(), (d, v) => { for (int i = 0; i < v; i++) d.IncrementTotalMegaNaansCollected(); }, 3);
        yield return Whole("mega_naans_in_one_run", 0, d => d.GetMaxMegaNaansInOneRunCount(), (d, v) => { for (int i = 0; i < v; i++) d.IncrementMegaNaansInThisRun(); d.UpdateMaxMegaNaansInOneRunCount(); }, 3);
        yield return Dec("_OnPauseScore_", 0, d => d.GetScoreOnPause(), (d, v) => d.SetScoreOnPause(v));
        yield return Dec("_OnPauseCoins_", 0, d => d.GetCoinsOnPause(), (d, v) => d.SetCoinsOnPause(v));
        yield return Whole("PromotionScoreMinor_0", 0, d => d.GetPromotionScoreMinor(), (d, v) => d.SetPromotionScoreMinor(v));

        // settings and prompts
        yield return WholeFlag("music", true, d => d.getMusicState(), (d, v) => d.setMusicState(v), false);
        yield return WholeFlag("sfx", true, d => d.getSFXState(), (d, v) => d.setSFXState(v), false);
        yield return WholeFlag("tutorial", true, d => d.getTutorialState(), (d, v) => d.setTutorialState(v), false);
        yield return Whole("language", 0, d => d.getLanguage(), (d, v) => d.setLanguage(v), 5);
        yield return Flag("RateusPanel", d => d.GetRatePanelStatus(), (d, v) => d.SetRatePanelStatus(v));
        yield return Flag("Feedback", d => d.GetFeedbackStatus(), (d, v) => d.SetFeedbackStatus(v));
        yield return Whole("m_unseenRewards", 0, d => d.m_unseenRewards, (d, v) => d.m_unseenRewards = v);
        yield return WholeFlag("_WeeklyChallenge", false, d => d.CheckIfWeeklyChallengeIsAccepted(0), (d, v) => d.SetWeeklyChallengeAccepted(v), true);

        // statistics and mission counters
        yield return Whole("Coins_Left", 0, d => d.GetLeftCoins(), (d, v) => { d.SetLeftCoins(v); d.SaveData(); });
        yield return Whole("Coins_Right", 0, d => d.GetRightCoins(), (d, v) => { d.SetRightCoins(v); d.SaveData(); });
        yield return Whole("Coins_Centre", 0, d => d.GetCentreCoins(), (d, v) => { d.SetCentreCoins(v); d.SaveData(); });
        yield return Whole("Coins_Magnet", 0, d => d.GetMagnetCoins(), (d, v) => d.SetMagnetCoins(v));
        yield return Whole("Coins_Wings", 0, d => d.GetWingsCoins(), (d, v) => d.SetWingsCoins(v));
        yield return Whole("Coins_Mission", 0, d => d.GetTotalCoinsForMission(), (d, v) => d.adjustMissionCoins(v));
        yield return Whole("CollectedCoinsForMission", 0, d => d.GetCollectedCoinsForMission(), (d, v) => { d.UpdateCollectedCoinsForMission(v); d.SaveData(); });
        yield return Whole("JumpCount", 0, d => d.GetJumpCount(), (d, v) => { d.SetJumpCount(v); d.SaveData(); });
        yield return Whole("CentreJumpCount", 0, d => d.GetCentreJumpCount(), (d, v) => { d.SetCentreJumpCount(v); d.SaveData(); });
        yield return Whole("RightJumpCount", 0, d => d.GetRightJumpCount(), (d, v) => { d.SetRightJumpCount(v); d.SaveData(); });
        yield return Whole("LeftJumpCount", 0, d => d.GetLeftJumpCount(), (d, v) => { d.SetLeftJumpCount(v); d.SaveData(); });
        yield return Whole("JumpCount_OneRun", 0, d => d.GetJumpCount_OneRun(), (d, v) => { d.SetJumpCount_OneRun(v); d.Save(); });
        yield return Whole("SlideCount", 0, d => d.GetSlideCount(), (d, v) => d.SetSlideCount(v));
        yield return Whole("CentreSlideCount", 0, d => d.GetCentreSlideCount(), (d, v) => d.SetCentreSlideCount(v));
        yield return Whole("LeftSlideCount", 0, d => d.GetLeftSlideCount(), (d, v) => d.SetLeftSlideCount(v));
        yield return Whole("RightSlideCount", 0, d => d.GetRightSlideCount(), (d, v) => d.SetRightSlideCount(v));
        yield return Whole("taxiJumpCount", 0, d => d.GetTaxiJumpCount(), (d, v) => d.SetTaxiJumpCount(v));
        yield return Whole("pipeSlideCount", 0, d => d.GetSlidePipeCount(), (d, v) => d.SetSlidePipeCount(v));
        yield return Whole("potSlideCount", 0, d => d.GetSlidePotCount(), (d, v) => d.SetSlidePotCount(v));
        yield return Whole("jumpCarCount", 0, d => d.GetJumpCarCount(), (d, v) => d.SetJumpCarCount(v));
        yield return Whole("signalAvoidedCount", 0, d => d.GetSignalAvoidedCount(), (d, v) => d.SetSignalAvoidedCount(v));
        yield return Whole("manholeStrafeCount", 0, d => d.GetManholeStrafeCount(), (d, v) => d.SetManholeStrafeCount(v));
        yield return Whole("numOfMagnetPowerUpsCollected", 0, d => d.GetNumOfMagnetPowerUpsCollected(), (d, v) => d.SetNumOfMagnetPowerUpsCollected(v));
        yield return Dec("numOfSpeedPowerUpsCollected", 0, d => d.GetNumOfSpeedPowerUpsCollected(), (d, v) => d.SetNumOfSpeedPowerUpsCollected(v));
        yield return Dec("numOfDoublePowerUpsCollected", 0, d => d.GetNumOfDoublePowerUpsCollected(), (d, v) => d.SetNumOfDoublePowerUpsCollected(v));
        yield return Dec("numOfShieldPowerUpsCollected", 0, d => d.GetNumOfShieldPowerUpsCollected(), (d, v) => d.SetNumOfShieldPowerUpCollected(v));
        yield return Whole("numOfMagnetPowerUpsCollected_misssion", 0, d => d.GetNumOfMagnetPowerUpsCollectedForMission(), (d, v) => d.SetNumOfMagnetPowerUpsCollectedForMission(v));
        yield return Whole("numOfSpeedPowerUpsCollected_misssion", 0, d => d.GetNumOfSpeedPowerUpsCollectedForMission(), (d, v) => d.SetNumOfSpeedPowerUpsCollectedForMission(v));
        yield return Whole("numOfDoubleCoinPowerUpsCollected_misssion", 0, d => d.GetNumOfDoubleCoinPowerUpsCollectedForMission(), (d, v) => d.SetNumOfDoubleCoinPowerUpsCollectedForMission(v));
        yield return Whole("numOfShieldPowerUpsCollected_misssion", 0, d => d.GetNumOfShieldPowerUpCollectedForMission(), (d, v) => d.SetNumOfShieldPowerUpCollectedForMission(v));
        yield return Whole("numOfMegaCoinsCollected_ForMission", 0, d => d.GetNumOfMegaCoinsCollected_ForMission(), (d, v) => d.SetNumOfMegaCoinsCollected_ForMission(v));
        yield return Real("CumulativeDistanceMoved_LifeTime", 0f, d => d.GetCumulativeDistanceMoved_LifeTime(), (d, v) => { d.SetCumulativeDistanceMoved_LifeTime(v); d.SaveData(); });
        yield return Real("cumulativeDistanceForMission_NoPowerUps", 0f, d => d.GetCumulativeDistanceMovedForMission_NoPowerUps(), (d, v) => { d.SetCumulativeDistanceMovedForMission_NoPowerUps(v); d.SaveData(); });
        yield return Whole("TotalJetpackCollectedForMission", 0, d => d.GetTotalJetpackCollectedForMission(), (d, v) => { d.SetTotalJetpackCollectedForMission(v); d.Save(); });
        yield return Whole("TotalSkippedMission", 0, d => d.GetTotalSkippedMission(), (d, v) => { d.SetTotalSkippedMission(v); d.Save(); });
        yield return Whole("NextFriendsScore", 0, d => d.GetNextFriendsScore(), (d, v) => { d.SetNextFriendsScore(v); d.Save(); });
        yield return Whole("UsedHeadStartCount", 0, d => d.GetUsedHeadStartCount(), (d, v) => d.SetUsedHeadStartCount(v));
        yield return Whole("UsedMegaHeadStartCount", 0, d => d.GetUsedMegaHeadStartCount(), (d, v) => d.SetUsedMegaHeadStartCount(v));
        yield return Whole("BoughtMysteryBoxCount", 0, d => d.GetBoughtMysteryBoxCount(), (d, v) => d.SetBoughtMysteryBoxCount(v));
        yield return Whole("TimerMysteryBoxOpenCount", 0, d => d.GetTimerMysteryBoxOpenCount(), (d, v) => d.SetTimerMysteryBoxOpenCount(v));
        yield return Whole("BeatTotalFriendsCount", 0, d => d.GetBeatTotalFriendsCount(), (d, v) => d.SetBeatTotalFriendsCount(v));
        yield return Whole("BeatTotalNoLoginFriendsCount", 0, d => d.GetBeatTotalNoLoginFriendsCount(), (d, v) => d.SetBeatTotalNoLoginFriendsCount(v));

        // daily word challenge
        yield return Text("_ActiveDailyChallengeWord_En", "", d => d.GetActiveDailyChallengeWord_En(), (d, v) => d.SetActiveDailyChallengeWord_En(v));
        yield return Text("_ActiveDailyChallengeWord_Ar", "", d => d.GetActiveDailyChallengeWord_Ar(), (d, v) => d.SetActiveDailyChallengeWord_Ar(v), "طائرة");
        yield return Text("_ActiveDailyChallengeLang", "Ar", d => d.GetDailyChallengeLanguage(), (d, v) => d.SetDailyChallengeLanguage(v), "En");
        yield return Text("_ActiveDailyChallengeDate", "", d => d.GetActiveDailyChallengeDate(), (d, v) => d.SetActiveDailyChallengeDate(v), "639013536000000000");
        yield return Text("_ActiveDailyChallengePickedUpWord", "", d => d.GetActiveDailyChallengePickedUpWord(), (d, v) => d.SetActiveDailyChallengePickedUpWord(v), "KI");
        yield return Whole("DailyLettersCount", 0, d => d.GetDailyLettersCount(), (d, v) => d.SetDailyLettersCount(v));
        yield return Whole("TodayDayCount", 0, d => d.GetTotalDaysForDailyChallenge(), (d, v) => d.SetTotalDaysForDailyChallenge(v), 6);
        yield return Whole("ContinuousDayForDailChallenge", 0, d => d.GetContinuousDayForDailChallenge(), (d, v) => d.SetContinuousDayForDailChallenge(v));
        yield return RawWhole("YesterDayFinished", (d, _) => { d.SetActiveDailyChallengeWord_En("KITE"); d.SetActiveDailyChallengePickedUpWord("KITE"); }, 1);
        yield return Whole("TimerId", 0, d => d.GetActiveTimerId(), (d, v) => d.SetActiveTimerId(v));
        yield return WholeFlag("IsDailyChallengeCompleted", false, d => d.GetIsDailyChallengeCompleted(), (d, v) => d.SetIsDailyChallengeCompleted(v), true);

        // mystery boxes and milestones
        yield return Whole("numOfMysteryBoxCollected", 0, d => d.GetNumOfMysteryBoxCollected(), (d, v) => d.SetNumOfMysteryBoxCollected(v));
        yield return Whole("LastMileStone", 0, d => d.milestoneIndex, (d, v) => { for (int i = 0; i < v; i++) d.UnlockMilestoneCheat(); }, 2);
        yield return Real("MileStone", 0f, d => PlayerPrefs.GetFloat("MileStone", 0f), (d, v) => d.UpdateMilestone(v), 399.5f);
    }

    public static TheoryData<KeyRow> AllRows() => new(Rows());

    [Fact]
    public void Every_key_is_listed_once()
    {
        var keys = Rows().Select(r => r.Key).ToList();
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void A_fresh_install_reads_every_default()
    {
        using var fixture = new DataStoreFixture();
        var store = fixture.Boot();
        var wrong = Rows().Where(r => !Equals(r.Read(store), r.Default)).Select(r => $"{r.Key}={r.Read(store)}").ToList();
        Assert.Empty(wrong);
        // what start-up itself establishes
        Assert.True(store.IsCharacterPurchased(0));
        Assert.Equal(1, PlayerPrefs.GetInt("FirstTimeLaunch", 0));
        Assert.Equal("[]", PlayerPrefs.GetString("TotalMilestoneCleared", "x"));
        Assert.StartsWith("[{\"milestone\":", PlayerPrefs.GetString("MileStoneData", ""));
    }

    [Theory]
    [MemberData(nameof(AllRows))]
    public void Every_form_round_trips_through_a_restart(KeyRow row)
    {
        using var fixture = new DataStoreFixture();
        row.Write(fixture.Boot(), row.Sample);
        AssertStoredInForm(row);
        var restarted = fixture.Restart();
        Assert.Equal(row.Sample, row.Read(restarted));
    }

    [Theory]
    [MemberData(nameof(AllRows))]
    public void A_value_of_the_wrong_kind_reads_as_the_default(KeyRow row)
    {
        using var fixture = new DataStoreFixture();
        fixture.Boot();
        switch (row.Form)
        {
            case Form.DecimalText: PlayerPrefs.SetInt(row.Key, 1); break;
            case Form.Whole: PlayerPrefs.SetString(row.Key, "0"); break;
            case Form.Real: PlayerPrefs.SetString(row.Key, "12.5"); break;
            case Form.Text: PlayerPrefs.SetInt(row.Key, 3); break;
            case Form.FlagText: PlayerPrefs.SetInt(row.Key, 1); break;
        }
        Assert.Equal(row.Default, row.Read(fixture.Restart()));
    }

    [Theory]
    [InlineData("12a", 7)]
    [InlineData(" 42", 42)]
    [InlineData("42 ", 42)]
    [InlineData("-3", -3)]
    [InlineData("+8", 8)]
    [InlineData("", 7)]
    [InlineData("99999999999", 7)]
    [InlineData("4.0", 7)]
    public void Decimal_text_that_does_not_parse_reads_as_the_default(string stored, int expected)
    {
        DataStoreFixture.Clean();
        PlayerPrefs.SetString("HighScore", stored);
        Assert.Equal(expected, SecurePlayerPrefs.GetInt("HighScore", 7, ""));
    }

    [Fact]
    public void A_balance_that_is_not_a_number_reads_as_its_default_with_one_log_line()
    {
        var lines = new List<string>();
        void OnLog(LogType type, string line) { if (line.Contains("\"reviveCount\"", StringComparison.Ordinal)) lines.Add(line); }
        Debug.MessageLogged += OnLog;
        try
        {
            using var fixture = new DataStoreFixture();
            PlayerPrefs.SetInt("FirstTimeLaunch", 1);
            PlayerPrefs.SetString("reviveCount", "five");
            var store = fixture.Boot();
            Assert.Equal(5, store.GetReviveCount());
            Assert.Equal(5, store.GetReviveCount());
            Assert.Single(lines);
        }
        finally { Debug.MessageLogged -= OnLog; }
    }

    [Theory]
    [InlineData("staterPackPurchased", 7, true)]
    [InlineData("coinDoubler", 2, false)]
    public void Whole_number_flags_read_as_their_rule_says(string key, int stored, bool expected)
    {
        using var fixture = new DataStoreFixture();
        PlayerPrefs.SetInt(key, stored);
        var store = fixture.Boot();
        Assert.Equal(expected, key == "coinDoubler" ? store.IsCoinDoublerActive() : store.StarterPackPurchased);
    }

    [Fact]
    public void A_character_key_holding_2_is_not_owned_so_its_price_shows_and_selection_is_refused()
    {
        using var fixture = new DataStoreFixture();
        SecurePlayerPrefs.SetInt("CharacterPurchased3", 2, "");
        var store = fixture.Boot();
        Assert.False(store.IsCharacterPurchased(3));
        Assert.Equal(StaticData.instance.characterCost[3], store.getCharacterCost(3));
        store.setSelectedCharacter(3);
        Assert.Equal(0, store.getSelectedCharacter());
        Assert.Equal(-1, store.getCharacterCost(0));
    }

    [Fact]
    public void A_badge_text_other_than_0_reads_as_earned()
    {
        using var fixture = new DataStoreFixture();
        PlayerPrefs.SetString("GoldBadge", "yes");
        Assert.True(fixture.Boot().GetGoldbadge());
    }

    private static void AssertStoredInForm(KeyRow row)
    {
        switch (row.Form)
        {
            case Form.DecimalText:
                string expected = row.Sample is bool ? "1" : ((int)row.Sample).ToString(CultureInfo.InvariantCulture);
                Assert.Equal(expected, PlayerPrefs.GetString(row.Key, "<not text>"));
                break;
            case Form.Whole:
                Assert.NotEqual(int.MinValue, PlayerPrefs.GetInt(row.Key, int.MinValue));
                break;
            case Form.Real:
                Assert.False(float.IsNaN(PlayerPrefs.GetFloat(row.Key, float.NaN)));
                break;
            case Form.Text:
                Assert.Equal(row.Sample, PlayerPrefs.GetString(row.Key, "<not text>"));
                break;
            case Form.FlagText:
                Assert.Equal("1", PlayerPrefs.GetString(row.Key, "<not text>"));
                break;
        }
    }
}
