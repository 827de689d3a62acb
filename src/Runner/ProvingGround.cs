/*
 * Runs an endless track by moving scenery past the hero instead of moving him along it. Lay
 * creates the root object, and Awake builds every slab and hazard once as its children. From then
 * on LateUpdate shifts them back by the hero's speed, judges each hazard as it goes behind him,
 * and sends whatever has fallen far enough behind one loop (10 slabs of 24, so 240) ahead. Dress
 * gives a hazard its kind and lane, both when it is built and each time it is recycled.
 */
using Brakkon.Engine;
using Vector3 = System.Numerics.Vector3;
using Random = Brakkon.Engine.Random;

namespace Brakkon.Runner;

/// <summary>
/// A stand-in track for the Runner until the level design's content lands: a loop of ground
/// slabs with hazards in the lanes (low barriers to jump, bars to slide under, blocks to leave
/// the lane for), moved towards the hero by the distance he runs each frame and scored like
/// the track does. It counts the hazards the hero ran into, since no hit ends a run yet.
/// </summary>
public sealed class ProvingGround : Behaviour
{
    private const float SlabLength = 24f, Ground = -0.88f, Slot = 2.5f;
    private const int Slabs = 10;
    private readonly List<Transform> _slabs = new();
    private readonly List<(Transform t, TrackHazard h, int lane)> _hazards = new();
    /// <summary>
    /// Parallel to _hazards by index. Awake makes 16 hazards (8 slabs with 2 each), and the fixed
    /// 64 entries cap how many can be added.
    /// </summary>
    private readonly bool[] _passed = new bool[64];

    public static ProvingGround? instance;
    public int obstaclesHit, obstaclesPassed;
    public float distance;

    public static void Lay()
    {
        var root = new GameObject("ProvingGround");
        root.AddComponent<ProvingGround>();
    }

    protected override void Awake()
    {
        instance = this;
        var ground = new Brakkon.Engine.Color(0.42f, 0.44f, 0.48f);
        var stripe = new Brakkon.Engine.Color(0.9f, 0.85f, 0.6f);
        var kerb = new Brakkon.Engine.Color(0.7f, 0.3f, 0.25f);
        var wall = new Brakkon.Engine.Color(0.85f, 0.72f, 0.55f);
        for (int i = 0; i < Slabs; i++)
        {
            var slab = new GameObject("Slab" + i) { Layer = GameLayers.Platform };
            slab.Transform.SetParent(Transform, false);
            // The slab is 1 thick and placed by its centre, so half a unit below Ground puts its
            // top face at Ground.
            slab.Transform.Position = new Vector3(0, Ground - 0.5f, i * SlabLength);
            slab.AddComponent<BoxCollider>().Size = new Vector3(9f, 1f, SlabLength);
            slab.AddComponent<PlatformObject>();
            var m = slab.AddComponent<ModelParts>();
            m.Add(PartShape.Box, new Vector3(9f, 1f, SlabLength), Vector3.Zero, ground);
            // The stripes lie at x -1.25 and 1.25, midway between lane centres. Covering 9.6 of
            // each 24, they read as dashes.
            m.Add(PartShape.Box, new Vector3(0.12f, 0.02f, SlabLength * 0.4f), new Vector3(-Slot * 0.5f, 0.51f, 0), stripe);
            m.Add(PartShape.Box, new Vector3(0.12f, 0.02f, SlabLength * 0.4f), new Vector3(Slot * 0.5f, 0.51f, 0), stripe);
            m.Add(PartShape.Box, new Vector3(0.6f, 0.4f, SlabLength), new Vector3(-4.8f, 0.7f, 0), kerb);
            m.Add(PartShape.Box, new Vector3(0.6f, 0.4f, SlabLength), new Vector3(4.8f, 0.7f, 0), kerb);
            m.Add(PartShape.Box, new Vector3(3f, 6f + (i % 3), 8f), new Vector3(-7.5f, 3.5f, -4f), wall);
            m.Add(PartShape.Box, new Vector3(3f, 5f + (i % 2) * 2, 9f), new Vector3(7.5f, 3f, 5f), wall);
            _slabs.Add(slab.Transform);
            // The first two slabs stay empty as a run-up: hazards start at z 44 (2 * 24 - 4) and
            // follow every 12.
            if (i >= 2) for (int k = 0; k < 2; k++) AddHazard(slab.Transform.Position.Z + (k == 0 ? -4f : 8f));
        }
    }

    private static readonly Vector3[] Sizes = { new(2f, 0.7f, 0.4f), new(2f, 0.5f, 0.4f), new(2.1f, 2.6f, 3.5f) };
    /// <summary>
    /// Centre heights, in the same kind order as Sizes. Barrier and block use half their height, so
    /// they stand on the ground; the bar's underside hangs 1.1 above it.
    /// </summary>
    private static readonly float[] Heights = { Ground + 0.35f, Ground + 1.35f, Ground + 1.3f };

