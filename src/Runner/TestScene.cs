/*
 * Builds a small endless-runner scene out of coloured primitive shapes, in a normal and a dense
 * version. The static class registers the two scenes and holds the model recipes; Build applies
 * the look, makes the camera and hands both to a director component. The director's Setup creates
 * a ring of track pieces, the hero and the spark emitter, and fills the fields Update reads, so it
 * has to run before the first Update. From then on each Update reads touches, moves the hero
 * forward, places the camera behind it and moves passed pieces to the front, so no track is
 * created or destroyed while running.
 */
using System.Numerics;
using Brakkon.Engine;
using Color = Brakkon.Engine.Color;
using Random = Brakkon.Engine.Random;

namespace Brakkon.Runner;

/// <summary>
/// The engine's own test scene (the engine alone, no game), which the window tests draw: a three-lane track
/// through low-poly scenery under a bent, fogged sky, coins, barriers and a runner the keys
/// steer (left/right change lane, up jumps, a tap sparkles, Escape quits). The dense variant
/// carries about a thousand meshes for the frame probe.
/// </summary>
public static class TestScene
{
    public const string Name = "EngineTest";
    public const string DenseName = "EngineTest1000";

    /// <summary>
    /// Has to stay above Look: static fields are initialised in textual order, so below it Look
    /// would copy a default colour.
    /// </summary>
    public static readonly Color Sky = new(0.56f, 0.8f, 0.97f);
    public static readonly Color Shirt = new(0.9f, 0.2f, 0.25f);
    public static readonly Color Grass = new(0.42f, 0.74f, 0.33f);

    /// <summary>A clear day: fog close in, a gentle bend.</summary>
    public static readonly Atmosphere Look = new()
    {
        Sky = Sky,
        FogStart = 40f,
        FogEnd = 125f,
        Ambient = new Color(0.52f, 0.56f, 0.66f),
        SunColor = new Color(1f, 0.96f, 0.88f),
        SunIntensity = 0.75f,
        SunAngles = new Vector3(50f, -35f, 0f),
        Bend = new WorldBend(0.0009f, -0.0016f, 8f),
    };

    /// <summary>
    /// Takes two build indices in a row, buildIndex and buildIndex + 1, so the caller must leave
    /// the second one free. The lambdas put off building until the scene manager calls them.
    /// </summary>
    public static void Register(int buildIndex = 0)
    {
        SceneManager.Register(Name, buildIndex, () => Build(dense: false));
        SceneManager.Register(DenseName, buildIndex + 1, () => Build(dense: true));
    }

    public static void Build(bool dense)
    {
        Look.Apply();

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.3f;
        // At the start the last piece's far edge is at z 13 * 12 + 6 = 162, which is 169.5 ahead
        // of the camera at -7.5 and just inside this plane. More or longer pieces need a larger
        // value.
        cam.FarClipPlane = 170f;
        Look.Paint(cam);

        var director = new GameObject("Director").AddComponent<TestSceneDirector>();
        director.Setup(cam, dense);
    }

    /// <summary>
    /// Takes degrees as pitch, yaw and roll, and reorders them because the library call wants yaw
    /// first and radians: a pitch of 14 becomes about 0.244.
    /// </summary>
    internal static Quaternion EulerDeg(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180f, x * MathF.PI / 180f, z * MathF.PI / 180f);

    // ---- the models, composed of parts ----

    internal static List<ModelPart> TrackPiece(float length)
    {
        // The piece is centred on its origin, from -length/2 to length/2. The bed's top is at y 0
        // (-0.2 + 0.2), the height the models stand on, and the grass strips begin at x 3.6, where
        // the 7.2 wide bed ends.
        var p = new List<ModelPart>
        {
            Part(PartShape.Box, new(7.2f, 0.4f, length), new(0, -0.2f, 0), new Color(0.55f, 0.5f, 0.46f)),
            Part(PartShape.Box, new(18f, 0.3f, length), new(-12.6f, -0.25f, 0), Grass),
            Part(PartShape.Box, new(18f, 0.3f, length), new(12.6f, -0.25f, 0), Grass),
        };
        for (int lane = -1; lane <= 1; lane++)
        {
            // Rails lie at x -2.2, 0 and 2.2. The spacing must equal the director's LaneWidth, or
            // hero, coins and barriers would stand beside the rails.
            float x = lane * 2.2f;
            p.Add(Part(PartShape.Box, new(0.12f, 0.16f, length), new(x - 0.7f, 0.08f, 0), new Color(0.72f, 0.74f, 0.78f)));
            p.Add(Part(PartShape.Box, new(0.12f, 0.16f, length), new(x + 0.7f, 0.08f, 0), new Color(0.72f, 0.74f, 0.78f)));
            // For length 12 the sleepers lie at -5.5, -3.5 and so on to 4.5; the next piece's
            // first is at 6.5, so the step of 2 carries on over the seam. A length that is not a
            // multiple of 2 would break it.
            for (float z = -length / 2 + 0.5f; z < length / 2; z += 2f)
                p.Add(Part(PartShape.Box, new(1.8f, 0.08f, 0.35f), new(x, 0.02f, z), new Color(0.45f, 0.32f, 0.22f)));
        }
        return p;
    }

