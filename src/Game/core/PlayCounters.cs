namespace Brakkon;

/// <summary>
/// What one run of the game has counted, for the Runner's report and the tests: one record per
/// world (<see cref="World.State{T}"/>), so the next world (a new launch, the next test) starts at
/// zero without a reset. The code that counts reaches it as <see cref="Current"/>.
/// </summary>
public sealed class PlayCounters
{
    /// <summary>The record of the world in force; with no world there is no game, and nothing is kept.</summary>
    public static PlayCounters Current => World.HasCurrent ? World.Current.State<PlayCounters>() : new PlayCounters();

    /// <summary>Runs started in this launch, by Play and Restart (the run director's <c>TotalGamesPlayed</c>).</summary>
    public int GamesPlayed;

    /// <summary>Taps the button dispatcher acted on.</summary>
    public int ActionsRun;
    /// <summary>Taps that reached a feature that is not there (<see cref="FeatureNotBuilt"/>).</summary>
    public int NotBuiltTaps;

    /// <summary>Times each menu screen was shown, by the screen's name.</summary>
    public readonly Dictionary<string, int> ScreensShown = new(StringComparer.Ordinal);
    /// <summary>Quit popups opened.</summary>
    public int QuitPopupsShown;
    /// <summary>The coin balance the results screen's label last reached, and the balance it walked to (-1: no results shown).</summary>
    public int ResultsCoinsShown = -1, ResultsCoinsTarget = -1;

    /// <summary>Boss fights entered (the hero through an entry portal) and won (through an exit portal), and projectiles that hurt the boss.</summary>
    public int FightsEntered, FightsWon, BossHits;

    /// <summary>Daily-word letters picked up on the track.</summary>
    public int LettersPickedUp;
    /// <summary>Touches in the first-run tutorial that rolled the world back instead of hitting.</summary>
    public int TutorialRollbacks;

    /// <summary>Purchases the simulated store charged.</summary>
    public int Charges;
    /// <summary>Facebook logins asked for.</summary>
    public int LoginsAsked;
}
