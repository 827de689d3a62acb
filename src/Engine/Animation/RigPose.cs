/*
 * Blends weighted clip samples into per-transform accumulators, then writes the result back in one
 * go. BindingFor turns a clip's curve paths into slot numbers through TargetIndex, and the scratch
 * arrays are indexed by those slots. Add samples curves into the slots and lists them in _touched,
 * which Apply walks. Transforms are not written until Apply, so clips added in one pass blend
 * against the same starting pose. _pass, raised by Begin, tells which slots hold data of the
 * current pass.
 */
using System.Runtime.CompilerServices;

namespace Brakkon.Engine;

/// <summary>
/// The animated transforms under one rig root and a scratch pose to blend clips into. Clip
/// curves are bound to the rig's transforms once per (clip, rig) and rebound only when the
/// clip's curves change or <see cref="Rebind"/> is called. A frame is Begin, Add per weighted
/// clip, Apply; channels no clip drives keep the transform's own value, and a total weight
/// under 1 blends towards it.
/// </summary>
internal sealed class RigPose
{
    /// <summary>
    /// Keys are held weakly, so a pose does not keep its root alive even though it refers back to
    /// it.
    /// </summary>
    private static readonly ConditionalWeakTable<Transform, RigPose> Rigs = new();

    private sealed class Track
    {
        public int Target;
        /// <summary>
        /// Indexed by ClipChannel; null where the clip has no curve for that channel.
        /// </summary>
        public readonly AnimationCurve?[] Curves = new AnimationCurve?[(int)ClipChannel.Count];
        public bool AnyPos, AnyRot, AnyScale;
    }

    /// <summary>
    /// A clip's curves grouped by target slot. Version is the clip's version when the tracks were
    /// built; a mismatch makes BindingFor rebuild them.
    /// </summary>
    private sealed class Binding
    {
        public int Version;
        public Track[] Tracks = Array.Empty<Track>();
    }

    private readonly Transform _root;
    /// <summary>
    /// Slot number to transform. A path that did not resolve keeps a null slot, so the search and
    /// its warning are not repeated until Rebind.
    /// </summary>
    private readonly List<Transform?> _targets = new();
    private readonly Dictionary<string, int> _targetIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, Binding> _bindings = new(ReferenceEqualityComparer.Instance);

    // Scratch, one slot per target.
    private Vector3[] _pos = Array.Empty<Vector3>(), _posW = Array.Empty<Vector3>();
    private Vector3[] _scale = Array.Empty<Vector3>(), _scaleW = Array.Empty<Vector3>();
    private Quaternion[] _rot = Array.Empty<Quaternion>();
    private float[] _rotW = Array.Empty<float>(), _act = Array.Empty<float>(), _actW = Array.Empty<float>();
    private Vector3[] _euler = Array.Empty<Vector3>();
    private int[] _stamp = Array.Empty<int>(), _eulerStamp = Array.Empty<int>();
    private int[] _touched = Array.Empty<int>();
    private int _touchedCount, _pass;

    private RigPose(Transform root) { _root = root; }

    public static RigPose For(Transform root) => Rigs.GetValue(root, static r => new RigPose(r));

    /// <summary>Forgets every binding; the next sample resolves paths again (after the rig's children changed).</summary>
    public void Rebind()
    {
        // Tracks hold slot numbers into _targets, so all three are cleared together. _touched
        // holds such numbers too, so call this outside a Begin to Apply pass.
        _bindings.Clear();
        _targets.Clear();
        _targetIndex.Clear();
    }

    /// <summary>Binds a clip ahead of its first sample.</summary>
    public void Bind(AnimationClip clip) => BindingFor(clip);

    public void Begin()
    {
        // Makes every earlier stamp stale without clearing the arrays. Skipping Begin after an
        // Apply would lose samples, since Touch does not list an already stamped slot again.
        _pass++;
        _touchedCount = 0;
    }

