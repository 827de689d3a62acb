/*
 * Decides when a mission is done and what the screens show for it, from one table that a static
 * constructor builds. A caller turns an id into a MissionIdInfo with TryGet, reads the value with
 * the family's Counter and the number to meet with TargetOf, then passes both to IsReached.
 * ShownProgress and Remaining take the same value and target, so the display follows the rule. The
 * counts live in DataManager and MissionManager, and several families read the same one, so an
 * Activate or Reset of one family also restarts the others on that count. IsReached does not look
 * at the family's Run, so that condition has to be held separately.
 */
namespace Brakkon;

/// <summary>When a family's rule may complete a mission.</summary>
public enum MissionRun
{
    /// <summary>Whatever the run is doing.</summary>
    Any,
    /// <summary>While a run is being played (<c>GameManager.gameActive</c>).</summary>
    Active,
    /// <summary>Only once the run has really ended (after the revive offer, at the run's close).</summary>
    Over,
}

/// <summary>How a family's counter is held against its target.</summary>
public enum MissionCompare
{
    /// <summary>
    /// Equality is enough and an overshoot still counts: with a target of 20, a counter that goes
    /// from 19 to 22 in one step completes, while 19.9 does not.
    /// </summary>
    AtLeast,
    /// <summary>
    /// Compares a double with ==, which works because the counter using it, levelCoins, moves in
    /// whole coins. For 300 coins, 299 and 301 both fail. Paired with MissionRun.Over, so merely
    /// passing through 300 during a run does not complete the mission.
    /// </summary>
    Exactly,
    /// <summary>Strictly inside the id's lower and upper bounds.</summary>
    Window,
    /// <summary>Strictly above the target (an upgrade level above its baseline).</summary>
    Above,
    /// <summary>At least the target, and the target is not 0 (no friend above means nothing to beat).</summary>
    AtLeastNonZero,
    /// <summary>
    /// Falls to the last arm of IsReached, which is false for any value and target. Destroy_Box_N
    /// uses it together with a counter that is constantly 0.
    /// </summary>
    Never,
}

/// <summary>What the counter is held against.</summary>
public enum MissionTarget
{
    /// <summary>
    /// The mission's own missionGoal, unscaled; TargetOf reaches it through its default arm.
    /// </summary>
    Goal,
    /// <summary>The goal times (level + 1): run distances grow with the player's level.</summary>
    GoalTimesLevel,
    /// <summary>
    /// DataManager.NextFriendsScore, read afresh on each call, so the target can move while the
    /// mission is active. The mission's own goal plays no part in the rule.
    /// </summary>
    FriendScore,
    /// <summary>
    /// The level stored for this upgrade entry when the mission became active. Held with Above, it
    /// asks for one more upgrade from there: with a baseline of 2, level 2 is not enough and level
    /// 3 is.
    /// </summary>
    UpgradeBaseline,
}

/// <summary>How the screens show a family.</summary>
public enum MissionDisplay
{
    /// <summary>Progress = the counter, goal = the target, remaining = target - counter.</summary>
    Counter,
    /// <summary>As Counter, but an overshoot shows no progress: the exact amount has to be hit again.</summary>
    Exact,
    /// <summary>The next friend's score: -1 (no counter in the text) while there is no friend above.</summary>
    FriendScore,
    /// <summary>No counter the player can follow: progress 0, the goal as written, the description left alone.</summary>
    Hidden,
}

/// <summary>
/// Returns a double so that fractional distances and seconds keep their fraction, while any int
/// count still fits exactly. The info argument matters to the Upgrade family alone, which picks its
/// table entry from it.
/// </summary>
public delegate double MissionCounter(MissionManager manager, DataManager data, MissionIdInfo info);
/// <summary>
/// Takes the same arguments as the counter, so one delegate can serve a whole family. It changes
/// shared state in the managers, and some of these also save it at once.
/// </summary>
public delegate void MissionReset(MissionManager manager, DataManager data, MissionIdInfo info);

/// <summary>
/// One mission family: ids that differ only in their number, one counter, one rule. Evaluation,
/// activation and the screens all read the family from here and nowhere else.
/// </summary>
public sealed class MissionFamily
{
    /// <summary>
    /// A label for the family as a whole; lookup goes through Ids and never through this.
    /// </summary>
    public required string Name { get; init; }
    /// <summary>
    /// Each id must be unique over the whole table, compared case by case; a repeated one makes the
    /// static constructor throw.
    /// </summary>
    public required string[] Ids { get; init; }
    /// <summary>
    /// Only reads. Starting a count again is left to Activate and Reset, so the rule and the
    /// screens can call this as often as they like.
    /// </summary>
    public required MissionCounter Counter { get; init; }
    /// <summary>
    /// Lane leaves this default and the one of Target in place, so changing either would change the
    /// rule of every family built through Lane.
    /// </summary>
    public MissionCompare Compare { get; init; } = MissionCompare.AtLeast;
    /// <summary>
    /// Chooses the arm of TargetOf; the mission's goal is read there at each call and not copied
    /// into the family.
    /// </summary>
    public MissionTarget Target { get; init; } = MissionTarget.Goal;
    /// <summary>
    /// Required, so a new family has to state its run condition instead of silently inheriting one.
    /// </summary>
    public required MissionRun Run { get; init; }
    /// <summary>The counter is recorded as the mission's <c>CurrentProgress</c> on every pass.</summary>
    public required bool KeepProgress { get; init; }
    /// <summary>Zeroes the family's counter when a mission of it becomes active.</summary>
    public MissionReset? Activate { get; init; }
    /// <summary>Zeroes the family's counter after a mission of it completes.</summary>
    public MissionReset? Reset { get; init; }
    /// <summary>
    /// Read by ShownProgress, ShownGoal and Remaining, and never by the rule, so changing it alters
    /// what the player sees but not when the mission completes.
    /// </summary>
    public MissionDisplay Display { get; init; } = MissionDisplay.Counter;
    /// <summary>An error-level line written just before a completion (kept for the analysts' filters).</summary>
    public string? CompletionLog { get; init; }
}