    /// <summary>
    /// The trunk is 1.6 high and centred at 0.8, so it starts at y 0 and the tree can be scaled
    /// without leaving the ground.
    /// </summary>
    internal static List<ModelPart> Tree() => new()
    {
        Part(PartShape.Cylinder, new(0.45f, 1.6f, 0.45f), new(0, 0.8f, 0), new Color(0.5f, 0.33f, 0.2f), seg: 5),
        Part(PartShape.Cone, new(2.6f, 2.4f, 2.6f), new(0, 2.5f, 0), new Color(0.2f, 0.55f, 0.3f), seg: 6),
        Part(PartShape.Cone, new(2.0f, 2.0f, 2.0f), new(0, 3.6f, 0), new Color(0.25f, 0.62f, 0.33f), seg: 6),
    };

    internal static List<ModelPart> RoundTree() => new()
    {
        Part(PartShape.Cylinder, new(0.4f, 1.4f, 0.4f), new(0, 0.7f, 0), new Color(0.48f, 0.32f, 0.2f), seg: 5),
        Part(PartShape.Sphere, new(2.4f, 2.2f, 2.4f), new(0, 2.4f, 0), new Color(0.44f, 0.7f, 0.28f), seg: 7),
    };

    /// <summary>
    /// The quarter turn about x swaps the roof's y and z sizes: 2.0 becomes its height and 4.4 its
    /// depth, a little more than the walls' 4. Door and windows sit at z -2.02 to stand out from
    /// the wall face at -2 instead of sharing its plane.
    /// </summary>
    internal static List<ModelPart> House(Color wall, Color roof) => new()
    {
        Part(PartShape.Box, new(4f, 3f, 4f), new(0, 1.5f, 0), wall),
        Part(PartShape.Prism, new(4.8f, 4.4f, 2.0f), new(0, 3.5f, 0), roof, rot: new(-90, 0, 0)),
        Part(PartShape.Box, new(0.9f, 1.6f, 0.1f), new(0, 0.8f, -2.02f), new Color(0.4f, 0.26f, 0.18f)),
        Part(PartShape.Box, new(0.8f, 0.8f, 0.1f), new(-1.2f, 1.9f, -2.02f), new Color(0.75f, 0.9f, 1f)),
        Part(PartShape.Box, new(0.8f, 0.8f, 0.1f), new(1.2f, 1.9f, -2.02f), new Color(0.75f, 0.9f, 1f)),
    };

    internal static List<ModelPart> Barrier() => new()
    {
        Part(PartShape.Box, new(0.2f, 1.1f, 0.2f), new(-0.8f, 0.55f, 0), new Color(0.35f, 0.35f, 0.38f)),
        Part(PartShape.Box, new(0.2f, 1.1f, 0.2f), new(0.8f, 0.55f, 0), new Color(0.35f, 0.35f, 0.38f)),
        Part(PartShape.RoundedBox, new(2.0f, 0.35f, 0.25f), new(0, 0.85f, 0), new Color(0.97f, 0.97f, 0.95f), radius: 0.08f),
        Part(PartShape.RoundedBox, new(2.0f, 0.35f, 0.25f), new(0, 0.4f, 0), new Color(1f, 0.55f, 0.1f), radius: 0.08f),
    };

    internal static List<ModelPart> Post() => new()
    {
        Part(PartShape.Box, new(0.16f, 0.9f, 0.16f), new(0, 0.45f, 0), new Color(0.93f, 0.9f, 0.84f)),
    };

    /// <summary>
    /// The turn of 90 degrees stands the flat cylinder on its edge, so the spin about y in Update
    /// shows face and rim in turn. It is centred on its origin; Lay lifts it to 0.9.
    /// </summary>
    internal static List<ModelPart> Coin() => new()
    {
        Part(PartShape.Cylinder, new(0.7f, 0.14f, 0.7f), Vector3.Zero, new Color(1f, 0.8f, 0.15f), rot: new(90, 0, 0), seg: 6),
    };

