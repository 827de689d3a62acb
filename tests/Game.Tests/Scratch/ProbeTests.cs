/*
 * Plays a run up to one counted death, revives through the button, then logs the hero's position
 * and the run's state once a second for eight seconds. The assertions cover the way up to the
 * accepted Revive press; what follows it is only written to the test output, for reading by eye.
 */
using Brakkon;
using Brakkon.Tests.Run;
using Xunit.Abstractions;

namespace Brakkon.Tests.Scratch;

public class ProbeTests
{
    private readonly ITestOutputHelper _o;
    public ProbeTests(ITestOutputHelper o) => _o = o;

    [Fact]
    public void Revive_after_missed_turn()
    {
        using var f = new RunFixture(track: _ => MainScene.LayTrack());
        GameManager gm = f.Game;
        f.ToMenu();
        Assert.True(GUIClickEventReceiver.OnClick(12));
        InfiniteObjectGenerator.instance!.EnableAllObstacles(false);
        Assert.True(f.Host.RunUntil(() => gm.tally.deaths == 1, 120));
        Assert.True(f.Host.RunUntil(() => gm.isReviveActive, 2));
        // Revives are put in stock before the Revive button is pressed.
        DataManager.instance!.UpdateReviveCount(10, "test");
        _o.WriteLine($"before revive hero {f.Hero.Transform.Position} state {f.Gui.guiState}");
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.Revive));
        for (int i = 0; i < 8; i++) { f.Host.RunSeconds(1); _o.WriteLine($"{i}: hero {f.Hero.Transform.Position} active {gm.gameActive} deaths {gm.tally.deaths} cause {gm.deathCause} state {f.Gui.guiState} stop {InfiniteObjectGenerator.instance.stopObjectSpawns}"); }
    }
}
