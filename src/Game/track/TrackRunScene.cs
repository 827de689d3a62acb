namespace Brakkon;

/// <summary>
/// The endless track on its own, for the window's track views and screenshots (`--track-scene`):
/// sky, sun, fog and the world's curvature, the track with its look, the scripted hero and a
/// camera that follows him. Registered as "TrackRun".
/// </summary>
public static class TrackRunScene
{
    public const string Name = "TrackRun";

    public static readonly Color Sky = new(0.58f, 0.80f, 0.98f);

    /// <summary>The track's day; the world bends away and to the side with distance, as the game's curvature does.</summary>
    public static readonly Atmosphere Look = new()
    {
        Sky = Sky,
        FogStart = 60f,
        FogEnd = 185f,
        Ambient = new Color(0.55f, 0.58f, 0.68f),
        SunColor = new Color(1f, 0.96f, 0.88f),
        SunIntensity = 0.8f,
        SunAngles = new Vector3(50f, -35f, 0f),
        Bend = new WorldBend(0.004f, -0.0025f, 10f),
    };

    /// <summary>What the scene holds still on (for screenshots); Running plays on.</summary>
    public static TrackView View = TrackView.Running;

    public static void Register(int buildIndex)
    {
        if (!SceneManager.HasScene(Name)) SceneManager.Register(Name, buildIndex, Build);
    }

    public static void Build()
    {
        Look.Apply();

        TrackLook.Install();
        // the level design's coins, obstacles and pick-ups too, as a run lays them (nothing here touches them)
        TrackContentLook.Install();
        TrackScene.Build(configure: TrackContentKit.Fill);

        var heroObject = new GameObject("Player");
        ScriptedRunner hero = heroObject.AddComponent<ScriptedRunner>();
        var figure = new GameObject("Figure");
        figure.Transform.SetParent(heroObject.Transform, false);
        // the game's own figure, standing still (the track scene has no animator)
        HeroRig.BuildFigure(figure, HeroRig.LookOf(CharacterType.POLICE, 0));

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 220f;
        Look.Paint(camera);
        cameraObject.AddComponent<ScriptedCamera>().target = hero.Transform;

        TrackPhotoDirector director = new GameObject("Photo").AddComponent<TrackPhotoDirector>();
        director.view = View;
        director.hero = hero;
    }
}

/// <summary>The track scene's camera: behind and above the scripted hero, turning with him (the game's run has <see cref="CameraController"/>).</summary>
public sealed class ScriptedCamera : Behaviour
{
    public Transform? target;
    public Vector3 offset = new(0f, 5.6f, -8.6f);
    public float lookAhead = 12f;
    private Quaternion _heading = Quaternion.Identity;

    protected override void LateUpdate()
    {
        if (target is null) return;
        _heading = QuaternionEx.Slerp(_heading, QuaternionEx.FromYaw(QuaternionEx.Yaw(target.Rotation)), Math.Min(1f, Time.DeltaTime * 4f));
        Vector3 at = target.Position;
        Transform.Position = at + Vector3.Transform(offset, _heading);
        Transform.LookAt(at + Vector3.Transform(new Vector3(0f, 1.2f, lookAhead), _heading));
    }
}