    private void AddHazard(float z)
    {
        var go = new GameObject("Hazard") { Layer = GameLayers.Obstacle };
        go.Transform.SetParent(Transform, false);
        var h = go.AddComponent<TrackHazard>();
        go.AddComponent<BoxCollider>();
        // one look per kind, made once; re-dressing a hazard only switches which one shows
        var dark = new Brakkon.Engine.Color(0.15f, 0.15f, 0.15f);
        // Dress picks a look by child index, so these three must be created in the order of the
        // HazardKind values, as in Sizes and Heights.
        Look(go, "Barrier").Add(PartShape.Box, Sizes[0], Vector3.Zero, new Brakkon.Engine.Color(0.95f, 0.75f, 0.1f))
            .Add(PartShape.Box, new Vector3(2.02f, 0.12f, 0.42f), new Vector3(0, 0.1f, 0), dark);
        Look(go, "Bar").Add(PartShape.Box, Sizes[1], Vector3.Zero, new Brakkon.Engine.Color(0.85f, 0.2f, 0.2f))
            .Add(PartShape.Cylinder, new Vector3(0.15f, 1.6f, 0.15f), new Vector3(-0.95f, -0.8f, 0), dark)
            .Add(PartShape.Cylinder, new Vector3(0.15f, 1.6f, 0.15f), new Vector3(0.95f, -0.8f, 0), dark);
        Look(go, "Block").Add(PartShape.RoundedBox, Sizes[2], Vector3.Zero, new Brakkon.Engine.Color(0.2f, 0.45f, 0.75f))
            .Add(PartShape.Box, new Vector3(1.6f, 0.6f, 0.05f), new Vector3(0, 0.6f, -1.76f), new Brakkon.Engine.Color(0.8f, 0.9f, 1f));
        _hazards.Add((go.Transform, h, 0));
        // Comes last because Dress reads the list entry, the collider and all three looks. The
        // lane 0 stored above is overwritten here.
        Dress(_hazards.Count - 1, z);
    }

    private static ModelParts Look(GameObject parent, string name)
    {
        var g = new GameObject(name);
        g.Transform.SetParent(parent.Transform, false);
        return g.AddComponent<ModelParts>();
    }

    private void Dress(int i, float z)
    {
        var (t, h, _) = _hazards[i];
        int lane = Random.Range(-1, 2);
        var kind = (HazardKind)Random.Range(0, 3);
        h.kind = kind;
        for (int k = 0; k < 3; k++) t.GetChild(k).GameObject.SetActive(k == (int)kind);
        t.GameObject.GetComponent<BoxCollider>()!.Size = Sizes[(int)kind];
        t.Position = new Vector3(lane * Slot, Heights[(int)kind], z);
        // The tuple read above is a copy, so the new lane must be written back.
        _hazards[i] = (t, h, lane);
        // Without this a recycled hazard would never be counted again.
        _passed[i] = false;
    }

    protected override void LateUpdate()
    {
        PlayerController? hero = PlayerController.instance;
        GameManager? gm = GameManager.instance;
        if (hero is null || gm is null || !gm.gameActive) return;
        float d = hero.forwardSpeed;
        if (d <= 0f) return;
        distance += d;
        DataManager.instance?.addToScore(d);
        Vector3 shift = new(0, 0, d);
        float heroZ = hero.Transform.Position.Z;
        for (int i = 0; i < _slabs.Count; i++)
        {
            Transform s = _slabs[i];
            Vector3 p = s.Position - shift;
            // Adding a whole loop keeps any overshoot, so slabs stay flush: with the hero at 0,
            // one at -36.4 goes to 203.6, exactly 24 past the farthest.
            if (p.Z < heroZ - SlabLength * 1.5f) p.Z += SlabLength * Slabs;
            s.Position = p;
        }
        for (int i = 0; i < _hazards.Count; i++)
        {
            var (t, h, lane) = _hazards[i];
            Vector3 p = t.Position - shift;
            t.Position = p;
            if (!_passed[i] && p.Z < heroZ)
            {
                _passed[i] = true;
                obstaclesPassed++;
                // Judged once, in the frame the hazard's centre falls behind the hero. His x is
                // rounded to the nearest lane: 1.2 / 2.5 gives lane 0, 1.3 / 2.5 gives lane 1.
                if (lane == (int)Math.Round(hero.Transform.Position.X / Slot) && !Cleared(h.kind, hero)) obstaclesHit++;
            }
            if (p.Z < heroZ - 20f) Dress(i, p.Z + SlabLength * Slabs);
        }
    }

    /// <summary>
    /// A block falls to the default case, so only being in another lane avoids a hit.
    /// </summary>
    private static bool Cleared(HazardKind kind, PlayerController hero) => kind switch
    {
        HazardKind.JumpOver => hero.Transform.Position.Y > Ground + 0.7f,
        HazardKind.SlideUnder => hero.isSliding,
        _ => false,
    };

    /// <summary>Resets the loop for a new run.</summary>
    public void Restart() { distance = 0; }
}
