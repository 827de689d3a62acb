using System.Numerics;

namespace Brakkon.Engine;

/// <summary>What a camera's view of this frame changes on its target against the same camera's view of the frame before.</summary>
public enum ViewChange
{
    /// <summary>The whole picture may differ (the camera, the light, the fog or the bend moved, something came or went, or there is no frame before).</summary>
    Everything,
    /// <summary>Only the pixels of <see cref="RenderView.ChangedArea"/> may differ.</summary>
    Area,
    /// <summary>The view draws the very picture it drew the frame before.</summary>
    Nothing,
}

/// <summary>
/// Remembers one view's frame (its settings, its batches and every instance's matrix) and tells
/// the next frame of the same camera what moved: a backend that keeps the last picture redraws
/// only the screen rectangle holding every moved instance, old place and new, or nothing at all.
/// Anything it cannot bound on screen counts as everything: a kept picture is never wrong.
/// Reuses its arrays: nothing is allocated in steady frames.
/// </summary>
internal sealed class ViewRecord
{
    /// <summary>Everything a view draws by that is not a batch: equal settings draw equal pictures of equal batches.</summary>
    private readonly record struct Settings(
        int Target, int TargetWidth, int TargetHeight, Vector4 Viewport,
        Vector3 Position, Quaternion Rotation, float FieldOfView, float NearClip, float FarClip, bool Orthographic, float OrthographicSize,
        CameraClearFlags ClearFlags, Color ClearColor, Vector3 LightDirection, Color LightColor,
        Vector3 Curve, Color Ambient, bool Fog, FogMode FogMode, Color FogColor, float FogDensity, float FogStart, float FogEnd)
    {
        // Field by field with the types' own operators: the generated comparison makes a comparer
        // for each field type on the first frame that compares it (a steady frame allocates nothing).
        public bool Equals(Settings o) =>
            Target == o.Target && TargetWidth == o.TargetWidth && TargetHeight == o.TargetHeight && Viewport == o.Viewport &&
            Position == o.Position && Rotation == o.Rotation && FieldOfView == o.FieldOfView && NearClip == o.NearClip && FarClip == o.FarClip &&
            Orthographic == o.Orthographic && OrthographicSize == o.OrthographicSize && ClearFlags == o.ClearFlags && ClearColor == o.ClearColor &&
            LightDirection == o.LightDirection && LightColor == o.LightColor && Curve == o.Curve && Ambient == o.Ambient && Fog == o.Fog &&
            FogMode == o.FogMode && FogColor == o.FogColor && FogDensity == o.FogDensity && FogStart == o.FogStart && FogEnd == o.FogEnd;

        public override int GetHashCode() => HashCode.Combine(Target, Position, Rotation, FieldOfView);
    }

    private struct BatchMark { public int Mesh, MeshVersion, Material, MaterialVersion, Texture, Count, First; public Bounds Bounds; }

    /// <summary>The instance id of the camera whose views are held (another camera in this place starts afresh).</summary>
    public int Camera { get; set; }
    private bool _held;
    private Settings _settings;
    private BatchMark[] _batches = new BatchMark[64];
    private int _batchCount, _opaqueCount;
    private Matrix4x4[] _transforms = new Matrix4x4[256];
    private int _transformCount;

    // The frame's projection, for the rectangles.
    private Matrix4x4 _toEye;
    private float _sx, _sy, _near;
    private Vector3 _curve;
    private bool _ortho;
    private int _vx, _vy, _vw, _vh, _tw, _th;
    private int _x0, _y0, _x1, _y1;
    private bool _unbounded;

    /// <summary>Makes room for a frame of this many batches and instances now (not while one is held).</summary>
    public void Reserve(int batches, int instances)
    {
        if (_batches.Length < batches) Array.Resize(ref _batches, batches);
        if (_transforms.Length < instances) Array.Resize(ref _transforms, instances);
    }

    /// <summary>Forgets the frame held: the next one changes everything.</summary>
    public void Forget() { _held = false; _batchCount = 0; _opaqueCount = 0; _transformCount = 0; }