    /// <summary>
    /// Feet are at y 0 and the front looks along +z, the running direction, so the box at z -0.35
    /// is on the back, towards the camera.
    /// </summary>
    internal static List<ModelPart> Hero() => new()
    {
        Part(PartShape.RoundedBox, new(0.28f, 0.7f, 0.3f), new(-0.18f, 0.35f, 0), new Color(0.2f, 0.3f, 0.6f), radius: 0.06f),
        Part(PartShape.RoundedBox, new(0.28f, 0.7f, 0.3f), new(0.18f, 0.35f, 0), new Color(0.2f, 0.3f, 0.6f), radius: 0.06f),
        Part(PartShape.RoundedBox, new(0.8f, 0.75f, 0.5f), new(0, 1.05f, 0), Shirt, radius: 0.12f),
        Part(PartShape.RoundedBox, new(0.55f, 0.6f, 0.3f), new(0, 1.1f, -0.35f), new Color(0.95f, 0.6f, 0.15f), radius: 0.1f),
        Part(PartShape.Sphere, new(0.6f, 0.6f, 0.6f), new(0, 1.72f, 0), new Color(0.96f, 0.78f, 0.62f), seg: 10),
        Part(PartShape.RoundedBox, new(0.64f, 0.22f, 0.64f), new(0, 1.98f, 0.02f), new Color(0.3f, 0.2f, 0.12f), radius: 0.08f),
    };

    private static ModelPart Part(PartShape shape, Vector3 size, Vector3 offset, Color color, Vector3 rot = default, int seg = 0, float radius = 0) =>
        new() { Shape = shape, Size = size, Offset = offset, Color = color, Rotation = rot, Segments = seg, Radius = radius };
}

/// <summary>Moves the runner and the camera down the track, recycles pieces that fall behind, reads the player's gestures.</summary>
public sealed class TestSceneDirector : Behaviour
{
    private const float PieceLength = 12f;
    /// <summary>
    /// Together with PieceLength this gives the ring's length, 14 * 12 = 168, which is also the
    /// distance a recycled piece jumps forward.
    /// </summary>
    private const int PieceCount = 14;
    private const float LaneWidth = 2.2f;
    private const float Speed = 11f;

    private sealed class Piece
    {
        public GameObject Root = null!;
        public GameObject[] Coins = Array.Empty<GameObject>();
        public GameObject? Barrier;
        public int BarrierLane;
        /// <summary>
        /// Centre of the piece along the track. Only Lay copies it to Root, so a change here must
        /// be followed by Lay.
        /// </summary>
        public float Z;
    }

    private readonly List<Piece> _pieces = new();
    private Camera _camera = null!;
    private GameObject _hero = null!;
    private ParticleSystem _sparks = null!;
    /// <summary>
    /// _targetLane is a whole lane number from -1 to 1, and _heroX glides towards its x. _jumpT
    /// counts seconds since take-off; a negative value means the hero is on the ground.
    /// </summary>
    private float _heroZ, _heroX, _targetLane, _jumpT = -1, _camX;
    private Vector2 _touchStart;
    private bool _dense;

    /// <summary>
    /// The lane aimed at, which changes at once while the hero is still gliding there.
    /// </summary>
    public int Lane => (int)_targetLane;
    public GameObject HeroObject => _hero;

