/*
 * Lays the main scene's track and checks the menu staging by geometry: pick-ups near the line from
 * camera to hero are hidden there and enabled in the run, and the hero's feet rest on the road.
 */
using Brakkon;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Menu;

/// <summary>The menu's staging camera looks at the hero from the track in front of him, across the first pick-ups.</summary>
public class MenuStagingViewTests
{
    private static List<Renderer> CollidableRenderersInView(Vector3 cam, Vector3 hero)
    {
        var found = new List<Renderer>();
        foreach (InfiniteObject io in EngineObject.FindObjectsOfType<InfiniteObject>())
        {
            if (io.objectType is ObjectType.Platform or ObjectType.Scene) continue;
            Vector3 ab = hero - cam;
            // Projects the object onto the camera-hero segment, clamped to its ends. With the
            // camera at z 0, the hero at z 10 and an object at x 1, z 4, t is 0.4 and the distance
            // 1, so it counts.
            float t = Math.Clamp(Vector3.Dot(io.Transform.Position - cam, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector3.Distance(io.Transform.Position, cam + ab * t) > 1.5f) continue;
            found.AddRange(io.GameObject.GetComponentsInChildren<Renderer>());
        }
        return found;
    }

    [Fact]
    public void PickUpsBetweenTheMenuCameraAndTheHeroHideUntilTheRunStarts()
    {
        using var f = new RunFixture(track: _ => MainScene.LayTrack());
        f.ToMenu();
        f.Host.RunFrames(30);
        Vector3 cam = Camera.Main!.Transform.Position, hero = f.Hero.Transform.Position;
        List<Renderer> inView = CollidableRenderersInView(cam, hero);
        Assert.NotEmpty(inView); // the track's first coin row runs through the staging
        Assert.All(inView, r => Assert.False(r.IsVisible, r.GameObject.Name + " stands in the menu camera's view"));

        f.ToRun();
        // The list was taken in the menu, so renderers destroyed since then pass before Enabled is
        // read.
        Assert.All(inView, r => Assert.True(!r.IsAlive || r.Enabled, r.GameObject.Name + " stayed hidden in the run"));
    }
    [Fact]
    public void TheMenuHeroStandsOnTheRoadNotInIt()
    {
        using var f = new RunFixture(track: _ => MainScene.LayTrack());
        f.ToMenu();
        f.Host.RunFrames(30);
        GameObject dummy = NarrativeManager.instance!.GetActiveProfile()!.player!.gameObject!;
        Vector3 feet = dummy.Transform.Position;
        float road = float.NaN;
        // Starts 5 above the feet and reaches 15 below them, so a sunken hero still finds the
        // road; NaN remains if no Ground is hit.
        foreach (RaycastHit hit in Physics.RaycastAll(feet + Vector3.UnitY * 5f, -Vector3.UnitY, 20f))
            if (hit.Collider?.GameObject.Name == "Ground") road = hit.Point.Y;
        Assert.False(float.IsNaN(road), "no road under the menu's hero");
        Assert.InRange(feet.Y - road, -0.05f, 0.05f);
    }
}
