namespace Brakkon;

/// <summary>
/// The endless track on its own, for the window and for screenshots until the main scene lands:
/// sky, sun, fog and the world's curvature, the track with its look, the scripted hero and a
/// camera that follows him. Registered as "TrackRun".
/// </summary>
public static class TrackRunScene
{
    public const string Name = "TrackRun";

    public static readonly Color Sky = new(0.58f, 0.80f, 0.98f);

    /// <summary>What the scene holds still on (for screenshots); Running plays on.</summary>
    public static TrackView View = TrackView.Running;

    public static void Register(int buildIndex)
    {
        if (!SceneManager.HasScene(Name)) SceneManager.Register(Name, buildIndex, Build);
    }

    public static void Build()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = Sky;
        RenderSettings.FogStartDistance = 60f;
        RenderSettings.FogEndDistance = 185f;
        RenderSettings.AmbientLight = new Color(0.55f, 0.58f, 0.68f);
        // The world bends away and to the side with distance, as the game's curvature does.
        Shader.SetGlobalFloat(Shader.CurveX, 0.004f);
        Shader.SetGlobalFloat(Shader.CurveY, -0.0025f);
        Shader.SetGlobalFloat(Shader.CurveStart, 10f);

        var sun = new GameObject("Sun");
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.8f;
        sun.Transform.Rotation = QuaternionEx.Euler(50f, -35f, 0f);

        TrackLook.Install();
        TrackScene.Build();

        var heroObject = new GameObject("Player");
        ScriptedRunner hero = heroObject.AddComponent<ScriptedRunner>();
        var figure = new GameObject("Figure");
        figure.Transform.SetParent(heroObject.Transform, false);
        figure.AddComponent<ModelParts>().Parts = TrackLook.StandInFigure();

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 220f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Sky;
        cameraObject.AddComponent<ScriptedCamera>().target = hero.Transform;

        TrackPhotoDirector director = new GameObject("Photo").AddComponent<TrackPhotoDirector>();
        director.view = View;
        director.hero = hero;
    }
}

/// <summary>Stand-in for the run's camera: behind and above the hero, turning with him. The run issue replaces it.</summary>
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
