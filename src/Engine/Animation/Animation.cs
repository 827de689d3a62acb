using System.Collections;

namespace Brakkon.Engine;

/// <summary>What Play and CrossFade stop (numbers as stored in templates).</summary>
public enum PlayMode { StopSameLayer = 0, StopAll = 4 }

/// <summary>One clip of an <see cref="Animation"/>: its time, speed, wrap, weight and whether it plays.</summary>
public sealed class AnimationState
{
    internal float _prevTime;
    internal bool _fresh;
    internal float _targetWeight = 1f, _fadeSpeed;
    internal bool _stopWhenFaded;
    private bool _enabled;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        Owner = owner;
        Clip = clip;
        Name = name;
    }

    internal Animation Owner { get; }
    public AnimationClip Clip { get; }
    public string Name { get; }
    public float Speed { get; set; } = 1f;
    /// <summary>Running seconds since the clip started (past the length when it loops).</summary>
    public float Time
    {
        get => _time;
        set { _time = value; _prevTime = value; _fresh = true; }
    }
    private float _time;

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get { float len = Length; return len > 0f ? Time / len : 0f; }
        set => Time = value * Length;
    }

    /// <summary>Default follows the animation's wrap mode, then the clip's.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;
    public float Weight { get; set; } = 1f;
    public int Layer { get; set; }

    /// <summary>Whether the clip plays (advances and is sampled).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) _fresh = true;
        }
    }

    // Aliases spelled the way the game's code was written.
    public float speed { get => Speed; set => Speed = value; }
    public float time { get => Time; set => Time = value; }
    public float normalizedTime { get => NormalizedTime; set => NormalizedTime = value; }
    public WrapMode wrapMode { get => WrapMode; set => WrapMode = value; }
    public float weight { get => Weight; set => Weight = value; }
    public bool enabled { get => Enabled; set => Enabled = value; }
    public float length => Length;
    public string name => Name;
    public AnimationClip clip => Clip;
    public int layer { get => Layer; set => Layer = value; }

    internal WrapMode EffectiveWrap
    {
        get
        {
            if (WrapMode != WrapMode.Default) return WrapMode;
            if (Owner.WrapMode != WrapMode.Default) return Owner.WrapMode;
            if (Clip.WrapMode != WrapMode.Default) return Clip.WrapMode;
            return WrapMode.Once;
        }
    }

    internal void Advance(float dt)
    {
        _prevTime = _time;
        _time += dt * Speed;
    }
}

/// <summary>
/// The older clip player: clips by name, played, cross-faded, rewound and sampled directly.
/// Runs on game time in its Update and fires the events of the clips it plays.
/// </summary>
public sealed class Animation : Behaviour, IEnumerable<AnimationState>
{
    private List<AnimationState> _states = new(4);
    private bool _autoPlayed;
    private HashSet<string>? _logged;

    /// <summary>The default clip, played by Play() and on start when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip { get; set; }
    public bool PlayAutomatically { get; set; } = true;
    /// <summary>Default wrap mode for clips whose state does not set one.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    // Aliases spelled the way the game's code was written.
    public AnimationClip? clip { get => Clip; set => Clip = value; }
    public bool playAutomatically { get => PlayAutomatically; set => PlayAutomatically = value; }
    public WrapMode wrapMode { get => WrapMode; set => WrapMode = value; }
    public bool isPlaying => IsPlayingAny;

    public bool IsPlayingAny
    {
        get
        {
            for (int i = 0; i < _states.Count; i++) if (_states[i].Enabled) return true;
            return false;
        }
    }

    public int GetClipCount() => _states.Count;