/// <summary>What one id adds to its family: the finish window, the upgrade table entry.</summary>
public sealed class MissionIdInfo
{
    /// <summary>
    /// Sets only what every id has. The bounds and the upgrade entry come through the object
    /// initializer and keep neutral values where an id has none.
    /// </summary>
    public MissionIdInfo(MissionFamily family, string id) { Family = family; Id = id; }
    public MissionFamily Family { get; }
    public string Id { get; }
    /// <summary>
    /// Exclusive lower bound, read only for Window families; it stays 0 for ids without a window.
    /// </summary>
    public double Lower { get; init; }
    /// <summary>
    /// Exclusive upper bound. An id of a Window family without bounds would keep 0 and 0, and since
    /// no value lies strictly between them its mission could not complete.
    /// </summary>
    public double Upper { get; init; }
    /// <summary>The upgrade table entry (0 magnet, 1 double coins, 2 shield, 3 speed); -1 for none.</summary>
    public int UpgradeEntry { get; init; } = -1;
}

/// <summary>The mission vocabulary: 306 ids in 68 families, looked up by id in one hash step.</summary>
public static class MissionFamilies
{
    /// <summary>
    /// The families in the order the table lists them, set once by the static constructor.
    /// </summary>
    public static IReadOnlyList<MissionFamily> All { get; }
    /// <summary>
    /// Static field initializers run before the body of the static constructor, so the dictionary
    /// exists when the constructor fills it. Only the constructor adds to it. The ordinal comparer
    /// makes ids case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, MissionIdInfo> ById = new(StringComparer.Ordinal);

    /// <summary>
    /// Gives false for a null or unknown id. Ids of one family share their MissionFamily object but
    /// each has its own MissionIdInfo.
    /// </summary>
    public static bool TryGet(string? id, out MissionIdInfo info)
    {
        if (id != null && ById.TryGetValue(id, out MissionIdInfo? found)) { info = found; return true; }
        // The null is hidden from the compiler's null checks, so a caller must look at the
        // returned bool before touching info.
        info = null!;
        return false;
    }

    /// <summary>
    /// The same test as TryGet for callers that do not need the info; null counts as unknown.
    /// </summary>
    public static bool IsKnown(string? id) => id != null && ById.ContainsKey(id);

    // ----- the numbers the rules use -----

    /// <summary>The number the family's counter is held against for this mission.</summary>
    public static int TargetOf(MissionManager manager, DataManager data, MissionIdInfo info, Mission mission) => info.Family.Target switch
    {
        MissionTarget.GoalTimesLevel => DataManager.Sat((long)mission.missionGoal * (data.GetProgressionLevel() + 1L)),
        MissionTarget.FriendScore => data.NextFriendsScore,
        MissionTarget.UpgradeBaseline => manager.GetUpgradeBaseline(info.UpgradeEntry),
        _ => mission.missionGoal,
    };

    /// <summary>
    /// Window ignores the target and uses the id's bounds: for Finish_500_Game, 500 fails, 500.5
    /// passes and 800 fails. A NaN counter reaches nothing, because each of these comparisons is
    /// false for it.
    /// </summary>
    public static bool IsReached(MissionIdInfo info, double value, int target) => info.Family.Compare switch
    {
        MissionCompare.AtLeast => value >= target,
        MissionCompare.Exactly => value == target,
        MissionCompare.Window => info.Lower < value && value < info.Upper,
        MissionCompare.Above => value > target,
        MissionCompare.AtLeastNonZero => target != 0 && value >= target,
        _ => false,
    };

    /// <summary>The whole part of a counter, kept inside the range of the screens' numbers.</summary>
    public static int Whole(double value)
    {
        // NaN would slip through both range tests below, as its comparisons are false, and reach a
        // cast with no defined result.
        if (double.IsNaN(value)) return 0;
        // Cuts toward zero instead of rounding: a distance of 1999.9 reads 1999, so the screen
        // does not show a full 2000 while IsReached still says no.
        double t = Math.Truncate(value);
        // The limits are tested before the cast, because casting a double outside the int range
        // gives no dependable number. Infinities also end at the limits here.
        return t >= int.MaxValue ? int.MaxValue : t <= int.MinValue ? int.MinValue : (int)t;
    }