    /// <summary>Sets <paramref name="view"/>'s change against the frame held, then holds this one.</summary>
    public void Compare(RenderView view, int targetWidth, int targetHeight, int stamp)
    {
        Settings now = SettingsOf(view, targetWidth, targetHeight);
        ViewChange change = ViewChange.Everything;
        view.ChangedArea = (0, 0, targetWidth, targetHeight);
        if (_held && now == _settings && view.Particles.Count == 0 && _opaqueCount == view.Opaque.Count && _batchCount == view.Opaque.Count + view.Transparent.Count)
        {
            BeginFrame(view, targetWidth, targetHeight);
            bool same = true;
            // Opaque batches draw depth-tested, so their order makes no picture: each is found by its
            // mesh and material (the order moves with their nearest instance). Blended ones layer in
            // their order: the same one must stand in the same place.
            for (int i = 0; i < view.Opaque.Count && same; i++)
            {
                int at = FindOpaque(view.Opaque[i], i);
                same = at >= 0 && CompareBatch(view.Opaque[i], at, stamp);
            }
            for (int i = 0; i < view.Transparent.Count && same; i++) same = CompareBatch(view.Transparent[i], _opaqueCount + i, stamp);
            if (same && !_unbounded)
            {
                int x0 = Math.Max(_x0, _vx), y0 = Math.Max(_y0, _vy), x1 = Math.Min(_x1, _vx + _vw), y1 = Math.Min(_y1, _vy + _vh);
                if (x1 <= x0 || y1 <= y0) change = ViewChange.Nothing;
                else if (x1 - x0 < _vw || y1 - y0 < _vh) { change = ViewChange.Area; view.ChangedArea = (x0, y0, x1 - x0, y1 - y0); }
            }
        }
        view.Change = change;
        Hold(view, now, stamp);
    }

    private static Settings SettingsOf(RenderView v, int tw, int th) => new(
        v.Target?.Id ?? 0, tw, th, v.Viewport, v.Position, v.Rotation, v.FieldOfView, v.NearClip, v.FarClip, v.Orthographic, v.OrthographicSize,
        v.ClearFlags, v.ClearColor, v.LightDirection, v.LightColor,
        new Vector3(Shader.GetGlobalFloat(Shader.CurveX), Shader.GetGlobalFloat(Shader.CurveY), Shader.GetGlobalFloat(Shader.CurveStart)),
        RenderSettings.AmbientLight, RenderSettings.Fog, RenderSettings.FogMode, RenderSettings.FogColor, RenderSettings.FogDensity,
        RenderSettings.FogStartDistance, RenderSettings.FogEndDistance);

    // A texture the material shows: its version, or a new number every frame for a render target (another camera may have drawn into it).
    private static int TextureStamp(Material m, int stamp) => m.MainTexture switch
    {
        null => 0,
        RenderTexture => -stamp,
        Texture t => t.Id * 7919 + t.Version,
    };

    /// <summary>The held opaque batch of this mesh and material (looked for from where it stands now), or -1.</summary>
    private int FindOpaque(RenderBatch batch, int from)
    {
        for (int k = 0; k < _opaqueCount; k++)
        {
            int j = (from + k) % _opaqueCount;
            if (_batches[j].Mesh == batch.Mesh.Id && _batches[j].Material == batch.Material.Id) return j;
        }
        return -1;
    }

    /// <summary>False when the batch is not the one held in its place (another mesh, material or count): then everything changes.</summary>
    private bool CompareBatch(RenderBatch batch, int index, int stamp)
    {
        ref BatchMark was = ref _batches[index];
        if (was.Mesh != batch.Mesh.Id || was.Material != batch.Material.Id || was.Count != batch.Count) return false;
        bool all = was.MeshVersion != batch.Mesh.Version || was.MaterialVersion != batch.Material.Version || was.Texture != TextureStamp(batch.Material, stamp);
        Matrix4x4[] now = batch.Transforms;
        for (int i = 0; i < batch.Count; i++)
        {
            ref Matrix4x4 before = ref _transforms[was.First + i];
            if (!all && before.Equals(now[i])) continue;
            Include(was.Bounds, before);
            Include(batch.Mesh.Bounds, now[i]);
        }
        return true;
    }

    private void BeginFrame(RenderView view, int tw, int th)
    {
        _tw = tw; _th = th;
        _vx = (int)(view.Viewport.X * tw); _vy = (int)(view.Viewport.Y * th);
        _vw = Math.Max(1, (int)(view.Viewport.Z * tw)); _vh = Math.Max(1, (int)(view.Viewport.W * th));
        _toEye = view.WorldToView * Matrix4x4.CreateScale(1, 1, -1);
        _ortho = view.Orthographic;
        float aspect = _vw / (float)_vh;
        if (_ortho)
        {
            float h = MathF.Max(view.OrthographicSize, 1e-4f);
            _sx = 1f / (h * aspect); _sy = 1f / h;
        }
        else
        {
            float f = 1f / MathF.Tan(Math.Clamp(view.FieldOfView, 1f, 179f) * MathF.PI / 360f);
            _sx = f / aspect; _sy = f;
        }
        _near = MathF.Max(view.NearClip, 1e-4f);
        _curve = _settings.Curve;
        _x0 = _y0 = int.MaxValue; _x1 = _y1 = int.MinValue;
        _unbounded = false;
    }

