/*
 * Runs every mission family through the same life cycle, using the Drivers dictionary to raise the
 * counter that the family watches. The main theory sets a value just short of the goal, then one
 * that reaches it, first in the wrong run state and then in the right one, and finally checks the
 * reset and that nothing completes twice. Static UpgradeLevels stands behind the upgrade reader,
 * so a driver can change levels after the mission was placed. The tests below it cover what the
 * common cycle cannot show: baselines, lane changes, window edges, power-up queries and
 * allocations.
 */
using Brakkon;

namespace Brakkon.Tests.Missions;

/// <summary>
/// Every mission family, driven through the game's frames: its counter is scripted up to one
/// short of the goal (or the window's edge), then to the goal; the mission completes exactly
/// then, under its run rule, and the family's reset leaves its counter at zero.
/// </summary>
public class FamilyTableTests : IDisposable
{
    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Placed as the goal of each family in the theory, whatever number its id carries. The
    /// friend-score and upgrade drivers compute with it too, so they follow if it changes.
    /// </summary>
    private const int Goal = 12;
    /// <summary>
    /// Shared by the Upgrade driver and the reader installed in the theory. The driver sets entry 0
    /// to 3 + v - Goal + 1: a v of 11 gives 3, the level at activation, and 12 gives 4, one upgrade
    /// more. Being static, it has to be put back to 3 at the start of each case.
    /// </summary>
    private static readonly int[] UpgradeLevels = new int[4];

    /// <summary>
    /// Set brings the family's counter to the given value. ResetProbe is for families whose counter
    /// stays above zero after a reset: Collect_Coins_N adds a stored 2 to the run's v - 2 coins,
    /// and since the run's coins remain, only the stored part can be checked for zero.
    /// </summary>
    private sealed record Driver(Action<MissionFixture, double> Set, Func<MissionFixture, double>? ResetProbe = null);

    /// <summary>
    /// Shortcut for the common case, where raising the counter takes nothing but the DataManager.
    /// </summary>
    private static Driver Field(Action<DataManager, double> set) => new((f, v) => set(f.Data, v));

