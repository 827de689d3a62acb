using Brakkon;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.ui.Hud;

/// <summary>
/// The run fixture's main scene with the run screen's two HUD blocks, as the main scene's UI root
/// lays them out from their templates.
/// </summary>
internal sealed class HudFixture : IDisposable
{
    public readonly RunFixture Run;
    public GameObject Left { get; }
    public GameObject Right { get; }
    public TopLeftPanel Top => Left.GetComponent<TopLeftPanel>()!;
    public InGameHud Counters => Left.GetComponent<InGameHud>()!;
    public InGameRightPanel Panel => Right.GetComponent<InGameRightPanel>()!;
    public DataManager Data => DataManager.instance!;
    public GameManager Game => Run.Game;

    public HudFixture(bool tutorial = false)
    {
        Run = new RunFixture(tutorial);
        // the main scene's UI root carries the two blocks from their templates
        GUIManager gui = Run.Gui;
        Assert.True(gui.inGameLeftPanel is not null && gui.inGameRightPanel is not null, "the main scene has no HUD");
        Left = gui.inGameLeftPanel!;
        Right = gui.inGameRightPanel!;
        Assert.NotNull(Left.GetComponent<TopLeftPanel>());
        Assert.NotNull(Right.GetComponent<InGameRightPanel>());
        Run.Host.Step();
    }

    /// <summary>The selected hover board's ride and the refill after it.</summary>
    public static void HoverBoardTimes(float ride, float refill)
    {
        SpecialPowerUpManager.specialPowerUpData.data.hoverBoards[0].upgradeDuration = new[] { ride };
        SpecialPowerUpManager.specialPowerUpData.data.hoverBoards[0].currentLevel = 0;
        SpecialPowerUpManager.specialPowerUpData.data.hoverBoardRefillDuration = refill;
    }

    /// <summary>Into a run: the run screen shows the left block.</summary>
    /// <remarks>
    /// The frames go through the harness, which lets the work handed to workers at the boot (the
    /// time fetches, file reads) land before the next frame: stepped bare, the frame their replies
    /// reach depends on how busy the machine is.
    /// </remarks>
    public void ToRun()
    {
        Run.ToMenu();
        // the menu settles (its backdrop is laid once more by the screen manager's opening) before Play
        Run.Harness.RunSeconds(1f);
        Run.ToRun();
        Assert.True(Left.ActiveSelf, "the run screen did not show the HUD");
        Run.Harness.Step();
    }

    /// <summary>
    /// Into a run and past its start-up window (1.5 s, the start buttons' 5 s and 2 s more), after which
    /// the screen manager hands the right panel its consumables.
    /// </summary>
    public void ToRunPastStartUp()
    {
        ToRun();
        Run.Harness.RunSeconds(9.5f);
    }

    public void Pause(bool pause) { Game.pauseGame(pause, false, false); Run.Host.Step(); }

    public void Dispose() => Run.Dispose();
}