    /// <summary>Adds the clip's values at clipTime (already wrapped) with a weight.</summary>
    public void Add(AnimationClip clip, float clipTime, float weight)
    {
        if (weight <= 0f) return;
        // Binding can grow and replace the scratch arrays, so it comes before any ref into them is
        // taken.
        Binding b = BindingFor(clip);
        Track[] tracks = b.Tracks;
        for (int k = 0; k < tracks.Length; k++)
        {
            Track tr = tracks[k];
            int i = tr.Target;
            Transform? t = _targets[i];
            if (!Alive(t)) continue;
            Touch(i);
            AnimationCurve?[] c = tr.Curves;
            if (tr.AnyPos)
            {
                AddComponent(ref _pos[i].X, ref _posW[i].X, c[(int)ClipChannel.PosX], clipTime, weight);
                AddComponent(ref _pos[i].Y, ref _posW[i].Y, c[(int)ClipChannel.PosY], clipTime, weight);
                AddComponent(ref _pos[i].Z, ref _posW[i].Z, c[(int)ClipChannel.PosZ], clipTime, weight);
            }
            if (tr.AnyScale)
            {
                AddComponent(ref _scale[i].X, ref _scaleW[i].X, c[(int)ClipChannel.ScaleX], clipTime, weight);
                AddComponent(ref _scale[i].Y, ref _scaleW[i].Y, c[(int)ClipChannel.ScaleY], clipTime, weight);
                AddComponent(ref _scale[i].Z, ref _scaleW[i].Z, c[(int)ClipChannel.ScaleZ], clipTime, weight);
            }
            if (tr.AnyRot)
            {
                // Axes the clip leaves alone keep the transform's own angles.
                Vector3 e = CurrentEuler(i, t);
                if (c[(int)ClipChannel.RotX] is { } rx) e.X = rx.Evaluate(clipTime);
                if (c[(int)ClipChannel.RotY] is { } ry) e.Y = ry.Evaluate(clipTime);
                if (c[(int)ClipChannel.RotZ] is { } rz) e.Z = rz.Evaluate(clipTime);
                Quaternion q = QuaternionEx.Euler(e);
                // Keep every sample in one hemisphere so the weighted sum blends the short way.
                if (Quaternion.Dot(q, t.LocalRotation) < 0f) q = Quaternion.Negate(q);
                // A quaternion and its negation are the same rotation but would cancel in a sum.
                // The sign is chosen against LocalRotation, which stays put until Apply, so the
                // pass's clips share one reference.
                _rot[i] += q * weight;
                _rotW[i] += weight;
            }
            if (c[(int)ClipChannel.Active] is { } act)
            {
                // The curve becomes a vote of 1 or 0 before weighting, so its size above 0.5 does
                // not matter.
                _act[i] += (act.Evaluate(clipTime) > 0.5f ? 1f : 0f) * weight;
                _actW[i] += weight;
            }
        }
    }

    /// <summary>Writes the blended pose to the transforms touched since Begin.</summary>
    public void Apply()
    {
        for (int n = 0; n < _touchedCount; n++)
        {
            int i = _touched[n];
            Transform? t = _targets[i];
            if (!Alive(t)) continue;
            Vector3 pw = _posW[i];
            // One driven axis is enough to write the vector; Blend returns the current value for
            // axes without weight.
            if (pw.X > 0f || pw.Y > 0f || pw.Z > 0f) t.LocalPosition = Blend(_pos[i], pw, t.LocalPosition);
            Vector3 sw = _scaleW[i];
            if (sw.X > 0f || sw.Y > 0f || sw.Z > 0f) t.LocalScale = Blend(_scale[i], sw, t.LocalScale);
            float rw = _rotW[i];
            if (rw > 0f)
            {
                Quaternion q = _rot[i];
                if (rw < 1f) q += t.LocalRotation * (1f - rw);
                // Normalising also divides out a total weight above 1. Rotations that cancel to
                // almost nothing have no direction to normalise, so the transform keeps its own.
                if (q.LengthSquared() > 1e-12f) t.LocalRotation = Quaternion.Normalize(q);
            }
            float aw = _actW[i];
            if (aw > 0f)
            {
                GameObject go = t.GameObject;
                // Missing weight votes for the object's present state. An active object with an
                // "off" clip at weight 0.4 gets 0 + 1 * 0.6 = 0.6 and stays active; at weight 0.6
                // it gets 0.4 and is switched off.
                float a = aw >= 1f ? _act[i] / aw : _act[i] + (go.ActiveSelf ? 1f : 0f) * (1f - aw);
                bool active = a >= 0.5f;
                if (go.ActiveSelf != active) go.SetActive(active);
            }
        }
        _touchedCount = 0;
    }