    // How a run raises each family's counter, and which value its reset must zero.
    private static readonly Dictionary<string, Driver> Drivers = new()
    {
        ["Run_N"] = Field((d, v) => d.CumulativeDistanceMoved_LifeTime = (float)v),
        ["Run_N_OneRun"] = Field((d, v) => d.cumulativeDistanceForMission = (float)v),
        ["Run_N_NoCoins"] = Field((d, v) => d.cumulativeDistanceForMission_NoCoins = (float)v),
        ["Run_N_NoPowerups"] = Field((d, v) => d.CumulativeDistanceMovedForMission_NoPowerUps = (float)v),
        ["Run_Space_N"] = Field((d, v) => d.cumulativeDistanceForMission = (float)v),
        ["Run_N_Character"] = Field((d, v) => d.CumulativeDistanceMoved_LifeTime = (float)v),
        ["Run_Time_N"] = Field((d, v) => d.timeSurvived = (float)v),
        ["Survive_N_SingleRun"] = Field((d, v) => d.timeSurvived = (float)v),
        ["Stay_N_Same"] = Field((d, v) => d.timeSurvived = (float)v),
        ["Finish_N_Game"] = Field((d, v) => d.totalMovedDistanceForMission = (float)v),
        ["Finish_game_N"] = Field((d, v) => d.totalMovedDistanceForMission = (float)v),
        ["Jump_N"] = Field((d, v) => d.SetJumpCount((int)v)),
        ["Jump_N_Left"] = Field((d, v) => d.SetLeftJumpCount((int)v)),
        ["Jump_N_Right"] = Field((d, v) => d.SetRightJumpCount((int)v)),
        ["Jump_N_Middle"] = Field((d, v) => d.SetCentreJumpCount((int)v)),
        ["Jump_N_OneRun"] = Field((d, v) => d.JumpCount_OneRun = (int)v),
        ["Jump_N_Bulls"] = Field((d, v) => d.TaxiJumpCount = (int)v),
        ["Jump_Taxi_N"] = Field((d, v) => d.TaxiJumpCount = (int)v),
        ["Jump_Car_N"] = Field((d, v) => d.jumpCarCount = (int)v),
        ["Slide_N"] = Field((d, v) => d.SetSlideCount((int)v)),
        ["Slide_N_Left"] = Field((d, v) => d.SetLeftSlideCount((int)v)),
        ["Slide_N_Right"] = Field((d, v) => d.SetRightSlideCount((int)v)),
        ["Slide_N_Middle"] = Field((d, v) => d.SetCentreSlideCount((int)v)),
        ["Slide_Pipe_N"] = Field((d, v) => d.SlidePipeCount = (int)v),
        ["Slide_N_woods"] = Field((d, v) => d.SlidePipeCount = (int)v),
        ["Slide_N_pots"] = Field((d, v) => d.SlidePotCount = (int)v),
        ["Strafe_Signal_N"] = Field((d, v) => d.signalAvoidedCount = (int)v),
        ["Strafe_Manhole_N"] = Field((d, v) => d.SlidePotCount = (int)v),
        ["Collect_NC_Left"] = Field((d, v) => d.SetLeftCoins((int)v)),
        ["Collect_NC_Right"] = Field((d, v) => d.SetRightCoins((int)v)),
        ["Collect_NC_Middle"] = Field((d, v) => d.SetCentreCoins((int)v)),
        ["Collect_NC_Coins"] = Field((d, v) => d.TotalCollectedCoins = (int)v),
        ["Collect_NC_Single"] = Field((d, v) => d.levelCoins = (int)v),
        ["OneShot_Coins_N"] = Field((d, v) => d.levelCoins = (int)v),
        ["OneShot_Coins_N_Duplicate"] = Field((d, v) => d.levelCoins = (int)v),
        ["Collect_Coins_N"] = new((f, v) => { f.Data.SetTotalCoinsForMission(2); f.Data.levelCoins = (int)v - 2; }, f => f.Data.TotalMissionCoins),
        ["Exactly_N_Coins"] = new((f, v) => { f.Data.SetTotalCoinsForMission(7); f.Data.levelCoins = (int)v; }, f => f.Data.TotalMissionCoins),
        ["PickCoins_N_Magnet"] = Field((d, v) => d.SetMagnetCoins((int)v)),
        ["Pick_NC_Wings"] = Field((d, v) => d.SetWingsCoins((int)v)),
        ["Pick_N_Wings"] = Field((d, v) => d.TotalJetpackCollectedForMission = (int)v),
        ["Pick_N_Letters"] = Field((d, v) => d.SetDailyLettersCount((int)v)),
        ["Pick_N_Mcoin"] = Field((d, v) => d.SetNumOfMegaCoinsCollected_ForMission((int)v)),
        ["Collect_MegaCoin_N"] = Field((d, v) => d.SetNumOfMegaCoinsCollected_ForMission((int)v)),
        ["Pick_N_Magnet"] = Field((d, v) => d.SetNumOfMagnetPowerUpsCollectedForMission((int)v)),
        ["Collect_Magnet_N"] = Field((d, v) => d.SetNumOfMagnetPowerUpsCollectedForMission((int)v)),
        ["Pick_N_Shield"] = Field((d, v) => d.SetNumOfShieldPowerUpCollectedForMission((int)v)),
        ["Collect_Shield_N"] = Field((d, v) => d.SetNumOfShieldPowerUpCollectedForMission((int)v)),
        ["Pick_N_DCB"] = Field((d, v) => d.SetNumOfDoubleCoinPowerUpsCollectedForMission((int)v)),
        ["Collect_Double_N"] = Field((d, v) => d.SetNumOfDoubleCoinPowerUpsCollectedForMission((int)v)),
        ["Pick_N_SpeedB"] = Field((d, v) => d.SetNumOfSpeedPowerUpsCollectedForMission((int)v)),
        ["Collect_Speed_N"] = Field((d, v) => d.SetNumOfSpeedPowerUpsCollectedForMission((int)v)),
        ["Use_N_Headstart"] = Field((d, v) => d.SetUsedHeadStartCount((int)v)),
        ["Use_N_Mega"] = Field((d, v) => d.SetUsedMegaHeadStartCount((int)v)),
        ["Use_N_Feathers"] = Field((d, v) => d.SetFeatherSync((int)v)),
        ["Play_N_games"] = Field((d, v) => d.SetPlayCountForMission((int)v)),
        ["Play_Game_N"] = Field((d, v) => d.SetPlayCountForMission((int)v)),
        ["Complete_N_Challenge"] = Field((d, v) => d.SetContinuousDayForDailChallenge((int)v)),
        ["Complete_N_ChallengeRow"] = Field((d, v) => d.SetContinuousDayForDailChallenge((int)v)),
        ["Complete_N_Laps"] = Field((d, v) => d.SetLapCountForMission((int)v)),
        ["Beat_N_OwnScore"] = Field((d, v) => d.SetBeatYourOwnScoreCount((int)v)),
        ["Beat_N_FriendScore"] = new((f, v) => { f.Data.NextFriendsScore = Goal; f.Data.score = (float)v; }),
        ["Buy_N_Mystery"] = Field((d, v) => d.SetBoughtMysteryBoxCount((int)v)),
        ["Unlock_N_Mystery"] = Field((d, v) => d.SetTimerMysteryBoxOpenCount((int)v)),
        // Spending is counted from the activation; the lifetime total is never lowered.
        ["Spend_N_Coins"] = new((f, v) => f.Data.SpentCoinOnShopping((int)v + 1000 - f.Data.GetTotalSpentCoins())),
        ["Spend_Coins_N"] = new((f, v) => f.Data.SpentCoinOnShopping((int)v + 1000 - f.Data.GetTotalSpentCoins())),
        ["Skip_1_MissionN"] = Field((d, v) => d.TotalSkippedMission = (int)v),
        ["Upgrade"] = new((f, v) => UpgradeLevels[0] = 3 + (int)v - Goal + 1),
        ["Destroy_Box_N"] = new((f, v) => { }),
    };

