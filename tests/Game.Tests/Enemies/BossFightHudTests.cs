using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Enemies;

/// <summary>The HUD through a boss fight: the power-up buttons (the portals ask, the HUD follows) and the boss meter beside the boss.</summary>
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

    /// <summary>A widget's box in the UI root's space (x min, y min, x max, y max).</summary>
    private static Vector4 Drawn(UIWidget w, UIRoot root)
    {
        Matrix4x4 m = w.Transform.LocalToWorldMatrix * root.Transform.WorldToLocalMatrix;
        Vector4 r = w.LocalRect;
        Vector3 a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m), b = Vector3.Transform(new Vector3(r.Z, r.W, 0), m);
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>Where the boss's figure (hood, staff and orbs with it) is drawn, in the UI root's space: its parts' bounds through the fight's camera.</summary>
    private static Vector4 BossDrawn(AIBrain boss, UIRoot root)
    {
        CameraController cams = CameraController.instance!;
        Camera camera = cams.specialCamera is { Enabled: true } special ? special : cams.defaultCamera!;
        Vector2 size = root.VisibleSize;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (Renderer r in boss.Transform.Find("Body")!.GameObject.GetComponentsInChildren<Renderer>())
        {
            if (!r.Enabled || !r.GameObject.ActiveInHierarchy) continue;
            Bounds b = r.Bounds;
            for (int i = 0; i < 8; i++)
            {
                Vector3 corner = new(i % 2 == 0 ? b.Min.X : b.Max.X, (i / 2) % 2 == 0 ? b.Min.Y : b.Max.Y, i < 4 ? b.Min.Z : b.Max.Z);
                Vector3 v = camera.WorldToViewportPoint(corner);
                float x = (v.X - 0.5f) * size.X, y = (v.Y - 0.5f) * size.Y;
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
        }
        return new Vector4(minX, minY, maxX, maxY);
    }

    private static bool Overlap(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_boss_meter_stands_clear_of_the_boss_through_the_fight(int width, int height)
    {
        using var f = new BossFixture(autoplay: true);
        Screen.SetResolution(width, height, false);
        f.ToFight();
        f.Brain.health = f.Brain.currentHealth = 50;
        Assert.True(f.Host.RunUntil(() => f.Brain.activeState == AIStates.Battle, 20), "the boss never reached the battle point");
        f.Brain.TakeDamage();
        TopLeftPanel hud = TopLeftPanel.instance!;
        UIRoot root = UIRoot.Find(GUIManager.instance!.Transform)!;
        List<UIWidget> meter = hud.panjaFillBar!.GameObject.GetComponentsInChildren<UIWidget>().ToList();
        string? covered = null;
        // the boss stands, attacks and reels from the hits: the meter and its caption are never over him
        for (int frame = 0; frame < GameHarness.Frames(12) && covered is null; frame++)
        {
            f.Host.Step();
            if (frame % 90 == 0 && f.Brain.currentHealth > 1) f.Brain.TakeDamage();
            if (!hud.panjaFillBar.GameObject.ActiveInHierarchy) continue;
            Vector4 boss = BossDrawn(f.Brain, root);
            foreach (UIWidget w in meter)
                if (w.GameObject.ActiveInHierarchy && Overlap(Drawn(w, root), boss))
                    covered = $"{frame} frames into the fight the meter's {w.GameObject.Name} {Drawn(w, root)} lies over the boss {boss}";
        }
        Assert.True(hud.panjaFillBar.GameObject.ActiveInHierarchy, "the meter is not up in the fight");
        Assert.True(covered is null, covered);
    }
}