    /// <summary>
    /// Call it once: a second call would add another ring of pieces to _pieces.
    /// </summary>
    internal void Setup(Camera camera, bool dense)
    {
        _camera = camera;
        _dense = dense;
        // Each recipe is built once and the same list is handed to every model of its kind, so
        // treat the lists as read-only.
        var track = TestScene.TrackPiece(PieceLength);
        var coin = TestScene.Coin();
        var barrier = TestScene.Barrier();
        var scenery = new[]
        {
            TestScene.Tree(), TestScene.RoundTree(),
            TestScene.House(new Color(0.95f, 0.9f, 0.78f), new Color(0.75f, 0.3f, 0.25f)),
            TestScene.House(new Color(0.7f, 0.85f, 0.95f), new Color(0.3f, 0.4f, 0.6f)),
        };
        // The dense variant (the frame probe) adds fence posts along the track and many coins:
        // a thousand meshes, most of them small, as a long stretch of real track would have.
        int coinsPerPiece = dense ? 30 : 5;
        // Dense makes 1 track, 12 scenery, 30 post, 30 coin and 1 barrier models per piece, 74 *
        // 14 = 1036 in all; the normal scene makes 13 * 14 = 182.
        int sceneryPerSide = dense ? 6 : 3;
        int postsPerSide = dense ? 15 : 0;
        var post = TestScene.Post();
        for (int i = 0; i < PieceCount; i++)
        {
            var piece = new Piece { Z = i * PieceLength };
            piece.Root = Model("Track", track, null);
            for (int side = -1; side <= 1; side += 2)
                for (int k = 0; k < sceneryPerSide; k++)
                {
                    var kind = scenery[Random.Range(0, scenery.Length)];
                    var s = Model("Scenery", kind, piece.Root.Transform);
                    // Integer division puts the dense scenery in two rows, k 0 to 2 at 9 and k 3
                    // to 5 at 14; otherwise the three models stand at 10, 13 and 16.
                    float depth = dense ? 9f + (k / 3) * 5f : 10f + k * 3f;
                    // Three slots at -4, 0 and 4 with a shift of up to 0.8, so a model's centre
                    // stays within its own piece.
                    float along = -PieceLength / 2 + (k % 3 + 0.5f) * (PieceLength / 3f) + Random.Range(-0.8f, 0.8f);
                    s.Transform.LocalPosition = new Vector3(side * depth, 0, along);
                    s.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(Random.Range(0f, 6.28f), 0, 0);
                    float sc = Random.Range(0.8f, 1.25f);
                    s.Transform.LocalScale = new Vector3(sc);
                }
            for (int side = -1; side <= 1; side += 2)
                for (int k = 0; k < postsPerSide; k++)
                {
                    var p = Model("Post", post, piece.Root.Transform);
                    // With 15 posts the step is 0.8, from -5.6 to 5.6; the next piece starts at
                    // 6.4, so the fence stays even across pieces.
                    p.Transform.LocalPosition = new Vector3(side * 4.1f, 0, -PieceLength / 2 + (k + 0.5f) * PieceLength / postsPerSide);
                }
            piece.Coins = new GameObject[coinsPerPiece];
            for (int c = 0; c < coinsPerPiece; c++) piece.Coins[c] = Model("Coin", coin, piece.Root.Transform);
            piece.Barrier = Model("Barrier", barrier, piece.Root.Transform);
            _pieces.Add(piece);
            // The first two pieces get no barrier, so the earliest one can stand at 2 * 12 + 2 =
            // 26, over two seconds into the run.
            Lay(piece, i < 2);
        }
        _hero = Model("Hero", TestScene.Hero(), null);
        var sparksGo = new GameObject("Sparks");
        sparksGo.Transform.SetParent(_hero.Transform, false);
        sparksGo.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        _sparks = sparksGo.AddComponent<ParticleSystem>();
        // Sparks come only from the Emit calls for a collected coin or a tap.
        _sparks.PlayOnAwake = false;
        _sparks.StartColor = new Color(1f, 0.95f, 0.5f, 1f);
        _sparks.EndColor = new Color(1f, 0.6f, 0.2f, 0f);
        _sparks.StartSize = 0.35f; _sparks.EndSize = 0.05f;
        _sparks.StartLifetime = 0.6f; _sparks.StartSpeed = 4f; _sparks.SpreadAngle = 70f;
        _sparks.GravityModifier = 0.6f; _sparks.Additive = true; _sparks.MaxParticles = 300;
        // A zero step eases nothing but puts the camera behind the hero before the first Update.
        Place(0);
    }

    private static GameObject Model(string name, List<ModelPart> parts, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        var m = go.AddComponent<ModelParts>();
        m.Parts = parts;
        return go;
    }