    /// <summary>The progress the screens show; the same counter the rule reads.</summary>
    public static int ShownProgress(MissionIdInfo info, double value, int target) => info.Family.Display switch
    {
        MissionDisplay.Exact => value <= target ? Whole(value) : 0,
        MissionDisplay.FriendScore => target == 0 ? -1 : Whole(value),
        MissionDisplay.Hidden => 0,
        _ => Whole(value),
    };

    /// <summary>The goal the screens show.</summary>
    public static int ShownGoal(MissionIdInfo info, int target, Mission mission) =>
        info.Family.Display == MissionDisplay.Hidden ? mission.missionGoal : target;

    /// <summary>The amount still to go in the description; null when the description is left alone.</summary>
    public static int? Remaining(MissionIdInfo info, double value, int target)
    {
        // Both subtractions are done in long, since a large target minus a negative progress can
        // leave the int range; DataManager.Sat then brings the result back to an int.
        switch (info.Family.Display)
        {
            // Null is not the same as 0: a 0 passed to Mission.UpdateConcatDes would write a
            // counter of nothing left into the text.
            case MissionDisplay.Hidden: return null;
            // For an id containing "FriendScore", Mission.BuildCounted takes -1 as the sign to
            // show the description without a counter. With a friend at 5000 and a score of 1200.7,
            // the result is 3800.
            case MissionDisplay.FriendScore: return target == 0 ? -1 : DataManager.Sat((long)target - Whole(value));
            // Goes through ShownProgress so text and progress agree. For Exact with a target of
            // 300, a value of 320 shows progress 0 and 300 to go. For Counter the same numbers
            // give -20, which Mission.BuildCounted writes as 0.
            default: return DataManager.Sat((long)target - ShownProgress(info, value, target));
        }
    }

    // ----- the table -----