    /// <summary>
    /// Adds the screen rectangle a mesh's box covers with this matrix: the box's corners in eye space
    /// bound every vertex, the bend moves each by at most its term at the box's nearest and farthest
    /// depth, and the projection of a box lying wholly past the near plane is bounded by its extremes.
    /// </summary>
    private void Include(in Bounds local, in Matrix4x4 world)
    {
        if (_unbounded) return;
        Matrix4x4 m = world * _toEye;
        Vector3 c = local.Center, e = local.Extents;
        float ex0 = float.MaxValue, ey0 = float.MaxValue, ez0 = float.MaxValue, ex1 = float.MinValue, ey1 = float.MinValue, ez1 = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var p = Vector3.Transform(new Vector3((k & 1) == 0 ? c.X - e.X : c.X + e.X, (k & 2) == 0 ? c.Y - e.Y : c.Y + e.Y, (k & 4) == 0 ? c.Z - e.Z : c.Z + e.Z), m);
            ex0 = MathF.Min(ex0, p.X); ex1 = MathF.Max(ex1, p.X);
            ey0 = MathF.Min(ey0, p.Y); ey1 = MathF.Max(ey1, p.Y);
            ez0 = MathF.Min(ez0, p.Z); ez1 = MathF.Max(ez1, p.Z);
        }
        // GL eye space looks down -z: depth in front is -z.
        float w0 = -ez1, w1 = -ez0;
        if (!_ortho && w0 < _near) { _unbounded = true; return; }
        float d0 = MathF.Max(w0 - _curve.Z, 0f), d1 = MathF.Max(w1 - _curve.Z, 0f);
        float b0 = d0 * d0, b1 = d1 * d1;
        float nx0 = ex0 + MathF.Min(_curve.X * b0, _curve.X * b1), nx1 = ex1 + MathF.Max(_curve.X * b0, _curve.X * b1);
        float ny0 = ey0 + MathF.Min(_curve.Y * b0, _curve.Y * b1), ny1 = ey1 + MathF.Max(_curve.Y * b0, _curve.Y * b1);
        float qx0, qx1, qy0, qy1;
        if (_ortho) { qx0 = nx0; qx1 = nx1; qy0 = ny0; qy1 = ny1; }
        else
        {
            // x / w over a box is extreme at its corners: both ends of x against both ends of w.
            qx0 = MathF.Min(nx0 / w0, nx0 / w1); qx1 = MathF.Max(nx1 / w0, nx1 / w1);
            qy0 = MathF.Min(ny0 / w0, ny0 / w1); qy1 = MathF.Max(ny1 / w0, ny1 / w1);
        }
        float px0 = _vx + (qx0 * _sx + 1f) * 0.5f * _vw, px1 = _vx + (qx1 * _sx + 1f) * 0.5f * _vw;
        float py0 = _vy + (qy0 * _sy + 1f) * 0.5f * _vh, py1 = _vy + (qy1 * _sy + 1f) * 0.5f * _vh;
        if (!float.IsFinite(px0) || !float.IsFinite(px1) || !float.IsFinite(py0) || !float.IsFinite(py1)) { _unbounded = true; return; }
        // Two pixels of room for the rasteriser's edge rules and rounding.
        const float Room = 2f;
        _x0 = Math.Min(_x0, (int)MathF.Max(MathF.Floor(px0 - Room), -1f));
        _y0 = Math.Min(_y0, (int)MathF.Max(MathF.Floor(py0 - Room), -1f));
        _x1 = Math.Max(_x1, (int)MathF.Min(MathF.Ceiling(px1 + Room), _tw + 1f));
        _y1 = Math.Max(_y1, (int)MathF.Min(MathF.Ceiling(py1 + Room), _th + 1f));
    }

    private void Hold(RenderView view, in Settings settings, int stamp)
    {
        _settings = settings;
        _held = true;
        _batchCount = 0; _transformCount = 0;
        for (int i = 0; i < view.Opaque.Count; i++) HoldBatch(view.Opaque[i], stamp);
        _opaqueCount = _batchCount;
        for (int i = 0; i < view.Transparent.Count; i++) HoldBatch(view.Transparent[i], stamp);
    }

    private void HoldBatch(RenderBatch batch, int stamp)
    {
        if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
        if (_transformCount + batch.Count > _transforms.Length) Array.Resize(ref _transforms, Math.Max(_transforms.Length * 2, _transformCount + batch.Count));
        _batches[_batchCount++] = new BatchMark
        {
            Mesh = batch.Mesh.Id, MeshVersion = batch.Mesh.Version, Material = batch.Material.Id, MaterialVersion = batch.Material.Version,
            Texture = TextureStamp(batch.Material, stamp), Count = batch.Count, First = _transformCount, Bounds = batch.Mesh.Bounds,
        };
        Array.Copy(batch.Transforms, 0, _transforms, _transformCount, batch.Count);
        _transformCount += batch.Count;
    }
}
