using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brakkon.Engine;

namespace Brakkon.Bench;

/// <summary>
/// One frame of a run: a long track of colliders moving towards the hero, a few hundred
/// behaviours updating, the hero's two rays, and the trigger step with a kinematic hero and his
/// magnet. Pieces that pass behind the hero go back to the far end, as the pools do, so every
/// frame looks like the last. Steady frames must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class FrameBenchmark
{
    [Params(2000)]
    public int Colliders;

    private HeadlessHost _host = null!;
    private Action<World> _physicsStep = null!;
    private TrackScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleOutput = false;
        _host = new HeadlessHost(1.0 / 60.0);
        _scene = TrackScene.Build(Colliders, behaviours: 300);
        _host.RunFrames(120); // starts run, pools settle, lists reach their size
        _physicsStep = _host.World.PhysicsStep!;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A whole frame: updates, tasks, late updates, the world shift and (most frames) one fixed step.</summary>
    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>Baseline without physics: the world shift and every moved transform's world matrix, which drawing needs anyway.</summary>
    [Benchmark(Baseline = true)]
    public Matrix4x4 WorldShiftAndTransforms()
    {
        _scene.ShiftWorld(0.1f);
        return _scene.TouchTransforms();
    }

    /// <summary>One fixed step of trigger detection after the world moved.</summary>
    [Benchmark]
    public void PhysicsStepAfterMove()
    {
        _scene.ShiftWorld(0.1f);
        _physicsStep(_host.World);
    }

    /// <summary>One fixed step when nothing moved since the last one.</summary>
    [Benchmark]
    public void PhysicsStepStill() => _physicsStep(_host.World);

    /// <summary>The hero's two rays when nothing moved since the last query.</summary>
    [Benchmark]
    public bool HeroRaysStill() => _scene.Hero.CastRays();

    /// <summary>The hero's down and forward rays on the platform layer after the world moved.</summary>
    [Benchmark]
    public bool HeroRaysAfterMove()
    {
        _scene.ShiftWorld(0.1f);
        return _scene.Hero.CastRays();
    }
}

/// <summary>The scene the benchmark (and the allocation probe) runs.</summary>
public sealed class TrackScene
{
    public const float TrackLength = 1000f;
    public const int PlatformLayer = 8, CoinLayer = 9, ObstacleLayer = 10, PlayerLayer = 11;

    public GameObject Track = null!;
    public HeroProbe Hero = null!;
    private readonly List<Transform> _pieces = new();

