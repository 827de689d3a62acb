using Brakkon;

namespace Brakkon.Tests.Enemies;

/// <summary>The HUD's power-up buttons through a boss fight: the portals ask, the HUD follows.</summary>
public sealed class BossFightHudTests
{
    private static bool VillainThroughEntry() =>
        EngineObject.FindObjectsOfType<PortalObject>().Any(p => p.portalType == StartNodeType.PortalEntry && p.morgraveEntered);

    [Fact]
    public void The_hover_board_button_goes_as_the_villain_enters_the_portal_and_the_buttons_come_back_when_the_fight_is_won()
    {
        using var f = new BossFixture(autoplay: true);
        f.Run.ToRun();
        DataManager data = DataManager.instance!;
        data.UpdateHoverBoardCount(2 - data.GetHoverBoardCount());
        data.UpdateShieldCount(2 - data.GetShieldCount());
        InGameRightPanel panel = f.Run.Gui.RightPanel!;

        // the buttons stand up until the frame the villain goes through the entry portal
        Assert.True(f.Host.RunUntil(() =>
        {
            if (VillainThroughEntry()) return true;
            panel.enablePowerUps();
            return false;
        }, 240), "the villain never went through an entry portal");
        Assert.False(panel.hoverBoardButton!.ActiveSelf, "the hover board button stays into the boss fight");

        Assert.True(f.Host.RunUntil(() => f.Game.isBossFightActive, 60), "the hero never followed the villain into the fight");
        f.Brain.health = f.Brain.currentHealth = 1;
        Assert.True(f.Host.RunUntil(() => f.Game.playerController!.panjaAttackMode, 120), "the finishing move never started");
        // taken away before the exit, the buttons are back once the hero leaves through it
        panel.DisableAll();
        Assert.True(f.Host.RunUntil(() => !f.Game.isBossFightActive, 120), "the hero never reached the exit portal");
        Assert.True(panel.shieldbtn!.ActiveSelf, "the power-up buttons did not come back after the fight");
        Assert.True(panel.hoverBoardButton.ActiveSelf, "the hover board did not come back after the fight");
    }
}
