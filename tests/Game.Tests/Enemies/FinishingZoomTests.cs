using Brakkon;

namespace Brakkon.Tests.Enemies;

/// <summary>
/// The boss fight's finishing move zooms the camera in behind the hero, past the spot where the
/// chaser runs once a hit has brought him into sight: the picture of the blow must stay the hero's
/// and the boss's, never the back of the chaser's head filling half the screen.
/// </summary>
public sealed class FinishingZoomTests
{
    /// <summary>The part of the view the chaser's drawn body covers (its bounds' corners through the camera, clamped to the view).</summary>
    private static float Covered(Camera camera, ChaseController chaser)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        bool any = false;
        foreach (Renderer r in chaser.GameObject.GetComponentsInChildren<Renderer>())
        {
            if (!r.Enabled || !r.GameObject.ActiveInHierarchy) continue;
            Bounds b = r.Bounds;
            for (int i = 0; i < 8; i++)
            {
                Vector3 corner = new(i % 2 == 0 ? b.Min.X : b.Max.X, (i / 2) % 2 == 0 ? b.Min.Y : b.Max.Y, i < 4 ? b.Min.Z : b.Max.Z);
                Vector3 v = camera.WorldToViewportPoint(corner);
                // a corner behind the lens spreads the body over the whole view
                if (v.Z <= camera.NearClipPlane) { v.X = v.X < 0.5f ? -1f : 2f; v.Y = v.Y < 0.5f ? -1f : 2f; }
                minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
                minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
                any = true;
            }
        }
        if (!any) return 0f;
        float w = Math.Clamp(maxX, 0f, 1f) - Math.Clamp(minX, 0f, 1f), h = Math.Clamp(maxY, 0f, 1f) - Math.Clamp(minY, 0f, 1f);
        return MathF.Max(0f, w) * MathF.Max(0f, h);
    }

    [Fact]
    public void The_finishing_zoom_keeps_the_chaser_out_of_the_picture()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        GameManager gm = h.Game;
        h.Press(ClickType.PlaceholderTutorial);
        h.RunUntil(() => gm.gameActive && h.Gui.guiState == GUIState.InGame, 10 * GameHarness.Fps, "the run never started");
        h.RunSeconds(4);
        Brakkon.Driver.Drive.Run.Portal();
        h.RunUntil(() => gm.isBossFightActive, 90 * GameHarness.Fps, "no boss fight");
        h.RunSeconds(3);
        ChaseController chaser = ChaseController.instance!;
        CameraController cameras = CameraController.instance!;
        Camera view = cameras.specialCamera is { Enabled: true } special ? special : cameras.defaultCamera!;

        // a hit survived: the chaser comes into sight behind the hero, then the boss meter fills
        chaser.approach();
        h.RunSeconds(1);
        float before = Covered(view, chaser);
        Assert.True(before > 0f, "the chaser is not in sight before the blow");
        AIBrain boss = AIBrain.instance!;
        boss.currentHealth = 0;
        TopLeftPanel meter = h.Gui.inGameLeftPanel!.GetComponent<TopLeftPanel>()!;
        meter.UpdatePanjaFill();
        h.RunUntil(() => meter.isPanjaAttackActive, 30 * GameHarness.Fps, "the finishing move never started");
        float most = 0f;
        int frame = 0, at = 0;
        for (; frame < 3 * GameHarness.Fps; frame++)
        {
            h.Step();
            float c = Covered(view, chaser);
            if (c > most) (most, at) = (c, frame);
        }
        Assert.True(most < 0.1f, $"the chaser covered {most:P0} of the picture {at} frames into the finishing move (before it, {before:P0})");
    }
}