    /// <summary>
    /// Rolls a new barrier and resets the coins, both in Setup and at each recycling; scenery and
    /// posts keep the places Setup gave them.
    /// </summary>
    private void Lay(Piece piece, bool clear)
    {
        piece.Root.Transform.Position = new Vector3(0, 0, piece.Z);
        // The integer upper bound is excluded, so this gives -1, 0 or 1.
        int barrierLane = Random.Range(-1, 2);
        piece.BarrierLane = barrierLane;
        piece.Barrier!.SetActive(!clear && Random.Value < 0.6f);
        piece.Barrier.Transform.LocalPosition = new Vector3(barrierLane * LaneWidth, 0, 2f);
        // Picks a lane other than the barrier's: -1 gives 0, 0 gives 1, and 1 wraps to -1. The
        // dense layout ignores it and fills all three lanes.
        int coinLane = barrierLane == 1 ? -1 : barrierLane + 1;
        for (int c = 0; c < piece.Coins.Length; c++)
        {
            var coin = piece.Coins[c];
            // Brings back coins collected on the piece's last pass.
            coin.SetActive(true);
            int lane = _dense ? (c % 3) - 1 : coinLane;
            int row = _dense ? c / 3 : c;
            float spacing = _dense ? PieceLength / 10f : 1.6f;
            coin.Transform.LocalPosition = new Vector3(lane * LaneWidth, 0.9f, -PieceLength / 2 + 0.8f + row * spacing);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        ReadGestures();
        _heroZ += Speed * dt;
        // Closes a share of the remaining gap, about a fifth at 60 frames a second. The cap of 1
        // makes a long frame land on the lane instead of overshooting it.
        _heroX += (_targetLane * LaneWidth - _heroX) * MathF.Min(1f, dt * 12f);
        float y = 0;
        if (_jumpT >= 0)
        {
            _jumpT += dt;
            float t = _jumpT / 0.7f;
            // A parabola that is 0 at both ends and peaks at 1.6 when t is 0.5, so a jump lasts
            // 0.7 seconds and covers about 7.7 units.
            if (t >= 1) _jumpT = -1; else y = 4f * 1.6f * t * (1 - t);
        }
        float bob = y == 0 ? MathF.Abs(MathF.Sin(Time.GameTime * 10f)) * 0.08f : 0;
        _hero.Transform.Position = new Vector3(_heroX, y + bob, _heroZ);
        // The turn follows the gap still to cross, 0.55 radians for a full lane, and fades as the
        // hero arrives.
        _hero.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((_targetLane * LaneWidth - _heroX) * 0.25f, 0, 0);
        Place(dt);

        // Coins spin, and vanish in a sparkle when the runner reaches them.
        Quaternion spin = Quaternion.CreateFromYawPitchRoll(Time.GameTime * 3f, 0, 0);
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            // The piece's far edge, at Z + 6, is then over 21 behind the hero and so well behind
            // the camera, which trails by 7.5: the move is out of view.
            if (p.Z + PieceLength < _heroZ - 15f)
            {
                p.Z += PieceCount * PieceLength;
                Lay(p, false);
            }
            // Only pieces within 48 units have their coins turned and tested, which spares the
            // rest of the ring.
            if (MathF.Abs(p.Z - _heroZ) > PieceLength * 4) continue;
            for (int c = 0; c < p.Coins.Length; c++)
            {
                var coin = p.Coins[c];
                if (!coin.ActiveSelf) continue;
                coin.Transform.LocalRotation = spin;
                // Taking off 0.9, the coins' height, makes d.Y about 0 for a hero on the ground.
                // At the top of a jump it is -1.6, beyond the 1.2 limit, so the hero passes over
                // the coin.
                Vector3 d = coin.Transform.Position - _hero.Transform.Position - new Vector3(0, 0.9f, 0);
                if (MathF.Abs(d.X) < 0.8f && MathF.Abs(d.Z) < 0.6f && MathF.Abs(d.Y) < 1.2f)
                {
                    coin.SetActive(false);
                    _sparks.Emit(6);
                }
            }
        }
    }

    private void Place(float dt)
    {
        // The camera takes 0.6 of the hero's sideways offset, 1.32 for an outer lane, and eases
        // more slowly than the hero. Its height is fixed, so jumps do not shake the view.
        _camX += (_heroX * 0.6f - _camX) * MathF.Min(1f, dt * 5f);
        _camera.Transform.Position = new Vector3(_camX, 4.2f, _heroZ - 7.5f);
        _camera.Transform.Rotation = TestScene.EulerDeg(14f, 0, 0);
    }

    private void ReadGestures()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) { Application.Quit(); return; }
        for (int i = 0; i < Input.TouchCount; i++)
        {
            Touch t = Input.GetTouch(i);
            // Nothing happens until the finger lifts; the gesture is judged from the start and end
            // points alone.
            if (t.Phase == TouchPhase.Began) _touchStart = t.Position;
            else if (t.Phase == TouchPhase.Ended)
            {
                Vector2 d = t.Position - _touchStart;
                // The threshold scales with the window: 54 pixels at a height of 1080.
                float min = Screen.Height * 0.05f;
                // A mainly sideways swipe is tested first and moves one lane, stopping at the
                // outer ones. An upward swipe jumps only from the ground, a shorter movement
                // counts as a tap, and a long downward swipe matches no branch.
                if (MathF.Abs(d.X) > MathF.Abs(d.Y) && MathF.Abs(d.X) > min) _targetLane = Math.Clamp(_targetLane + MathF.Sign(d.X), -1, 1);
                else if (d.Y > min) { if (_jumpT < 0) _jumpT = 0; }
                else if (d.LengthSquared() < min * min) _sparks.Emit(24);
            }
        }
    }
}
