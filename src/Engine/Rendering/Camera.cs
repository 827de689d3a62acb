namespace Brakkon.Engine;

/// <summary>The post-process hook: draw <paramref name="source"/> into <paramref name="destination"/> (null: the screen), e.g. with <see cref="Graphics.Blit"/>.</summary>
public delegate void RenderImageHandler(RenderTexture source, RenderTexture? destination);

/// <summary>
/// A view of the world: perspective or orthographic, what it clears to, which layers it sees,
/// its order among cameras (depth), an optional target texture and an optional post-process
/// hook. Drawn by <see cref="RenderPipeline"/> after the frame's LateUpdate.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);
    /// <summary>Cameras draw from low depth to high.</summary>
    public float Depth { get; set; }
    /// <summary>Bit mask of the layers this camera draws (all by default).</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Normalised viewport (x, y, width, height).</summary>
    public Vector4 Rect { get; set; } = new(0, 0, 1, 1);
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>When set, the camera draws into a temporary texture and this hook puts it on the destination.</summary>
    public RenderImageHandler? OnRenderImage { get; set; }

    public float Aspect => PixelWidth / (float)Math.Max(1, PixelHeight);
    public int PixelWidth => Math.Max(1, (int)((TargetTexture?.Width ?? Screen.Width) * Rect.Z));
    public int PixelHeight => Math.Max(1, (int)((TargetTexture?.Height ?? Screen.Height) * Rect.W));

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            var list = RenderRegistry.Cameras;
            for (int i = 0; i < list.Count; i++)
                if (list[i].Enabled && list[i].CompareTag(MainCameraTag) && World.SeenNow(list[i].GameObject)) return list[i];
            return null;
        }
    }

    public static int AllCamerasCount => RenderRegistry.Cameras.Count;
    public static Camera[] AllCameras => RenderRegistry.Cameras.ToArray();

    /// <summary>World point to screen pixels (y up) and depth in world units along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        float w = TargetTexture?.Width ?? Screen.Width, h = TargetTexture?.Height ?? Screen.Height;
        return new Vector3((Rect.X + v.X * Rect.Z) * w, (Rect.Y + v.Y * Rect.W) * h, v.Z);
    }

    /// <summary>World point to viewport (0..1 on both axes, y up) and depth along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 local = Transform.InverseTransformPoint(world);
        if (Orthographic)
        {
            float hh = OrthographicSize, hw = hh * Aspect;
            return new Vector3(0.5f + local.X / (2 * hw), 0.5f + local.Y / (2 * hh), local.Z);
        }
        float z = local.Z;
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        return new Vector3(0.5f + local.X / (z * t * Aspect) * 0.5f, 0.5f + local.Y / (z * t) * 0.5f, local.Z);
    }

    /// <summary>Screen pixels (y up) at a depth along the view, back to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float w = TargetTexture?.Width ?? Screen.Width, h = TargetTexture?.Height ?? Screen.Height;
        float vx = (screen.X / w - Rect.X) / Rect.Z, vy = (screen.Y / h - Rect.Y) / Rect.W;
        float z = screen.Z;
        Vector3 local;
        if (Orthographic)
        {
            float hh = OrthographicSize, hw = hh * Aspect;
            local = new Vector3((vx - 0.5f) * 2 * hw, (vy - 0.5f) * 2 * hh, z);
        }
        else
        {
            float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            local = new Vector3((vx - 0.5f) * 2 * z * t * Aspect, (vy - 0.5f) * 2 * z * t, z);
        }
        return Transform.TransformPoint(local);
    }

    protected override void OnEnable() { if (!RenderRegistry.Cameras.Contains(this)) RenderRegistry.Cameras.Add(this); }
    protected override void OnDisable() => RenderRegistry.Cameras.Remove(this);
    protected override void OnDestroy() => RenderRegistry.Cameras.Remove(this);
}

public enum LightType { Directional, Point, Spot }

/// <summary>A light; the first enabled directional one lights the scene (colour times intensity, along its forward).</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public int CullingMask { get; set; } = -1;

    protected override void OnEnable() { if (!RenderRegistry.Lights.Contains(this)) RenderRegistry.Lights.Add(this); }
    protected override void OnDisable() => RenderRegistry.Lights.Remove(this);
    protected override void OnDestroy() => RenderRegistry.Lights.Remove(this);
}