    /// <summary>The state of the clip of that name, or null (logged) when there is none.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            AnimationState? s = Find(name);
            if (s is null) LogOnce(name, $"Animation on '{Name}': no clip named '{name}'");
            return s;
        }
    }

    public IEnumerator<AnimationState> GetEnumerator() => _states.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void AddClip(AnimationClip clip) => AddClip(clip, clip.Name);

    /// <summary>Adds a clip under a name; a clip already under that name is replaced.</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Name == newName) { _states[i] = new AnimationState(this, clip, newName); return; }
        _states.Add(new AnimationState(this, clip, newName));
        Clip ??= clip;
    }

    public void RemoveClip(string clipName)
    {
        for (int i = _states.Count - 1; i >= 0; i--) if (_states[i].Name == clipName) _states.RemoveAt(i);
    }

    public void RemoveClip(AnimationClip clip)
    {
        for (int i = _states.Count - 1; i >= 0; i--) if (ReferenceEquals(_states[i].Clip, clip)) _states.RemoveAt(i);
    }

    public AnimationClip? GetClip(string name) => Find(name)?.Clip;

    private AnimationState? Find(string name)
    {
        for (int i = 0; i < _states.Count; i++) if (_states[i].Name == name) return _states[i];
        return null;
    }

    private AnimationState? FindByClip(AnimationClip clip)
    {
        for (int i = 0; i < _states.Count; i++) if (ReferenceEquals(_states[i].Clip, clip)) return _states[i];
        return null;
    }

    private AnimationState? Resolve(string name, string what)
    {
        AnimationState? s = Find(name);
        if (s is null) LogOnce(name, $"Animation on '{Name}': {what} asks for clip '{name}', which it does not have");
        return s;
    }

    // A wrong name asked for every frame must not flood the log.
    private void LogOnce(string name, string message)
    {
        _logged ??= new HashSet<string>(StringComparer.Ordinal);
        if (_logged.Add(name)) Debug.LogWarning(message);
    }

    // ================= playing =================

    /// <summary>Plays the default clip. False when there is none.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer)
    {
        if (Clip is null) return false;
        AnimationState? s = FindByClip(Clip);
        if (s is null) { AddClip(Clip); s = FindByClip(Clip)!; }
        return Play(s, mode);
    }

    /// <summary>
    /// Plays a clip at once, stopping the others (of its layer, or all). A clip already playing
    /// carries on from where it is. False when there is no such clip.
    /// </summary>
    public bool Play(string animation, PlayMode mode = PlayMode.StopSameLayer)
    {
        AnimationState? s = Resolve(animation, "Play");
        return s is not null && Play(s, mode);
    }

    private bool Play(AnimationState s, PlayMode mode)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState o = _states[i];
            if (ReferenceEquals(o, s)) continue;
            if (mode == PlayMode.StopAll || o.Layer == s.Layer) StopState(o);
        }
        s.Enabled = true;
        s.Weight = 1f;
        s._targetWeight = 1f;
        s._fadeSpeed = 0f;
        s._stopWhenFaded = false;
        return true;
    }

    /// <summary>Fades a clip in over fadeLength seconds while the others (of its layer, or all) fade out and stop.</summary>
    public void CrossFade(string animation, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        AnimationState? s = Resolve(animation, "CrossFade");
        if (s is null) return;
        if (fadeLength <= 0f) { Play(s, mode); return; }
        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState o = _states[i];
            if (ReferenceEquals(o, s) || !o.Enabled) continue;
            if (mode == PlayMode.StopAll || o.Layer == s.Layer)
            {
                o._targetWeight = 0f;
                o._fadeSpeed = 1f / fadeLength;
                o._stopWhenFaded = true;
            }
        }
        if (!s.Enabled)
        {
            s.Time = 0f;
            s.Weight = 0f;
            s.Enabled = true;
        }
        s._targetWeight = 1f;
        s._fadeSpeed = 1f / fadeLength;
        s._stopWhenFaded = false;
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        for (int i = 0; i < _states.Count; i++) StopState(_states[i]);
    }

    public void Stop(string name)
    {
        AnimationState? s = Resolve(name, "Stop");
        if (s is not null) StopState(s);
    }

    private static void StopState(AnimationState s)
    {
        s.Enabled = false;
        s.Time = 0f;
        s._fadeSpeed = 0f;
        s._stopWhenFaded = false;
    }

    /// <summary>Puts every clip back to time 0 (playing ones keep playing from there).</summary>
    public void Rewind()
    {
        for (int i = 0; i < _states.Count; i++) _states[i].Time = 0f;
    }

    public void Rewind(string name)
    {
        AnimationState? s = Resolve(name, "Rewind");
        if (s is not null) s.Time = 0f;
    }

    public bool IsPlaying(string name)
    {
        AnimationState? s = Find(name);
        return s is not null && s.Enabled;
    }

    /// <summary>Poses the rig from the playing clips at their current times now, without advancing or firing events.</summary>
    public void Sample()
    {
        if (OwnerOrNull is null) return;
        SamplePose();
    }

    // ================= the frame =================

    protected override void Start()
    {
        if (PlayAutomatically && Clip is not null && !IsPlayingAny) Play();
        _autoPlayed = true;
    }

    protected override void OnEnable()
    {
        // The first enable happens before the clips are added; Start covers it.
        if (_autoPlayed && PlayAutomatically && Clip is not null && !IsPlayingAny) Play();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        bool any = false;
        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState s = _states[i];
            if (!s.Enabled) continue;
            any = true;
            s.Advance(dt);
            if (s._fadeSpeed > 0f)
            {
                float step = s._fadeSpeed * dt;
                s.Weight = s.Weight < s._targetWeight ? MathF.Min(s._targetWeight, s.Weight + step) : MathF.Max(s._targetWeight, s.Weight - step);
                if (s.Weight == s._targetWeight) s._fadeSpeed = 0f;
            }
        }
        if (!any) return;
        SamplePose();
        FireEventsAndFinish();
    }

    /// <summary>
    /// Higher layers take their weight first and lower layers share what is left; inside a
    /// layer, weights adding up past 1 are shares of it. Weight left over keeps the rig's own pose.
    /// </summary>
    private void SamplePose()
    {
        RigPose? pose = null;
        float remaining = 1f;
        int below = int.MaxValue;
        while (remaining > 1e-6f && NextLayerBelow(below, out int layer))
        {
            below = layer;
            float sum = 0f;
            for (int i = 0; i < _states.Count; i++)
            {
                AnimationState s = _states[i];
                if (s.Enabled && s.Layer == layer && s.Weight > 0f) sum += s.Weight;
            }
            if (sum <= 0f) continue;
            float share = MathF.Min(sum, 1f) * remaining;
            if (pose is null)
            {
                pose = RigPose.For(Transform);
                pose.Begin();
            }
            for (int i = 0; i < _states.Count; i++)
            {
                AnimationState s = _states[i];
                if (!s.Enabled || s.Layer != layer || s.Weight <= 0f) continue;
                pose.Add(s.Clip, ClipTime.Wrap(s.Time, s.Length, s.EffectiveWrap), s.Weight / sum * share);
            }
            remaining -= share;
        }
        pose?.Apply();
    }

    /// <summary>The highest layer below the given one that has a playing clip.</summary>
    private bool NextLayerBelow(int below, out int layer)
    {
        bool found = false;
        layer = int.MinValue;
        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState s = _states[i];
            if (s.Enabled && s.Layer < below && s.Layer > layer) { layer = s.Layer; found = true; }
        }
        return found;
    }

    private void FireEventsAndFinish()
    {
        GameObject go = GameObject;
        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState s = _states[i];
            if (!s.Enabled) continue;
            WrapMode wrap = s.EffectiveWrap;
            float from = s._prevTime, to = s.Time;
            bool fresh = s._fresh;
            s._fresh = false;
            s._prevTime = to;
            AnimationEventFirer.FireWindow(go, s.Clip, from, to, wrap, fresh);
            if (!IsActiveAndEnabled) return;
            if (i >= _states.Count || !ReferenceEquals(_states[i], s) || !s.Enabled) continue;
            bool ended = s.Speed >= 0f ? s.Time >= s.Length : s.Time <= 0f;
            if (s._stopWhenFaded && s.Weight <= 0f) StopState(s);
            else if (ended && wrap is WrapMode.Once or WrapMode.Default)
            {
                // A clip played once stops at its end and rewinds; the rig keeps the end pose.
                StopState(s);
            }
        }
    }

    internal override void EngineCloned()
    {
        base.EngineCloned();
        var copies = new List<AnimationState>(_states.Count);
        foreach (AnimationState s in _states)
            copies.Add(new AnimationState(this, s.Clip, s.Name) { Speed = s.Speed, WrapMode = s.WrapMode, Layer = s.Layer });
        _states = copies;
        _autoPlayed = false;
        _logged = null;
    }
}