    private static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Transform? t) =>
        t is not null && !t._destroyed && t.OwnerOrNull is { _destroyed: false };

    private static void AddComponent(ref float acc, ref float w, AnimationCurve? curve, float time, float weight)
    {
        if (curve is null) return;
        acc += curve.Evaluate(time) * weight;
        w += weight;
    }

    private static Vector3 Blend(Vector3 acc, Vector3 w, Vector3 current) =>
        new(Blend1(acc.X, w.X, current.X), Blend1(acc.Y, w.Y, current.Y), Blend1(acc.Z, w.Z, current.Z));

    /// <summary>
    /// Weight below 1 is filled up with the current value: sample 10 at weight 0.25 over current 2
    /// gives 2.5 + 2 * 0.75 = 4. From 1 up it is an average: 10 at 0.5 plus 4 at 1 gives 9 / 1.5 =
    /// 6.
    /// </summary>
    private static float Blend1(float acc, float w, float current)
    {
        if (w <= 0f) return current;
        if (w >= 1f) return acc / w;
        return acc + current * (1f - w);
    }

    private void Touch(int i)
    {
        // Clears a slot on its first use in a pass only, so later clips add to it. Each slot is
        // listed once, which keeps _touched within its length.
        if (_stamp[i] == _pass) return;
        _stamp[i] = _pass;
        _pos[i] = _posW[i] = _scale[i] = _scaleW[i] = Vector3.Zero;
        _rot[i] = default;
        _rotW[i] = _act[i] = _actW[i] = 0f;
        _touched[_touchedCount++] = i;
    }

    /// <summary>
    /// Reads the angles once per pass and slot. It has its own stamp because Touch does not reset
    /// _euler.
    /// </summary>
    private Vector3 CurrentEuler(int i, Transform t)
    {
        if (_eulerStamp[i] != _pass)
        {
            _eulerStamp[i] = _pass;
            _euler[i] = t.LocalEulerAngles;
        }
        return _euler[i];
    }

    private Binding BindingFor(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out Binding? b) && b.Version == clip.Version) return b;
        b ??= new Binding();
        b.Version = clip.Version;
        var tracks = new List<Track>();
        IReadOnlyList<AnimationClip.CurveEntry> curves = clip.Curves;
        for (int n = 0; n < curves.Count; n++)
        {
            AnimationClip.CurveEntry e = curves[n];
            int target = TargetIndex(e.Path, clip);
            Track? tr = null;
            foreach (Track x in tracks) if (x.Target == target) { tr = x; break; }
            if (tr is null) { tr = new Track { Target = target }; tracks.Add(tr); }
            // A later curve for the same path and channel replaces the earlier one.
            tr.Curves[(int)e.Channel] = e.Curve;
            // These tests depend on the order of ClipChannel: position, then rotation, then scale.
            if (e.Channel <= ClipChannel.PosZ) tr.AnyPos = true;
            else if (e.Channel <= ClipChannel.RotZ) tr.AnyRot = true;
            else if (e.Channel <= ClipChannel.ScaleZ) tr.AnyScale = true;
        }
        b.Tracks = tracks.ToArray();
        _bindings[clip] = b;
        return b;
    }

    private int TargetIndex(string path, AnimationClip clip)
    {
        if (_targetIndex.TryGetValue(path, out int i)) return i;
        Transform? t = path.Length == 0 ? _root : _root.Find(path);
        if (t is null)
            Debug.LogWarning($"AnimationClip '{clip.Name}': no object at path '{path}' under '{_root.Name}'; its curves are skipped");
        i = _targets.Count;
        _targets.Add(t);
        _targetIndex[path] = i;
        Grow(_targets.Count);
        return i;
    }

    /// <summary>
    /// _stamp's length stands for all the scratch arrays, so they must be resized together. New
    /// slots have stamp 0, which reads as untouched once Begin has raised _pass to 1.
    /// </summary>
    private void Grow(int n)
    {
        if (_stamp.Length >= n) return;
        int size = Math.Max(n, _stamp.Length * 2);
        Array.Resize(ref _pos, size); Array.Resize(ref _posW, size);
        Array.Resize(ref _scale, size); Array.Resize(ref _scaleW, size);
        Array.Resize(ref _rot, size); Array.Resize(ref _rotW, size);
        Array.Resize(ref _act, size); Array.Resize(ref _actW, size);
        Array.Resize(ref _euler, size); Array.Resize(ref _eulerStamp, size);
        Array.Resize(ref _stamp, size); Array.Resize(ref _touched, size);
    }
}