    /// <summary>
    /// Passes the name rather than the family object, so each case is listed under a readable name
    /// and looks up its family and driver by it.
    /// </summary>
    public static IEnumerable<object[]> Families() => MissionFamilies.All.Select(f => new object[] { f.Name });

    [Fact]
    public void The_vocabulary_has_306_ids_in_68_families()
    {
        // The counts pin the vocabulary. The distinct count shows that no id belongs to two
        // families, and the comparison with the driver names makes a new family fail here until it
        // has a driver.
        Assert.Equal(68, MissionFamilies.All.Count);
        Assert.Equal(306, MissionFamilies.All.Sum(f => f.Ids.Length));
        Assert.Equal(306, MissionFamilies.All.SelectMany(f => f.Ids).Distinct().Count());
        Assert.Equal(MissionFamilies.All.Select(f => f.Name).OrderBy(n => n), Drivers.Keys.OrderBy(n => n));
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void Completes_exactly_at_its_goal_under_its_run_rule_and_resets(string name)
    {
        MissionFamily family = MissionFamilies.All.Single(f => f.Name == name);
        Driver driver = Drivers[name];
        // The first id stands for the whole family; its parsed info supplies the lower edge for
        // the window families.
        string id = family.Ids[0];
        MissionFamilies.TryGet(id, out MissionIdInfo info);
        // Level and reader must be in place before the mission is placed, because activation takes
        // the current level as the baseline.
        UpgradeLevels[0] = 3;
        MissionManager.UpgradeLevelReader = e => UpgradeLevels[e];
        // Spent before activation, so it must not count. The spend drivers then add only the
        // difference to 1000 + v: 11 for the first value, 1 more to reach 12, and 0 when the goal
        // is set again.
        if (name == "Spend_N_Coins" || name == "Spend_Coins_N") _f.Data.SpentCoinOnShopping(1000);
        _f.Run._gamePaused = true;   // the run's clocks stand still while the counters are scripted
        _f.Missions.activeMissions = new Mission?[3];   // the family alone: the first set's missions share counters
        Mission m = _f.Place(0, id, Goal);

        // A window is open at its lower edge, so the edge itself is still short and the next whole
        // number is inside: with an edge of 500, 500 must not complete and 501 must. Other
        // families use 11 and 12.
        bool windowed = family.Compare == MissionCompare.Window;
        double reach = windowed ? info.Lower + 1 : Goal;
        double shortOf = windowed ? info.Lower : Goal - 1;
        // Families without a run rule are driven in an active run as well; only those that wait
        // for the end get false.
        bool active = family.Run != MissionRun.Over;

        driver.Set(_f, shortOf);
        _f.Frames(3, active);
        // End-of-run families get a real end of the run here, so the short value is judged by
        // their own rule and not merely held back by it.
        if (!active) _f.Missions.gameOver();
        Assert.False(m.IsCompleted(), $"{name} completed before its goal");

        driver.Set(_f, reach);
        if (family.Run != MissionRun.Any)
        {
            // The wrong run state holds it back even with the goal reached.
            _f.Frames(3, !active);
            Assert.False(m.IsCompleted(), $"{name} completed outside its run rule");
        }
        // An end-of-run family needs a frame of a running game first, then gameActive lowered, and
        // only then gameOver, which is the call that judges it.
        if (active) _f.Frames(1, true);
        else { _f.Frames(1, true); _f.Run.gameActive = false; _f.Missions.gameOver(); }

        // Such a family stays open even now, so the checks on notification, reset and count below
        // do not apply to it.
        if (family.Compare == MissionCompare.Never)
        {
            Assert.False(m.IsCompleted());
            return;
        }
        Assert.True(m.IsCompleted(), $"{name} did not complete at its goal");
        // One notification, and the slot's in-game flag raised, show that completion went through
        // the normal path just once.
        Assert.Equal(1, _f.Screens.missionNotificationsShown);
        Assert.True(_f.Missions.MissionIngameStatus[0]);

        if (family.Reset != null)
        {
            // Uses the driver's probe where there is one, otherwise the counter the evaluation
            // itself reads.
            double after = driver.ResetProbe?.Invoke(_f) ?? family.Counter(_f.Missions, _f.Data, info);
            Assert.Equal(0, after);
        }
        // Completed once: the counter staying up never completes it twice.
        driver.Set(_f, reach);
        // The counter is back at the goal after the reset, so a mission that could complete again
        // would raise the total to 2.
        _f.Frames(3, active);
        Assert.Equal(1, _f.Data.GetTotalMissionsCompleted());
    }

    [Fact]
    public void Spending_for_a_mission_keeps_the_lifetime_total_for_the_achievement()
    {
        // The 700 spent before activation is left out of the mission's count: 499 is one short, 1
        // more completes it, and the lifetime total reads 700 + 499 + 1 = 1200. The frames run
        // with the game inactive, since spending happens outside a run.
        _f.Data.SpentCoinOnShopping(700);
        Mission m = _f.Place(0, "Spend_500_Coins", 500);
        _f.Data.SpentCoinOnShopping(499);
        _f.Frames(1, false);
        Assert.False(m.IsCompleted());
        _f.Data.SpentCoinOnShopping(1);
        _f.Frames(1, false);
        Assert.True(m.IsCompleted());
        Assert.Equal(1200, _f.Data.GetTotalSpentCoins());
        Assert.Equal(0, _f.Missions.SpentCoinsForMission);
    }

    [Fact]
    public void An_upgrade_mission_still_active_after_a_restart_can_complete()
    {
        int[] levels = [2, 0, 0, 0];
        MissionManager.UpgradeLevelReader = e => levels[e];
        _f.Missions.activeMissions = new Mission?[3];
        _f.Place(0, "Upgrade_Magnet", 1);   // the baseline is the level at activation: 2

        // From here on, the baseline of 2 can only come from what was stored at activation.
        _f.Restart();
        MissionManager.UpgradeLevelReader = e => levels[e];
        // The same mission is active again after the restart, without a new activation.
        var m = new Mission { id = "Upgrade_Magnet", missionGoal = 1, difficulty = MissionDifficulty.Easy };
        // The slots are filled directly and LoadMissionStatus is called instead of
        // ActivateMission, which would take a fresh baseline. Level 2 then completes nothing, and
        // level 3 is the one upgrade asked for.
        _f.Missions.activeMissions = [m, null, null];
        _f.Missions.LoadMissionStatus();
        _f.Frames(1, false);
        Assert.False(m.IsCompleted());
        levels[0] = 3;
        _f.Frames(1, false);
        Assert.True(m.IsCompleted());
    }

    [Fact]
    public void Stay_in_one_lane_starts_again_when_the_hero_changes_lane()
    {
        Mission m = _f.Place(0, "Stay_10_Same", 10);
        _f.Run._gamePaused = true;
        _f.Data.timeSurvived = 8;
        _f.Frames(1, true);
        // The lane change at 8 seconds moves the starting point. At 12 the hero has stayed 12 - 8
        // = 4 seconds, although the survival time is already past 10; at 18 the full 10 are
        // reached.
        _f.Missions.OnLaneChanged();
        _f.Data.timeSurvived = 12;
        _f.Frames(1, true);
        Assert.False(m.IsCompleted());
        Assert.Equal(4, _f.Missions.GetActiveMissionCurrentProgess(0));
        _f.Data.timeSurvived = 18;
        _f.Frames(1, true);
        Assert.True(m.IsCompleted());
    }

    [Fact]
    public void A_finish_window_waits_for_the_real_end_of_the_run()
    {
        Mission m = _f.Place(0, "Finish_500_Game", 500);
        _f.Frames(1, true);
        // 600 lies inside the window, so only the missing end of the run can hold the mission back
        // during the five inactive frames.
        _f.Data.totalMovedDistanceForMission = 600;
        // The hero died; the revive offer is up: the run is not over yet.
        _f.Frames(5, false);
        Assert.False(m.IsCompleted());
        _f.Missions.gameOver();
        Assert.True(m.IsCompleted());
    }

    /// <summary>
    /// Both edges, 500 and 800, are outside the window, while half a unit above the lower one is
    /// inside. The distance is compared as a fraction, not cut to a whole number.
    /// </summary>
    [Theory]
    [InlineData(500f, false)]
    [InlineData(800f, false)]
    [InlineData(500.5f, true)]
    [InlineData(3000f, false)]
    public void Finish_windows_are_strict(float distance, bool completes)
    {
        Mission m = _f.Place(0, "Finish_500_Game", 500);
        _f.Frames(1, true);
        _f.Data.totalMovedDistanceForMission = distance;
        _f.Run.gameActive = false;
        _f.Missions.gameOver();
        Assert.Equal(completes, m.IsCompleted());
    }

    [Fact]
    public void The_power_up_queries_match_every_piece_of_the_pattern()
    {
        // The three ids probe the matching. Pick with Wings counts as JetPack and Use with
        // Feathers as Revive, but PickCoins with Magnet is not a CoinMagnet mission, although it
        // contains the word Magnet.
        _f.Place(0, "Pick_6_Wings", 6);
        _f.Place(1, "PickCoins_50_Magnet", 50);
        _f.Place(2, "Use_3_Feathers", 3);
        Assert.True(_f.Missions.DoesActiveMissionContainPowerUp(PowerUpTypes.JetPack));
        Assert.False(_f.Missions.DoesActiveMissionContainPowerUp(PowerUpTypes.CoinMagnet));
        Assert.True(_f.Missions.DoesActiveMissionContainPowerUp(PowerUpTypes.Revive));
        Assert.False(_f.Missions.DoesActiveMissionContainPowerUp(PowerUpTypes.HeadStart));
        // A value that no active mission matches has to answer false, not throw.
        Assert.False(_f.Missions.DoesActiveMissionContainPowerUp((PowerUpTypes)40));
        Assert.True(_f.Missions.DoesActiveMissionsContainAnyPowerUp());
        // Completed missions no longer count. With slots 0 and 2 done, only the magnet coins
        // mission is left, and that one asks for no power-up.
        _f.Missions.activeMissions[0]!.MarkCompleteStatus(true);
        _f.Missions.activeMissions[2]!.MarkCompleteStatus(true);
        Assert.False(_f.Missions.DoesActiveMissionsContainAnyPowerUp());
    }

    [Fact]
    public void The_per_frame_evaluation_allocates_nothing()
    {
        _f.Place(0, "Jump_20", 20);
        _f.Place(1, "Run_1000_OneRun", 1000);
        _f.Place(2, "Exactly_100_Coins", 100);
        _f.Run.gameActive = true;
        // One evaluation before measuring, so that work done only on the first call is not charged
        // to the frames.
        _f.Missions.checkForCompletedMissions();
        var frames = new FrameAllocations();
        // The delegate is created once, outside the loop; converting the method on each pass could
        // allocate and spoil the count.
        Action evaluate = _f.Missions.checkForCompletedMissions;
        for (int i = 0; i < 1000; i++) frames.Frame(evaluate);
        // A total of zero bytes proves something only if enough frames were really counted, so
        // that is checked first.
        frames.AssertMostCounted();
        Assert.True(frames.Bytes == 0, frames.ToString());
    }
}
