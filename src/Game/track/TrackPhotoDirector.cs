namespace Brakkon;

/// <summary>What a held view of the track shows.</summary>
public enum TrackView { Running, Junction, Bend, Obstacles }

/// <summary>
/// For screenshots of the track: on the first frame it runs the scripted hero ahead, off screen,
/// until the asked-for piece lies a little way ahead, then holds the view still. The obstacles
/// view holds the hero where he starts and stands every designed obstacle look in rows ahead of
/// him, three lanes a row (looks only: nothing there touches or moves).
/// </summary>
public sealed class TrackPhotoDirector : Behaviour
{
    public TrackView view = TrackView.Running;
    public ScriptedRunner? hero;
    /// <summary>How far ahead of the hero the piece should lie, in metres.</summary>
    public float nearest = 26f, farthest = 38f;
    private bool _done;

    protected override void LateUpdate()
    {
        if (_done || view == TrackView.Running || hero is null) return;
        InfiniteObjectGenerator? g = InfiniteObjectGenerator.instance;
        if (g is null || !g.IsStarted) return;
        _done = true;
        if (view == TrackView.Obstacles) { hero.holdStill = true; LineUp(hero.Transform); return; }
        // Ten minutes of running at most; the shipped design has both within the first two.
        if (view == TrackView.Junction) { nearest = 12f; farthest = 18f; }
        // the bend close enough that what it carries reads, its far end still in view
        else { nearest = 10f; farthest = 16f; }
        for (int i = 0; i < 60 * 600 && !InView(g); i++) hero.Advance(1f / 60f);
        hero.holdStill = true;
    }

    private static void LineUp(Transform at)
    {
        int i = 0;
        // the launchers of coin arcs first (they are the lowest), tilted as they are laid
        foreach (string name in ObstacleLooks.PartNames) Show(at, "LineUp " + name, ObstacleLooks.ForPart(name)!, i++, name == "SkateRamp" ? -20f : 0f);
        foreach (string name in ObstacleLooks.Names) Show(at, "LineUp " + name, ObstacleLooks.For(name)!, i++);
    }

    private static void Show(Transform at, string name, List<ModelPart> parts, int i, float pitch = 0f)
    {
        var shown = new GameObject(name);
        int row = i / 3, lane = i % 3 - 1;
        shown.Transform.Position = at.Position + at.Right * (lane * TrackKit.LaneWidth) + at.Forward * (8f + row * 9f) + at.Up * 0.3f * MathF.Abs(pitch) / 20f;
        shown.Transform.Rotation = at.Rotation * QuaternionEx.Euler(pitch, 0f, 0f);
        shown.AddComponent<ModelParts>().Parts = parts;
    }

    private bool InView(InfiniteObjectGenerator g)
    {
        for (InfiniteObject? p = g.infiniteObjectHistory?.getBottomInfiniteObject(ObjectLocation.Center, false); p is not null; p = p.getInfiniteObjectParent())
        {
            if (p is not PlatformObject platform) continue;
            bool wanted = view == TrackView.Junction ? platform.IsTurn : platform.curveLength > 0f;
            if (!wanted) continue;
            float z = hero!.Transform.InverseTransformPoint(platform.getTransform().Position).Z;
            if (z >= nearest && z <= farthest) return true;
        }
        return false;
    }
}