    public static TrackScene Build(int colliders, int behaviours)
    {
        LayerMask.Define(PlatformLayer, "Platform");
        LayerMask.Define(CoinLayer, "Coin");
        LayerMask.Define(ObstacleLayer, "Obstacle");
        LayerMask.Define(PlayerLayer, "Player");
        var scene = new TrackScene { Track = new GameObject("Track") };
        Brakkon.Engine.Random.InitState(7);

        // Platforms every 20 m, then coins, obstacles and triggers between them.
        int made = 0, spinning = 0;
        for (float z = 0; z < TrackLength && made < colliders; z += 20f, made++)
        {
            GameObject p = scene.Piece("Platform", PlatformLayer, new Vector3(0, -0.5f, z));
            p.AddComponent<BoxCollider>().Size = new Vector3(6f, 1f, 20f);
        }
        while (made < colliders)
        {
            float z = Brakkon.Engine.Random.Range(0f, TrackLength);
            float x = Brakkon.Engine.Random.Range(-1, 2) * 1.5f;
            switch (made % 4)
            {
                case 0:
                case 1:
                {
                    GameObject coin = scene.Piece("Coin", CoinLayer, new Vector3(x, 0.6f, z));
                    var s = coin.AddComponent<SphereCollider>();
                    s.Radius = 0.3f;
                    s.IsTrigger = true;
                    coin.AddComponent<CoinProbe>();
                    if (spinning < behaviours) { coin.AddComponent<Spinner>(); spinning++; }
                    break;
                }
                case 2:
                {
                    GameObject ob = scene.Piece("Obstacle", ObstacleLayer, new Vector3(x, 0.5f, z));
                    var b = ob.AddComponent<BoxCollider>();
                    b.Size = new Vector3(1.2f, 1f, 0.4f);
                    b.IsTrigger = true;
                    ob.AddComponent<CoinProbe>();
                    break;
                }
                default:
                {
                    GameObject deco = scene.Piece("Scenery", 0, new Vector3(x * 3f, 1f, z));
                    var c = deco.AddComponent<CapsuleCollider>();
                    c.Height = 3f;
                    c.Radius = 0.4f;
                    break;
                }
            }
            made++;
        }

        var hero = new GameObject("Hero") { Layer = PlayerLayer, Tag = "Player" };
        hero.Transform.Position = new Vector3(0, 0, 10.5f);
        hero.AddComponent<Rigidbody>().IsKinematic = true;
        var capsule = hero.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.65f, 0);
        capsule.Height = 1.3f;
        capsule.Radius = 0.3f;
        var magnet = new GameObject("Magnet") { Layer = PlayerLayer };
        magnet.Transform.SetParent(hero.Transform, false);
        var m = magnet.AddComponent<SphereCollider>();
        m.Radius = 3f;
        m.IsTrigger = true;
        scene.Hero = hero.AddComponent<HeroProbe>();
        scene.Hero.Scene = scene;
        return scene;
    }

    private GameObject Piece(string name, int layer, Vector3 at)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(Track.Transform, false);
        go.Transform.LocalPosition = at;
        _pieces.Add(go.Transform);
        return go;
    }

    /// <summary>Reads every piece's world matrix (the transform work a moved world costs without physics).</summary>
    public Matrix4x4 TouchTransforms()
    {
        Matrix4x4 last = default;
        for (int i = 0; i < _pieces.Count; i++) last = _pieces[i].LocalToWorldMatrix;
        return last;
    }

    /// <summary>Moves the whole track towards the hero and sends what passed him to the far end.</summary>
    public void ShiftWorld(float distance)
    {
        Transform track = Track.Transform;
        track.Position -= new Vector3(0, 0, distance);
        float behind = -30f - track.Position.Z;
        for (int i = 0; i < _pieces.Count; i++)
        {
            Transform p = _pieces[i];
            Vector3 lp = p.LocalPosition;
            if (lp.Z < behind) p.LocalPosition = lp with { Z = lp.Z + TrackLength };
        }
    }
}

/// <summary>The hero: two rays a frame in Update, the world shift in LateUpdate.</summary>
public sealed class HeroProbe : Behaviour
{
    public TrackScene Scene = null!;
    public int Grounded;
    private readonly int _platformMask = 1 << TrackScene.PlatformLayer;

    protected override void Update()
    {
        if (CastRays()) Grounded++;
    }

    protected override void LateUpdate() => Scene.ShiftWorld(8f * Time.DeltaTime);

    public bool CastRays()
    {
        Vector3 p = Transform.Position;
        bool ahead = Physics.Raycast(p + new Vector3(0, 0.2f, 0), Transform.Forward, out _, float.PositiveInfinity, _platformMask);
        bool down = Physics.Raycast(p + new Vector3(0, 1.4f, 0), -Vector3.UnitY, out _, float.PositiveInfinity, _platformMask);
        return ahead | down;
    }

    protected override void OnTriggerEnter(Collider other) { }
}

/// <summary>A pickup that notes the hero passing through.</summary>
public sealed class CoinProbe : Behaviour
{
    public int Touched;
    protected override void OnTriggerEnter(Collider other) => Touched++;
    protected override void OnTriggerStay(Collider other) { }
    protected override void OnTriggerExit(Collider other) { }
}

/// <summary>Turns a coin a little each frame.</summary>
public sealed class Spinner : Behaviour
{
    protected override void Update() => Transform.Rotate(new Vector3(0, 90f * Time.DeltaTime, 0));
}