    private static string[] Ids(string format, params int[] numbers)
    {
        // Keeps the order of the numbers: "Jump_{n}_Left" with 25 and 50 gives Jump_25_Left and
        // Jump_50_Left.
        var ids = new string[numbers.Length];
        // The invariant culture keeps the ids identical whatever the device's language, which the
        // ordinal lookup depends on.
        for (int i = 0; i < numbers.Length; i++) ids[i] = format.Replace("{n}", numbers[i].ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return ids;
    }

    /// <summary>
    /// Shorthand for a plain counting family: at least the goal, shown as a counter. The one
    /// delegate serves as both Activate and Reset, so the count starts from zero when a mission
    /// becomes active and again after it completes. A family that needs two different delegates,
    /// another comparison or a completion log is written out with new().
    /// </summary>
    private static MissionFamily Lane(string name, string[] ids, MissionCounter counter, MissionRun run, bool keep, MissionReset zero) =>
        new() { Name = name, Ids = ids, Counter = counter, Run = run, KeepProgress = keep, Activate = zero, Reset = zero };

    /// <summary>
    /// Runs once, before the first use of the class. The shared delegates come first, then the
    /// families that use them, then the per-id numbers, and last the index that joins these. An
    /// exception here would leave the class unusable for the rest of the process.
    /// </summary>
    static MissionFamilies()
    {
        // Run distances: the lifetime distance is saved at once so a restart cannot bring back a counter that was zeroed.
        MissionReset zeroLifetime = static (m, d, i) =>
        {
            // These two run distances also feed the one-run, space and finish families, so
            // activating a lifetime mission restarts those counts as well.
            d.totalMovedDistanceForMission = 0; d.cumulativeDistanceForMission = 0;
            d.CumulativeDistanceMoved_LifeTime = 0; d.SaveCumulativeDistanceMoved_LifeTime();
        };
        // A finished lifetime mission starts its own count again, and only that: the run's distances
        // belong to the one-run and finish missions of the same set, which are still being played.
        MissionReset restartLifetime = static (m, d, i) =>
        {
            d.CumulativeDistanceMoved_LifeTime = 0; d.SaveCumulativeDistanceMoved_LifeTime();
        };
        // Used on activation only. The Reset of Run_N_OneRun and Run_Space_N clears
        // cumulativeDistanceForMission alone and leaves totalMovedDistanceForMission, which the
        // finish families still have to judge when the run ends.
        MissionReset zeroRun = static (m, d, i) => { d.totalMovedDistanceForMission = 0; d.cumulativeDistanceForMission = 0; };
        // Sets the value without a save call, unlike the no-power-ups distance below.
        MissionReset zeroNoCoins = static (m, d, i) => d.cumulativeDistanceForMission_NoCoins = 0;
        MissionReset zeroNoPowerUps = static (m, d, i) =>
        {
            // The save follows the zero at once, so the stored distance is overwritten too and not
            // only the one in memory.
            d.CumulativeDistanceMovedForMission_NoPowerUps = 0; d.SaveCumulativeDistanceMovedForMission_NoPowerUps();
        };
        // The time missions count from a mark of their own: the run's clock goes on into the player's time played.
        MissionReset zeroTime = static (m, d, i) => m.RestartMissionSeconds();
        // Makes two calls because SameLaneSeconds also has to begin again, for which it reports a
        // lane change. The first call is the one zeroTime makes, so a Stay mission also restarts
        // the seconds that Run_Time_N and Survive_N_SingleRun count.
        MissionReset zeroSameLane = static (m, d, i) => { m.RestartMissionSeconds(); m.OnLaneChanged(); };
        // Shared by Jump_N_Bulls and Jump_Taxi_N, which read the same TaxiJumpCount.
        MissionReset taxi = static (m, d, i) => d.SetTaxiJumpCount(0);
        // Shared by Slide_Pipe_N and Slide_N_woods: both count SlidePipeCount, so completing one
        // starts the other from zero.
        MissionReset pipe = static (m, d, i) => d.SetSlidePipeCount(0);
        // Serves Slide_N_pots and also Strafe_Manhole_N, whose counter is SlidePotCount in spite
        // of its name.
        MissionReset pot = static (m, d, i) => d.SetSlidePotCount(0);
        // From here to speed, each delegate serves one Pick family and one Collect family on the
        // same pickup count. The two differ in KeepProgress, which is true for Pick and false for
        // Collect.
        MissionReset mega = static (m, d, i) => d.SetNumOfMegaCoinsCollected_ForMission(0);
        MissionReset magnet = static (m, d, i) => d.SetNumOfMagnetPowerUpsCollectedForMission(0);
        MissionReset shield = static (m, d, i) => d.SetNumOfShieldPowerUpCollectedForMission(0);
        MissionReset doubler = static (m, d, i) => d.SetNumOfDoubleCoinPowerUpsCollectedForMission(0);
        MissionReset speed = static (m, d, i) => d.SetNumOfSpeedPowerUpsCollectedForMission(0);
        // Collect_Coins_N adds levelCoins to the mission total while a run is active: a total of
        // 60 and 45 coins in the run read 105, enough for a goal of 100. Outside a run the total
        // alone counts.
        MissionReset missionCoins = static (m, d, i) => d.SetTotalCoinsForMission(0);
        // Shared by Play_N_games and Play_Game_N, which both read PlayCountForMission.
        MissionReset plays = static (m, d, i) => d.SetPlayCountForMission(0);
        // Shared by Complete_N_Challenge and Complete_N_ChallengeRow. They read the same day count
        // and differ in when they may complete: the first at any time, the second during a run.
        MissionReset challenge = static (m, d, i) => d.SetContinuousDayForDailChallenge(0);
        // Spending restarts from the current total: the total itself also feeds an achievement.
        MissionReset spent = static (m, d, i) => m.RestartSpentCoins();

        // Shared by Run_N and Run_N_Character, so both move together. Their target is the plain
        // goal, not scaled by level as in the one-run families.
        MissionCounter lifetime = static (m, d, i) => d.CumulativeDistanceMoved_LifeTime;

        // A new family needs one entry here, with ids no other entry has. A Window family also
        // needs its bounds in windows, and an upgrade id its entry in upgrades. Entries with
        // neither Activate nor Reset, such as those on levelCoins, leave their counter as it is.
        var families = new List<MissionFamily>
        {
            new() { Name = "Run_N", Ids = Ids("Run_{n}", 2000, 5000, 8000, 11000, 14000), Counter = lifetime, Run = MissionRun.Active, KeepProgress = true, Activate = zeroLifetime, Reset = restartLifetime },
            new() { Name = "Run_N_OneRun", Ids = Ids("Run_{n}_OneRun", 1000, 2000, 3000, 4000, 5000), Counter = static (m, d, i) => d.cumulativeDistanceForMission, Target = MissionTarget.GoalTimesLevel, Run = MissionRun.Active, KeepProgress = true, Activate = zeroRun, Reset = static (m, d, i) => d.cumulativeDistanceForMission = 0 },
            new() { Name = "Run_N_NoCoins", Ids = Ids("Run_{n}_NoCoins", 500, 1500, 2500, 3500, 4500), Counter = static (m, d, i) => d.cumulativeDistanceForMission_NoCoins, Target = MissionTarget.GoalTimesLevel, Run = MissionRun.Active, KeepProgress = true, Activate = zeroNoCoins, Reset = zeroNoCoins },
            new() { Name = "Run_N_NoPowerups", Ids = Ids("Run_{n}_NoPowerups", 3000, 4000, 5000, 6000, 7000), Counter = static (m, d, i) => d.CumulativeDistanceMovedForMission_NoPowerUps, Target = MissionTarget.GoalTimesLevel, Run = MissionRun.Active, KeepProgress = true, Activate = zeroNoPowerUps, Reset = zeroNoPowerUps },
            new() { Name = "Run_Space_N", Ids = Ids("Run_Space_{n}", 1000, 2500, 5000), Counter = static (m, d, i) => d.cumulativeDistanceForMission, Run = MissionRun.Active, KeepProgress = false, Activate = zeroRun, Reset = static (m, d, i) => d.cumulativeDistanceForMission = 0 },
            // Shown and counted as the lifetime distance, so it completes by the same rule it shows.
            new() { Name = "Run_N_Character", Ids = Ids("Run_{n}_Character", 3000, 6000, 9000, 12000, 15000), Counter = lifetime, Run = MissionRun.Any, KeepProgress = true, Activate = zeroLifetime, Reset = restartLifetime },
            new() { Name = "Run_Time_N", Ids = Ids("Run_Time_{n}", 100, 200, 300), Counter = static (m, d, i) => m.MissionSeconds, Run = MissionRun.Any, KeepProgress = false, Activate = zeroTime, Reset = zeroTime },
            new() { Name = "Survive_N_SingleRun", Ids = Ids("Survive_{n}_SingleRun", 30, 50, 70, 90, 110), Counter = static (m, d, i) => m.MissionSeconds, Run = MissionRun.Any, KeepProgress = true, Activate = zeroTime, Reset = zeroTime },
            new() { Name = "Stay_N_Same", Ids = Ids("Stay_{n}_Same", 10, 20, 30, 40, 50), Counter = static (m, d, i) => m.SameLaneSeconds, Run = MissionRun.Any, KeepProgress = true, Activate = zeroSameLane, Reset = zeroSameLane },
            new() { Name = "Finish_N_Game", Ids = Ids("Finish_{n}_Game", 500, 1000, 1500, 2000, 2500), Counter = static (m, d, i) => d.totalMovedDistanceForMission, Compare = MissionCompare.Window, Run = MissionRun.Over, KeepProgress = false, Display = MissionDisplay.Hidden },
            new() { Name = "Finish_game_N", Ids = Ids("Finish_game_{n}", 1, 2, 3), Counter = static (m, d, i) => d.totalMovedDistanceForMission, Compare = MissionCompare.Window, Run = MissionRun.Over, KeepProgress = false, Display = MissionDisplay.Hidden },
            Lane("Jump_N", Ids("Jump_{n}", 20, 45, 70, 95, 120), static (m, d, i) => d.GetJumpCount(), MissionRun.Active, true, static (m, d, i) => { d.SetJumpCount(0); d.SaveJumpCount(); }),
            Lane("Jump_N_Left", Ids("Jump_{n}_Left", 25, 50, 75, 100, 125), static (m, d, i) => d.GetLeftJumpCount(), MissionRun.Active, true, static (m, d, i) => { d.SetLeftJumpCount(0); d.SaveLeftJumpCount(); }),
            Lane("Jump_N_Right", Ids("Jump_{n}_Right", 30, 55, 80, 105, 130), static (m, d, i) => d.GetRightJumpCount(), MissionRun.Active, true, static (m, d, i) => { d.SetRightJumpCount(0); d.SaveRightJumpCount(); }),
            Lane("Jump_N_Middle", Ids("Jump_{n}_Middle", 40, 65, 90, 115, 140), static (m, d, i) => d.GetCentreJumpCount(), MissionRun.Active, true, static (m, d, i) => { d.SetCentreJumpCount(0); d.SaveCentreJumpCount(); }),
            Lane("Jump_N_OneRun", Ids("Jump_{n}_OneRun", 35, 60, 85, 110, 135), static (m, d, i) => d.JumpCount_OneRun, MissionRun.Active, true, static (m, d, i) => d.JumpCount_OneRun = 0),
            Lane("Jump_N_Bulls", Ids("Jump_{n}_Bulls", 10, 15, 20, 25, 30), static (m, d, i) => d.TaxiJumpCount, MissionRun.Any, true, taxi),
            Lane("Jump_Taxi_N", Ids("Jump_Taxi_{n}", 5, 10, 20), static (m, d, i) => d.TaxiJumpCount, MissionRun.Any, false, taxi),
            Lane("Jump_Car_N", Ids("Jump_Car_{n}", 6, 10), static (m, d, i) => d.jumpCarCount, MissionRun.Any, false, static (m, d, i) => d.SetJumpCarCount(0)),
            Lane("Slide_N", Ids("Slide_{n}", 20, 40, 60, 80, 100), static (m, d, i) => d.GetSlideCount(), MissionRun.Active, true, static (m, d, i) => d.SetSlideCount(0)),
            Lane("Slide_N_Left", Ids("Slide_{n}_Left", 25, 45, 65, 85, 105), static (m, d, i) => d.GetLeftSlideCount(), MissionRun.Active, true, static (m, d, i) => d.SetLeftSlideCount(0)),
            Lane("Slide_N_Right", Ids("Slide_{n}_Right", 30, 50, 70, 90, 110), static (m, d, i) => d.GetRightSlideCount(), MissionRun.Active, true, static (m, d, i) => d.SetRightSlideCount(0)),
            Lane("Slide_N_Middle", Ids("Slide_{n}_Middle", 35, 55, 75, 95, 115), static (m, d, i) => d.GetCentreSlideCount(), MissionRun.Active, true, static (m, d, i) => d.SetCentreSlideCount(0)),
            Lane("Slide_Pipe_N", ["Slide_Pipe_5", "Slide_Pipe_5_Duplicate", "Slide_Pipe_6", "Slide_Pipe_8", "Slide_Pipe_10", "Slide_Pipe_10_Duplicate", "Slide_Pipe_20", "Slide_Pipe_20_Duplicate"], static (m, d, i) => d.SlidePipeCount, MissionRun.Any, false, pipe),
            Lane("Slide_N_woods", Ids("Slide_{n}_woods", 10, 15, 20, 25, 30), static (m, d, i) => d.SlidePipeCount, MissionRun.Any, true, pipe),
            Lane("Slide_N_pots", Ids("Slide_{n}_pots", 10, 15, 20, 25, 30), static (m, d, i) => d.SlidePotCount, MissionRun.Any, true, pot),
            Lane("Strafe_Signal_N", Ids("Strafe_Signal_{n}", 5, 10, 20), static (m, d, i) => d.signalAvoidedCount, MissionRun.Any, false, static (m, d, i) => d.SetSignalAvoidedCount(0)),
            Lane("Strafe_Manhole_N", Ids("Strafe_Manhole_{n}", 10, 20), static (m, d, i) => d.SlidePotCount, MissionRun.Any, false, pot),
            Lane("Collect_NC_Left", Ids("Collect_{n}C_Left", 100, 150, 200, 250, 300), static (m, d, i) => d.GetLeftCoins(), MissionRun.Any, true, static (m, d, i) => { d.SetLeftCoins(0); d.SaveLeftCoins(); }),
            Lane("Collect_NC_Right", Ids("Collect_{n}C_Right", 100, 150, 200, 250, 300), static (m, d, i) => d.GetRightCoins(), MissionRun.Any, true, static (m, d, i) => { d.SetRightCoins(0); d.SaveRightCoins(); }),
            Lane("Collect_NC_Middle", Ids("Collect_{n}C_Middle", 100, 150, 200, 250, 300), static (m, d, i) => d.GetCentreCoins(), MissionRun.Any, true, static (m, d, i) => { d.SetCentreCoins(0); d.SaveCenterCoins(); }),
            Lane("Collect_NC_Coins", Ids("Collect_{n}C_Coins", 300, 600, 900, 1200, 1500), static (m, d, i) => d.TotalCollectedCoins, MissionRun.Active, true, static (m, d, i) => d.SetCollectedCoinsForMission(0)),
            new() { Name = "Collect_NC_Single", Ids = Ids("Collect_{n}C_Single", 100, 300, 500, 700, 900), Counter = static (m, d, i) => d.levelCoins, Run = MissionRun.Any, KeepProgress = true },
            new() { Name = "OneShot_Coins_N", Ids = Ids("OneShot_Coins_{n}", 100, 500, 1000), Counter = static (m, d, i) => d.levelCoins, Run = MissionRun.Any, KeepProgress = false },
            new() { Name = "OneShot_Coins_N_Duplicate", Ids = Ids("OneShot_Coins_{n}_Duplicate", 100, 500, 1000), Counter = static (m, d, i) => d.levelCoins, Run = MissionRun.Any, KeepProgress = false },
            new() { Name = "Collect_Coins_N", Ids = Ids("Collect_Coins_{n}", 100, 500, 1000), Counter = static (m, d, i) => m.IsRunActive ? (double)d.TotalMissionCoins + d.levelCoins : d.TotalMissionCoins, Run = MissionRun.Active, KeepProgress = false, Activate = missionCoins, Reset = missionCoins },
            // The run's coins when the run has ended: what was banked before must not shift the target.
            new() { Name = "Exactly_N_Coins", Ids = Ids("Exactly_{n}_Coins", 100, 300, 500, 700, 900), Counter = static (m, d, i) => d.levelCoins, Compare = MissionCompare.Exactly, Run = MissionRun.Over, KeepProgress = true, Activate = missionCoins, Reset = missionCoins, Display = MissionDisplay.Exact },
            Lane("PickCoins_N_Magnet", Ids("PickCoins_{n}_Magnet", 50, 100, 150, 200, 250), static (m, d, i) => d.GetMagnetCoins(), MissionRun.Any, true, static (m, d, i) => d.SetMagnetCoins(0)),
            Lane("Pick_NC_Wings", Ids("Pick_{n}C_Wings", 100, 200, 300, 400, 500), static (m, d, i) => d.GetWingsCoins(), MissionRun.Any, true, static (m, d, i) => d.SetWingsCoins(0)),
            Lane("Pick_N_Wings", Ids("Pick_{n}_Wings", 6, 11, 16, 21, 26), static (m, d, i) => d.TotalJetpackCollectedForMission, MissionRun.Any, true, static (m, d, i) => { d.TotalJetpackCollectedForMission = 0; d.Save(); }),
            Lane("Pick_N_Letters", Ids("Pick_{n}_Letters", 6, 8, 10, 12, 14), static (m, d, i) => d.GetDailyLettersCount(), MissionRun.Any, true, static (m, d, i) => d.SetDailyLettersCount(0)),
            Lane("Pick_N_Mcoin", Ids("Pick_{n}_Mcoin", 2, 7, 12, 17, 22), static (m, d, i) => d.numOfMegaCoinsCollected_ForMission, MissionRun.Any, true, mega),
            Lane("Collect_MegaCoin_N", Ids("Collect_MegaCoin_{n}", 1, 2, 3), static (m, d, i) => d.numOfMegaCoinsCollected_ForMission, MissionRun.Any, false, mega),
            Lane("Pick_N_Magnet", Ids("Pick_{n}_Magnet", 1, 6, 11, 16, 21), static (m, d, i) => d.GetNumOfMagnetPowerUpsCollectedForMission(), MissionRun.Any, true, magnet),
            Lane("Collect_Magnet_N", Ids("Collect_Magnet_{n}", 1, 2, 3), static (m, d, i) => d.GetNumOfMagnetPowerUpsCollectedForMission(), MissionRun.Any, false, magnet),
            Lane("Pick_N_Shield", Ids("Pick_{n}_Shield", 3, 8, 13, 18, 23), static (m, d, i) => d.GetNumOfShieldPowerUpCollectedForMission(), MissionRun.Any, true, shield),
            Lane("Collect_Shield_N", Ids("Collect_Shield_{n}", 1, 2, 3), static (m, d, i) => d.GetNumOfShieldPowerUpCollectedForMission(), MissionRun.Any, false, shield),
            Lane("Pick_N_DCB", Ids("Pick_{n}_DCB", 4, 9, 14, 19, 24), static (m, d, i) => d.GetNumOfDoubleCoinPowerUpsCollectedForMission(), MissionRun.Any, true, doubler),
            Lane("Collect_Double_N", Ids("Collect_Double_{n}", 1, 2, 3), static (m, d, i) => d.GetNumOfDoubleCoinPowerUpsCollectedForMission(), MissionRun.Any, false, doubler),
            new() { Name = "Pick_N_SpeedB", Ids = Ids("Pick_{n}_SpeedB", 5, 10, 15, 20, 25), Counter = static (m, d, i) => d.GetNumOfSpeedPowerUpsCollectedForMission(), Run = MissionRun.Any, KeepProgress = true, Activate = speed, Reset = speed, CompletionLog = "SpeedBoost" },
            new() { Name = "Collect_Speed_N", Ids = Ids("Collect_Speed_{n}", 1, 2, 3), Counter = static (m, d, i) => d.GetNumOfSpeedPowerUpsCollectedForMission(), Run = MissionRun.Any, KeepProgress = false, Activate = speed, Reset = speed, CompletionLog = "SpeedBoost" },
            Lane("Use_N_Headstart", Ids("Use_{n}_Headstart", 2, 3, 4, 5, 6), static (m, d, i) => d.GetUsedHeadStartCount(), MissionRun.Any, true, static (m, d, i) => d.SetUsedHeadStartCount(0)),
            Lane("Use_N_Mega", Ids("Use_{n}_Mega", 2, 3, 4, 5, 6), static (m, d, i) => d.GetUsedMegaHeadStartCount(), MissionRun.Any, true, static (m, d, i) => d.SetUsedMegaHeadStartCount(0)),
            Lane("Use_N_Feathers", Ids("Use_{n}_Feathers", 3, 6, 9, 12, 15), static (m, d, i) => d.GetFeatherSync(), MissionRun.Any, true, static (m, d, i) => d.SetFeatherSync(0)),
            Lane("Play_N_games", Ids("Play_{n}_games", 3, 6, 9, 12, 15), static (m, d, i) => d.PlayCountForMission, MissionRun.Any, true, plays),
            Lane("Play_Game_N", ["Play_Game_3", "Play_Game_3_Duplicate", "Play_Game_5", "Play_Game_5_Duplicate", "Play_Game_8", "Play_Game_8_Duplicate"], static (m, d, i) => d.PlayCountForMission, MissionRun.Any, false, plays),
            Lane("Complete_N_Challenge", Ids("Complete_{n}_Challenge", 2, 4, 6, 8, 10), static (m, d, i) => d.GetContinuousDayForDailChallenge(), MissionRun.Any, true, challenge),
            Lane("Complete_N_ChallengeRow", Ids("Complete_{n}_ChallengeRow", 3, 4, 5, 6, 7), static (m, d, i) => d.GetContinuousDayForDailChallenge(), MissionRun.Active, true, challenge),
            Lane("Complete_N_Laps", Ids("Complete_{n}_Laps", 3, 6, 9, 12, 15), static (m, d, i) => d.GetLapCountForMission(), MissionRun.Any, true, static (m, d, i) => d.SetLapCountForMission(0)),
            // Counted in runs that beat the high score, and shown the same way.
            Lane("Beat_N_OwnScore", Ids("Beat_{n}_OwnScore", 1, 2, 3, 4, 5), static (m, d, i) => d.GetBeatYourOwnScoreCount(), MissionRun.Active, true, static (m, d, i) => d.SetBeatYourOwnScoreCount(0)),
            new() { Name = "Beat_N_FriendScore", Ids = Ids("Beat_{n}_FriendScore", 1, 2, 3, 4, 5), Counter = static (m, d, i) => d.getScore(false), Compare = MissionCompare.AtLeastNonZero, Target = MissionTarget.FriendScore, Run = MissionRun.Any, KeepProgress = false, Display = MissionDisplay.FriendScore },
            Lane("Buy_N_Mystery", Ids("Buy_{n}_Mystery", 3, 4, 5, 6, 7), static (m, d, i) => d.GetBoughtMysteryBoxCount(), MissionRun.Any, true, static (m, d, i) => d.SetBoughtMysteryBoxCount(0)),
            Lane("Unlock_N_Mystery", Ids("Unlock_{n}_Mystery", 2, 3, 4, 5, 6), static (m, d, i) => d.GetTimerMysteryBoxOpenCount(), MissionRun.Any, true, static (m, d, i) => d.SetTimerMysteryBoxOpenCount(0)),
            Lane("Spend_N_Coins", Ids("Spend_{n}_Coins", 500, 1000, 1500, 2000, 2500), static (m, d, i) => m.SpentCoinsForMission, MissionRun.Any, true, spent),
            new() { Name = "Spend_Coins_N", Ids = Ids("Spend_Coins_{n}", 1000, 2000, 3000), Counter = static (m, d, i) => m.SpentCoinsForMission, Run = MissionRun.Any, KeepProgress = false, Activate = spent, Reset = spent, CompletionLog = "Mission Unlocked" },
            Lane("Skip_1_MissionN", Ids("Skip_1_Mission{n}", 1, 2, 3, 4, 5), static (m, d, i) => d.TotalSkippedMission, MissionRun.Any, true, static (m, d, i) => { d.TotalSkippedMission = 0; d.Save(); }),
            new() { Name = "Upgrade", Ids = ["Upgrade_Magnet", "Upgrade_Double", "Upgrade_Shield", "Upgrade_Speed"], Counter = static (m, d, i) => m.GetUpgradeLevel(i.UpgradeEntry), Compare = MissionCompare.Above, Target = MissionTarget.UpgradeBaseline, Run = MissionRun.Any, KeepProgress = false, Activate = static (m, d, i) => m.StoreUpgradeBaseline(i.UpgradeEntry), Display = MissionDisplay.Hidden },
            new() { Name = "Destroy_Box_N", Ids = Ids("Destroy_Box_{n}", 10, 20), Counter = static (m, d, i) => 0, Compare = MissionCompare.Never, Run = MissionRun.Any, KeepProgress = false, Display = MissionDisplay.Hidden },
        };
        All = families;

        // Kept by id, apart from the families, because ids that share one rule have different
        // bounds.
        var windows = new Dictionary<string, (double, double)>(StringComparer.Ordinal)
        {
            // The widths are not regular, so bounds cannot be worked out from the id:
            // Finish_2000_Game spans 300, Finish_2500_Game 800 and Finish_game_3 only 100.
            ["Finish_500_Game"] = (500, 800), ["Finish_1000_Game"] = (1000, 1300), ["Finish_1500_Game"] = (1500, 1800),
            ["Finish_2000_Game"] = (2000, 2300), ["Finish_2500_Game"] = (2500, 3300),
            ["Finish_game_1"] = (500, 800), ["Finish_game_2"] = (1200, 1400), ["Finish_game_3"] = (1900, 2000),
        };
        // These numbers are passed on as UpgradeEntry to GetUpgradeLevel, GetUpgradeBaseline and
        // StoreUpgradeBaseline, so they must stay in step with the order of the upgrade table.
        var upgrades = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["Upgrade_Magnet"] = 0, ["Upgrade_Double"] = 1, ["Upgrade_Shield"] = 2, ["Upgrade_Speed"] = 3,
        };
        // Joins each id with its family and its own numbers. It has to come after both
        // dictionaries are filled, as the info objects cannot be changed once built.
        foreach (MissionFamily family in families)
        {
            foreach (string id in family.Ids)
            {
                // The result is ignored on purpose: a miss leaves the pair (0, 0), which only the
                // Window rule would ever read.
                windows.TryGetValue(id, out var window);
                // A missing upgrade has to become -1 explicitly, because a failed lookup leaves 0
                // in entry, and 0 is the magnet.
                var info = new MissionIdInfo(family, id)
                {
                    Lower = window.Item1,
                    Upper = window.Item2,
                    UpgradeEntry = upgrades.TryGetValue(id, out int entry) ? entry : -1,
                };
                // Stops at the first repeated id instead of letting one family quietly take it
                // from another. As this runs in the static constructor, callers see it wrapped in
                // a TypeInitializationException.
                if (!ById.TryAdd(id, info)) throw new InvalidOperationException($"mission id {id} is in two families");
            }
        }
    }
}
