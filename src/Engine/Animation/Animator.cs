/*
 * Drives a rig from a controller definition: Update moves each layer's states on, poses the rig,
 * then fires the events passed, in that order. The definition is only read here; running times,
 * fades, weights and parameter values live in the Animator, in arrays built by Prepare. Prepare
 * runs lazily before nearly every use, so setting a parameter or asking for a state works before
 * the first Update. States and parameters are found by the hash that StringToHash makes from their
 * names. Play and CrossFade change a layer directly, while transitions are tested inside
 * StepLayer.
 */
using System.Text;

namespace Brakkon.Engine;

/// <summary>Which clock an animator runs on (numbers as stored in templates).</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: follows the time scale, stops at 0.</summary>
    Normal = 0,
    /// <summary>Real time: menus keep moving while the game is paused.</summary>
    UnscaledTime = 2,
}

/// <summary>A snapshot of one layer's current (or next) state.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>
    /// Tags are hashed here, when the snapshot is taken, so IsTag compares two ints and the
    /// snapshot holds no reference to the state.
    /// </summary>
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float length, float speed, float speedMultiplier, bool loop)
    {
        fullPathHash = state.FullPathHash;
        shortNameHash = state.NameHash;
        tagHash = Animator.StringToHash(state.Tag);
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.speedMultiplier = speedMultiplier;
        this.loop = loop;
    }

    public int fullPathHash { get; }
    public int shortNameHash { get; }
    /// <summary>Same as the full-path hash (the older name).</summary>
    public int nameHash => fullPathHash;
    public int tagHash { get; }
    /// <summary>Whole part: loops done; fraction: progress in the current loop. Keeps growing past 1 in states that do not loop.</summary>
    public float normalizedTime { get; }
    /// <summary>Seconds one pass of the state takes at its current speed.</summary>
    public float length { get; }
    /// <summary>
    /// The state's own speed without the parameter's factor, which speedMultiplier carries. The
    /// animator's Speed is in neither.
    /// </summary>
    public float speed { get; }
    public float speedMultiplier { get; }
    public bool loop { get; }

    public float NormalizedTime => normalizedTime;
    public float Length => length;
    public int ShortNameHash => shortNameHash;
    public int FullPathHash => fullPathHash;
    public bool Loop => loop;

    /// <summary>True for the state's own name or its full path "Layer.State".</summary>
    public bool IsName(string name)
    {
        // A default snapshot, given for a bad layer index or a layer with no state, has both
        // hashes 0. Without this test it would match a null or empty name, which also hashes to 0.
        if (fullPathHash == 0 && shortNameHash == 0) return false;
        int h = Animator.StringToHash(name);
        return h == fullPathHash || h == shortNameHash;
    }

    public bool IsTag(string tag) => (fullPathHash != 0 || shortNameHash != 0) && Animator.StringToHash(tag) == tagHash;
}

/// <summary>
/// Plays an animator controller on this object's rig. Each frame, in its Update: advances the
/// states on game time (or real time), takes the first transition whose conditions hold, blends
/// a cross-fade, samples the clips onto the rig and fires the animation events passed this frame.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// One state being played. Time is seconds of play before wrapping, so it grows past the clip's
    /// length and can go below 0 when played backwards. Fresh stays true until the first step,
    /// which then counts the start time itself as passed, for events and for exit times.
    /// </summary>
    private sealed class StatePlay
    {
        public AnimatorState? State;
        public float Time;
        public bool Fresh;

        public void Set(AnimatorState state, float time)
        {
            State = state;
            Time = time;
            Fresh = true;
        }
    }

    /// <summary>A stretch of a clip played this frame, kept so its events fire after the pose is set.</summary>
    private struct EventWindow
    {
        public AnimationClip? Clip;
        public float From, To;
        public WrapMode Mode;
        public bool IncludeStart;
    }

    /// <summary>
    /// The running side of one layer. Cur is the state playing, or the one faded from; Next holds a
    /// state only while InTransition is true. Elapsed and Duration are seconds of the fade. A and B
    /// are the stretches Cur and Next played this frame, noted before any swap of the two, so they
    /// stay right when a fade ends in that frame.
    /// </summary>
    private sealed class LayerRun
    {
        public readonly AnimatorControllerLayer Def;
        public StatePlay Cur = new(), Next = new();
        public bool InTransition;
        public float Elapsed, Duration;
        public float Weight;
        public EventWindow A, B;

        public LayerRun(AnimatorControllerLayer def, float weight) { Def = def; Weight = weight; }
    }

    private RuntimeAnimatorController? _controller;
    private AnimatorController? _def;
    /// <summary>
    /// The controller version the value arrays were last sized for; -1 makes GrowParameters put
    /// every parameter back to its default.
    /// </summary>
    private int _paramsVersion = -1;
    /// <summary>
    /// The three value arrays run in parallel, indexed like the controller's parameter list: each
    /// parameter has a slot in all three and its kind decides which is used. Triggers share _bools
    /// with Bool parameters.
    /// </summary>
    private float[] _floats = Array.Empty<float>();
    private int[] _ints = Array.Empty<int>();
    private bool[] _bools = Array.Empty<bool>();
    private LayerRun[] _layers = Array.Empty<LayerRun>();
    /// <summary>
    /// Asks the next Prepare to rebuild the layers and parameter values. Setting the flag alone is
    /// cheap and leaves the old state in place until then.
    /// </summary>
    private bool _needsReset = true;
    private HashSet<int>? _logged;

    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            // Assigning the controller already in use does nothing, so it does not restart the
            // states. A different one only raises the flag here; the layers are built at the next
            // Prepare.
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _def = value?.Definition;
            _needsReset = true;
        }
    }

    public RuntimeAnimatorController? runtimeAnimatorController { get => RuntimeAnimatorController; set => RuntimeAnimatorController = value; }

    /// <summary>Multiplies every state's speed; 0 freezes the animator, negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;
    public float speed { get => Speed; set => Speed = value; }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;
    public AnimatorUpdateMode updateMode { get => UpdateMode; set => UpdateMode = value; }

    /// <summary>
    /// When false (the default) re-enabling the animator or its object starts it over: default
    /// states, parameters at their defaults.
    /// </summary>
    public bool KeepAnimatorStateOnDisable { get; set; }
    public bool keepAnimatorStateOnDisable { get => KeepAnimatorStateOnDisable; set => KeepAnimatorStateOnDisable = value; }

    /// <summary>
    /// Turns true once Prepare has run for the current controller, and false again from a reset
    /// request until the next Prepare.
    /// </summary>
    public bool IsInitialized => _def is not null && !_needsReset;
    public int LayerCount { get { Prepare(); return _layers.Length; } }
    public int layerCount => LayerCount;
    public int ParameterCount => _def?._parameters.Count ?? 0;
    public int parameterCount => ParameterCount;
    /// <summary>
    /// Makes a new array on each call when there is a controller, so keep the result rather than
    /// reading this every frame. Reordering the array does not touch the controller.
    /// </summary>
    public AnimatorControllerParameter[] Parameters => _def is null ? Array.Empty<AnimatorControllerParameter>() : _def._parameters.ToArray();
    public AnimatorControllerParameter[] parameters => Parameters;

    // ================= hashing =================

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Entry i is the CRC of the single byte i, worked out bit by bit with the reflected CRC-32
    /// polynomial. For i = 128, seven shifts bring the set bit down to 1 and the eighth step gives
    /// 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    /// <summary>The id of a state or parameter name: CRC-32 of its UTF-8 bytes. Allocates nothing.</summary>
    public static int StringToHash(string name)
    {
        // Null and empty names give 0, the same value the hashes of a default AnimatorStateInfo
        // have.
        if (string.IsNullOrEmpty(name)) return 0;
        uint crc = 0xFFFFFFFFu;
        Span<byte> buf = stackalloc byte[4];
        // Walking by rune joins surrogate pairs before encoding, so the bytes match real UTF-8; a
        // lone surrogate is hashed as the replacement character. Characters below 0x80 are their
        // own single byte and skip the encoder.
        foreach (Rune r in name.EnumerateRunes())
        {
            if (r.Value < 0x80) { crc = CrcTable[(crc ^ (uint)r.Value) & 0xFF] ^ (crc >> 8); continue; }
            int n = r.EncodeToUtf8(buf);
            for (int i = 0; i < n; i++) crc = CrcTable[(crc ^ buf[i]) & 0xFF] ^ (crc >> 8);
        }
        // The final inversion is part of standard CRC-32. The cast can give a negative id, so the
        // sign means nothing; names differing only in case get different ids.
        return (int)~crc;
    }

    // ================= lifecycle =================

    protected override void OnEnable()
    {
        // Only the flag is raised; the reset happens at the next Prepare. Parameter values set
        // while the animator was disabled are therefore lost on enabling unless
        // KeepAnimatorStateOnDisable is true.
        if (!KeepAnimatorStateOnDisable) _needsReset = true;
    }

    protected override void Update()
    {
        if (_def is null) return;
        Prepare();
        // Speed scales the step before it reaches the states, so it also scales how fast fades
        // run. A step of 0 still samples the pose, and transitions that depend only on conditions
        // can still fire.
        float dt = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        for (int i = 0; i < _layers.Length; i++) StepLayer(_layers[i], dt);
        // Every layer has stepped before the rig is posed, and events come last, so a handler sees
        // this frame's pose and may call Play without disturbing the stepping loop.
        SamplePose();
        FireEvents();
    }

    internal override void EngineCloned()
    {
        base.EngineCloned();
        // Fresh arrays keep the copy from writing into values or layers held by the animator it
        // was cloned from. The controller stays, and the raised flag makes the copy start from the
        // default states.
        _floats = Array.Empty<float>();
        _ints = Array.Empty<int>();
        _bools = Array.Empty<bool>();
        _layers = Array.Empty<LayerRun>();
        _paramsVersion = -1;
        _needsReset = true;
        _logged = null;
    }

    /// <summary>Binds the rig afresh (after its children changed) and starts over from the default states.</summary>
    public void Rebind()
    {
        // Unlike OnEnable, this starts over whatever KeepAnimatorStateOnDisable says, and it
        // rebuilds at once instead of waiting for the next use.
        if (OwnerOrNull is { } go) RigPose.For(go.Transform).Rebind();
        _needsReset = true;
        Prepare();
    }

    /// <summary>
    /// Builds the running state and binds every clip of the controller to the rig now. Called on
    /// a copy once its rig is whole, it keeps the copy's first showing and its first pass through
    /// each state (its clip's binding, its transitions' parameter look-ups) from allocating in the
    /// middle of play.
    /// </summary>
    public void BindAllClips()
    {
        if (_def is null) return;
        Prepare();
        RigPose pose = RigPose.For(Transform);
        for (int i = 0; i < _def._layers.Count; i++)
        {
            List<AnimatorState> states = _def._layers[i]._states;
            for (int k = 0; k < states.Count; k++)
            {
                AnimatorState s = states[k];
                if (s.Clip is { } clip) pose.Bind(clip);
                // the controller's parameter look-ups are cached on first use: made here too
                _def.SpeedParameterIndex(s);
                for (int t = 0; t < s._transitions.Count; t++) _def.ConditionIndices(s._transitions[t]);
            }
            // Any-state transitions belong to the layer and not to one of its states, so the loop
            // above does not reach them.
            List<AnimatorStateTransition> any = _def._layers[i]._anyState;
            for (int t = 0; t < any.Count; t++) _def.ConditionIndices(any[t]);
        }
    }

    /// <summary>Builds the running state when the controller is new, or after a reset was asked for.</summary>
    private void Prepare()
    {
        if (_def is null) return;
        // With no reset pending, a changed controller version only brings in new parameters and
        // play goes on. If the layer count changed too, the test below fails and everything starts
        // over, parameters included.
        if (_paramsVersion != _def.Version && !_needsReset) GrowParameters();
        if (!_needsReset && _layers.Length == _def._layers.Count) return;
        _needsReset = false;
        _paramsVersion = -1;
        GrowParameters(); // from -1: every parameter back to its default
        var layers = new LayerRun[_def._layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            AnimatorControllerLayer def = _def._layers[i];
            // The first layer always starts at full weight, whatever its definition says; the
            // others take their default weight. A layer without a default state starts with
            // nothing playing.
            layers[i] = new LayerRun(def, i == 0 ? 1f : def.DefaultWeight);
            if (def.DefaultState is { } s) layers[i].Cur.Set(s, 0f);
        }
        _layers = layers;
    }

    /// <summary>Parameters added to the controller after start join with their defaults; the others keep their values.</summary>
    private void GrowParameters()
    {
        int n = _def!._parameters.Count;
        // The first index to fill with a default. Growing from 3 to 5 parameters resets only 3 and
        // 4; a version of -1 starts at 0 and resets them all.
        int old = _paramsVersion < 0 ? 0 : _floats.Length;
        if (_floats.Length != n)
        {
            Array.Resize(ref _floats, n);
            Array.Resize(ref _ints, n);
            Array.Resize(ref _bools, n);
        }
        for (int i = old; i < n; i++) ResetParameter(i);
        _paramsVersion = _def.Version;
    }

    private void ResetParameter(int i)
    {
        AnimatorControllerParameter p = _def!._parameters[i];
        _floats[i] = p.DefaultFloat;
        _ints[i] = p.DefaultInt;
        // A trigger starts unset even if its definition has a true default, since only Bool
        // parameters take DefaultBool.
        _bools[i] = p.Type == AnimatorControllerParameterType.Bool && p.DefaultBool;
    }

    // ================= the frame =================

    private float StateSpeed(AnimatorState s)
    {
        // The state's speed times the value of its speed parameter, if it has one: speed 2 with
        // the parameter at 0.5 gives 1. The range check leaves the plain speed when the index has
        // no value slot.
        float speed = s.Speed;
        int pi = _def!.SpeedParameterIndex(s);
        if (pi >= 0 && pi < _floats.Length) speed *= _floats[pi];
        return speed;
    }

    /// <summary>
    /// Seconds of clip time in one pass, used to turn seconds into normalised time and back: 1.5 s
    /// into a 2 s clip is 0.75. The result is above 0, so callers can divide by it.
    /// </summary>
    private static float PassLength(AnimatorState s)
    {
        float len = s.ClipLength;
        // An empty state still takes a second per pass, so exit times on it mean something.
        return len > 0f ? len : 1f;
    }

    private static WrapMode PlayMode(AnimatorState s)
    {
        // A state that does not loop holds its end pose while its running time goes on. The clip's
        // own wrap mode matters only for a looping state, and there only to choose ping-pong.
        if (!s.Loops) return WrapMode.ClampForever;
        return s.Clip is { WrapMode: WrapMode.PingPong } ? WrapMode.PingPong : WrapMode.Loop;
    }

    private void StepLayer(LayerRun l, float dt)
    {
        // Cleared first, so a layer that returns early with no state leaves no old stretch for
        // FireEvents.
        l.A.Clip = null;
        l.B.Clip = null;
        // A layer can have no state because its definition had no default when it was built; a
        // default added later is picked up here.
        if (l.Cur.State is null)
        {
            if (l.Def.DefaultState is not { } d) return;
            l.Cur.Set(d, 0f);
        }
        AnimatorState cur = l.Cur.State!;
        float prevTime = l.Cur.Time;
        bool fresh = l.Cur.Fresh;
        // Times are not wrapped here: the whole part counts loops for exit times, and the event
        // windows need running time to see a loop's end inside a frame.
        l.Cur.Time += dt * StateSpeed(cur);
        l.Cur.Fresh = false;
        l.A = new EventWindow { Clip = cur.Clip, From = prevTime, To = l.Cur.Time, Mode = PlayMode(cur), IncludeStart = fresh };

        if (l.InTransition)
        {
            AnimatorState next = l.Next.State!;
            float nPrev = l.Next.Time;
            bool nFresh = l.Next.Fresh;
            l.Next.Time += dt * StateSpeed(next);
            l.Next.Fresh = false;
            l.B = new EventWindow { Clip = next.Clip, From = nPrev, To = l.Next.Time, Mode = PlayMode(next), IncludeStart = nFresh };
            // The absolute value lets a fade finish when the animator plays backwards. With Speed
            // 0 the step is 0 and the fade stands still.
            l.Elapsed += MathF.Abs(dt);
            if (l.Elapsed >= l.Duration) FinishTransition(l);
            // Transitions are not tested during a fade, nor on the frame it ends, so only Play and
            // the cross-fade calls can cut one short. An exit time below 1 that the incoming state
            // passed meanwhile is next met one pass later.
            return;
        }
        EvaluateTransitions(l, prevTime / PassLength(cur), l.Cur.Time / PassLength(cur), fresh);
    }

    /// <summary>
    /// Makes the incoming state the current one, keeping its running time. The two StatePlay
    /// objects are swapped instead of replaced, so nothing is allocated and the old one is ready
    /// for the next fade.
    /// </summary>
    private static void FinishTransition(LayerRun l)
    {
        (l.Cur, l.Next) = (l.Next, l.Cur);
        l.Next.State = null;
        l.InTransition = false;
        l.Elapsed = l.Duration = 0f;
    }

    private void EvaluateTransitions(LayerRun l, float prevN, float curN, bool fresh)
    {
        AnimatorState cur = l.Cur.State!;
        // Any-state transitions are tested before the state's own, each list in its order, and the
        // first that can fire wins, so a layer takes at most one per frame. The self check stops a
        // transition whose conditions still hold from restarting the state each frame.
        List<AnimatorStateTransition> any = l.Def._anyState;
        for (int i = 0; i < any.Count; i++)
        {
            AnimatorStateTransition t = any[i];
            if (!t.CanTransitionToSelf && ReferenceEquals(t.DestinationState, cur)) continue;
            if (CanFire(t, prevN, curN, fresh)) { Take(l, t); return; }
        }
        List<AnimatorStateTransition> own = cur._transitions;
        for (int i = 0; i < own.Count; i++)
            if (CanFire(own[i], prevN, curN, fresh)) { Take(l, own[i]); return; }
    }

    private bool CanFire(AnimatorStateTransition t, float prevN, float curN, bool fresh)
    {
        // The exit time and all the conditions must hold in the same frame. An exit time passed
        // while a condition was false is not remembered.
        if (t.Mute) return false;
        // A transition with neither exit time nor conditions is incomplete and never fires.
        if (!t.HasExitTime && t._conditions.Count == 0) return false;
        if (t.HasExitTime && !ExitTimeReached(prevN, curN, t.ExitTime, fresh)) return false;
        // One parameter index per condition, in the same order. A condition whose parameter was
        // not found blocks the whole transition.
        int[] idx = _def!.ConditionIndices(t);
        for (int c = 0; c < idx.Length; c++)
        {
            int p = idx[c];
            if (p < 0 || p >= _floats.Length) return false;
            AnimatorCondition cond = t._conditions[c];
            bool isFloat = _def._parameters[p].Type == AnimatorControllerParameterType.Float;
            // Triggers are read like Bools and not cleared here, so a transition that fails on a
            // later condition leaves them set. Equals and NotEqual compare whole numbers with the
            // rounded threshold: 2.6 becomes 3, and 2.5 becomes 2, as MathF.Round sends halves to
            // the even number.
            bool holds = cond.Mode switch
            {
                AnimatorConditionMode.If => _bools[p],
                AnimatorConditionMode.IfNot => !_bools[p],
                AnimatorConditionMode.Greater => isFloat ? _floats[p] > cond.Threshold : _ints[p] > cond.Threshold,
                AnimatorConditionMode.Less => isFloat ? _floats[p] < cond.Threshold : _ints[p] < cond.Threshold,
                AnimatorConditionMode.Equals => _ints[p] == (int)MathF.Round(cond.Threshold),
                AnimatorConditionMode.NotEqual => _ints[p] != (int)MathF.Round(cond.Threshold),
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the state's normalised time passed the exit time this frame. Below 1 the exit
    /// time comes round once per loop; from 1 up it is passed once.
    /// </summary>
    private static bool ExitTimeReached(float prevN, float curN, float exitTime, bool fresh)
    {
        // Played backwards, a state never reaches its exit time.
        if (curN < prevN) return false;
        if (exitTime < 1f)
        {
            // Finds the first loop's exit point at or after prevN. With exit time 0.75, going from
            // 1.7 to 1.8 gives a point of 0.75 + 1 = 1.75, which is reached. If prevN is exactly
            // 0.75 the last frame already counted that point, so it moves on to 1.75, unless the
            // state is fresh and starts right on it.
            float point = exitTime + MathF.Max(0f, MathF.Ceiling(prevN - exitTime));
            if (!fresh && point <= prevN) point += 1f;
            return point <= curN;
        }
        // Passed once: with exit time 2, a step from 1.9 to 2.05 fires and the next step from 2.05
        // does not. A fresh state starting exactly on the exit time counts as passing it.
        return (fresh ? prevN <= exitTime : prevN < exitTime) && curN >= exitTime;
    }

    private void Take(LayerRun l, AnimatorStateTransition t)
    {
        // Uses up every trigger the transition tests, so one SetTrigger causes one transition. The
        // indices are those cached on the transition, so CanFire, which asks for them, has to run
        // first.
        int[] idx = t._paramIndex;
        for (int c = 0; c < idx.Length; c++)
            if (idx[c] >= 0 && _def!._parameters[idx[c]].Type == AnimatorControllerParameterType.Trigger) _bools[idx[c]] = false;
        // A transition without a destination goes to the layer's default state.
        AnimatorState? dest = t.DestinationState ?? l.Def.DefaultState;
        if (dest is null) return;
        AnimatorState src = l.Cur.State!;
        // Unless fixed in seconds, the duration is a share of the source state's pass: 0.25 of a 2
        // s clip at speed 2 is 0.25 * 1 s = 0.25 s. The offset is a share of the destination's
        // pass instead.
        float duration = t.HasFixedDuration ? t.Duration : t.Duration * SecondsPerPass(src);
        BeginFade(l, dest, t.Offset * PassLength(dest), duration);
    }

    /// <summary>Seconds of the animator's own clock (before its Speed) one pass of the state takes.</summary>
    private float SecondsPerPass(AnimatorState s)
    {
        float sp = MathF.Abs(StateSpeed(s));
        // A state standing still would make a pass endless and its fade with it, so a speed near 0
        // counts as 1.
        return PassLength(s) / (sp > 1e-6f ? sp : 1f);
    }

    private static void BeginFade(LayerRun l, AnimatorState dest, float startTime, float duration)
    {
        // With no duration the state is replaced at once and this frame's pose already shows it.
        // Its time first moves on the next step, and the stretch the old state played this frame
        // still fires its events.
        if (duration <= 0f)
        {
            l.InTransition = false;
            l.Next.State = null;
            l.Cur.Set(dest, startTime);
            return;
        }
        l.Next.Set(dest, startTime);
        l.InTransition = true;
        l.Elapsed = 0f;
        l.Duration = duration;
    }

    private void SamplePose()
    {
        RigPose pose = RigPose.For(Transform);
        for (int i = 0; i < _layers.Length; i++)
        {
            LayerRun l = _layers[i];
            // A layer of weight 0 is not sampled, but it still steps and fires its events.
            if (l.Cur.State is null || l.Weight <= 0f) continue;
            pose.Begin();
            // The share of the incoming state: 0.1 s into a 0.4 s fade gives 0.25, so the old
            // state gets 0.75 of the layer's weight and the new one 0.25.
            float f = l.InTransition && l.Duration > 0f ? Math.Clamp(l.Elapsed / l.Duration, 0f, 1f) : 0f;
            AddState(pose, l.Cur, l.Weight * (1f - f));
            if (l.InTransition) AddState(pose, l.Next, l.Weight * f);
            pose.Apply();
        }
    }

    private static void AddState(RigPose pose, StatePlay p, float weight)
    {
        // A state without a clip adds nothing to the pose.
        if (p.State?.Clip is not { } clip || weight <= 0f) return;
        pose.Add(clip, ClipTime.Wrap(p.Time, clip.Length, PlayMode(p.State)), weight);
    }

    private void FireEvents()
    {
        GameObject go = GameObject;
        for (int i = 0; i < _layers.Length; i++)
        {
            LayerRun l = _layers[i];
            // Copied and cleared before anything fires, because a handler may call back into this
            // animator; the same stretch cannot then fire twice.
            EventWindow a = l.A, b = l.B;
            l.A.Clip = l.B.Clip = null;
            if (a.Clip is not null) AnimationEventFirer.FireWindow(go, a.Clip, a.From, a.To, a.Mode, a.IncludeStart);
            if (b.Clip is not null) AnimationEventFirer.FireWindow(go, b.Clip, b.From, b.To, b.Mode, b.IncludeStart);
            // A handler may have disabled the animator, or rebuilt the layers by changing the
            // controller or calling Rebind. Rebuilt layers have empty windows, and the length test
            // covers there being fewer of them.
            if (!IsActiveAndEnabled || i >= _layers.Length) return;
        }
    }

    // ================= playing =================

    /// <summary>
    /// Jumps to a state at once. With no normalised time given, a state that is already playing
    /// carries on and another starts from its beginning. Layer -1 finds the first layer with the state.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Play(stateNameHash, layer, normalizedTime, null);

    /// <summary>
    /// The name is only used for log messages. Negative infinity stands for no time given, so an
    /// explicit 0 restarts a state that is already playing.
    /// </summary>
    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (!FindState(hash, layer, name, "Play", out LayerRun? l, out AnimatorState? s)) return;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            // Playing the state being faded to ends the fade at once and keeps its time. Playing
            // the one being faded from drops the fade and starts it again from 0.
            if (l.InTransition && ReferenceEquals(l.Next.State, s)) { FinishTransition(l); return; }
            if (!l.InTransition && ReferenceEquals(l.Cur.State, s)) return;
            normalizedTime = 0f;
        }
        l.InTransition = false;
        l.Next.State = null;
        l.Cur.Set(s, normalizedTime * PassLength(s));
    }

    /// <summary>Cross-fades to a state over a duration in the current state's normalised time.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
        => CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset, stateName);

    public void CrossFade(int stateNameHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
        => CrossFade(stateNameHash, normalizedTransitionDuration, layer, normalizedTimeOffset, null);

    private void CrossFade(int hash, float duration, int layer, float offset, string? name)
    {
        if (!FindState(hash, layer, name, "CrossFade", out LayerRun? l, out AnimatorState? s)) return;
        // The duration is in passes of the state playing now: 0.5 on a state with a 2 s pass fades
        // over 1 s. Duration counts passes of the old state, while the offset counts passes of the
        // new one.
        float seconds = l.Cur.State is { } cur ? duration * SecondsPerPass(cur) : 0f;
        StartCrossFade(l, s, seconds, float.IsNegativeInfinity(offset) ? float.NegativeInfinity : offset * PassLength(s));
    }

    /// <summary>Cross-fades to a state over a duration in seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        // The offset defaults to 0 here and not to negative infinity as in CrossFade, so asking
        // for the state already playing fades it into a new start of itself.
        if (!FindState(StringToHash(stateName), layer, stateName, "CrossFadeInFixedTime", out LayerRun? l, out AnimatorState? s)) return;
        StartCrossFade(l, s, fixedTransitionDuration, fixedTimeOffset);
    }

    public void CrossFadeInFixedTime(int stateNameHash, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (!FindState(stateNameHash, layer, null, "CrossFadeInFixedTime", out LayerRun? l, out AnimatorState? s)) return;
        StartCrossFade(l, s, fixedTransitionDuration, fixedTimeOffset);
    }

    private static void StartCrossFade(LayerRun l, AnimatorState s, float seconds, float startTime)
    {
        bool keepTime = float.IsNegativeInfinity(startTime);
        // With nothing to fade from, the state simply starts.
        if (l.Cur.State is null) { l.Cur.Set(s, keepTime ? 0f : startTime); return; }
        if (keepTime)
        {
            // Fading to what is already playing (or already coming) changes nothing.
            if (!l.InTransition && ReferenceEquals(l.Cur.State, s)) return;
            if (l.InTransition && ReferenceEquals(l.Next.State, s)) return;
            startTime = 0f;
        }
        // At 0.2 s of a 0.3 s fade the incoming state weighs more and becomes the source. Before
        // the halfway point the old source stays and the incoming state is dropped by BeginFade.
        if (l.InTransition && l.Elapsed >= l.Duration * 0.5f)
        {
            // Cut in on a fade: the state that weighs more becomes the one faded from.
            FinishTransition(l);
        }
        BeginFade(l, s, startTime, seconds);
    }

    /// <summary>
    /// When this returns false, l and s are null, so callers must leave at once. A negative layer
    /// searches all layers in order and takes the first match; otherwise only the given layer is
    /// searched.
    /// </summary>
    private bool FindState(int hash, int layer, string? name, string what, out LayerRun l, out AnimatorState s)
    {
        l = null!;
        s = null!;
        if (_def is null)
        {
            // The constant gives this message another key than the missing-state message for the
            // same hash, so one does not silence the other.
            LogOnce(hash ^ 0x5a5a5a5a, $"Animator on '{Name}': {what} '{name ?? hash.ToString()}' with no controller");
            return false;
        }
        Prepare();
        if (layer >= _layers.Length)
        {
            LogOnce(hash ^ layer, $"Animator on '{Name}': {what} '{name ?? hash.ToString()}' on layer {layer}, which does not exist");
            return false;
        }
        for (int i = layer < 0 ? 0 : layer; i < _layers.Length; i++)
        {
            AnimatorState? found = _layers[i].Def.FindState(hash);
            if (found is not null) { l = _layers[i]; s = found; return true; }
            if (layer >= 0) break;
        }
        LogOnce(hash, $"Animator on '{Name}': {what} asks for state '{name ?? hash.ToString()}', which controller '{_def.Name}' does not have");
        return false;
    }

    public bool HasState(int layerIndex, int stateId)
    {
        // Reads the definition only, so it neither builds the running state nor logs. A negative
        // layer gives false here instead of searching every layer.
        if (_def is null || layerIndex < 0 || layerIndex >= _def._layers.Count) return false;
        return _def._layers[layerIndex].FindState(stateId) is not null;
    }

    public bool HasState(string stateName, int layer = 0) => HasState(layer, StringToHash(stateName));

    public bool IsInTransition(int layerIndex)
    {
        Prepare();
        return (uint)layerIndex < (uint)_layers.Length && _layers[layerIndex].InTransition;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        // During a fade this is still the state being left; GetNextAnimatorStateInfo gives the one
        // coming in. A negative index turns into a huge uint, so one comparison covers both ends
        // of the range.
        Prepare();
        if ((uint)layerIndex >= (uint)_layers.Length) return default;
        return Info(_layers[layerIndex].Cur);
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        Prepare();
        if ((uint)layerIndex >= (uint)_layers.Length || !_layers[layerIndex].InTransition) return default;
        return Info(_layers[layerIndex].Next);
    }

    private AnimatorStateInfo Info(StatePlay p)
    {
        if (p.State is not { } s) return default;
        // Divides the state's own speed back out to leave the parameter's factor: speed 2 and
        // parameter 1.5 give 3 / 2 = 1.5. A state speed of 0 divides by 1 instead and gives 0.
        float mult = StateSpeed(s) / (s.Speed != 0f ? s.Speed : 1f);
        float pass = PassLength(s);
        float sp = MathF.Abs(StateSpeed(s));
        // A 2 s clip at speed 2 reports 1 s; close to speed 0 the plain clip length is given
        // instead of a division by 0.
        return new AnimatorStateInfo(s, p.Time / pass, sp > 1e-6f ? s.ClipLength / sp : s.ClipLength, s.Speed, mult, s.Loops);
    }

    public float GetLayerWeight(int layerIndex)
    {
        Prepare();
        return (uint)layerIndex < (uint)_layers.Length ? _layers[layerIndex].Weight : 0f;
    }

    public void SetLayerWeight(int layerIndex, float weight)
    {
        Prepare();
        // The first layer's weight cannot be changed. Weights set here last until the layers are
        // rebuilt by a reset.
        if ((uint)layerIndex < (uint)_layers.Length && layerIndex > 0) _layers[layerIndex].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public int GetLayerIndex(string layerName)
    {
        if (_def is null) return -1;
        // The first layer of that name wins, and the comparison is exact, including case.
        for (int i = 0; i < _def._layers.Count; i++) if (_def._layers[i].Name == layerName) return i;
        return -1;
    }

    // ================= parameters =================

    public void SetFloat(string name, float value) { int i = Param(StringToHash(name), name, AnimatorControllerParameterType.Float); if (i >= 0) _floats[i] = value; }
    /// <summary>
    /// The id overloads skip hashing the name on each call; get the id once from StringToHash. A
    /// failed look-up leaves the values alone, and the getters then return 0 or false.
    /// </summary>
    public void SetFloat(int id, float value) { int i = Param(id, null, AnimatorControllerParameterType.Float); if (i >= 0) _floats[i] = value; }
    public float GetFloat(string name) { int i = Param(StringToHash(name), name, AnimatorControllerParameterType.Float); return i >= 0 ? _floats[i] : 0f; }
    public float GetFloat(int id) { int i = Param(id, null, AnimatorControllerParameterType.Float); return i >= 0 ? _floats[i] : 0f; }

    public void SetInteger(string name, int value) { int i = Param(StringToHash(name), name, AnimatorControllerParameterType.Int); if (i >= 0) _ints[i] = value; }
    public void SetInteger(int id, int value) { int i = Param(id, null, AnimatorControllerParameterType.Int); if (i >= 0) _ints[i] = value; }
    public int GetInteger(string name) { int i = Param(StringToHash(name), name, AnimatorControllerParameterType.Int); return i >= 0 ? _ints[i] : 0; }
    public int GetInteger(int id) { int i = Param(id, null, AnimatorControllerParameterType.Int); return i >= 0 ? _ints[i] : 0; }

    public void SetBool(string name, bool value) { int i = Param(StringToHash(name), name, AnimatorControllerParameterType.Bool); if (i >= 0) _bools[i] = value; }
    public void SetBool(int id, bool value) { int i = Param(id, null, AnimatorControllerParameterType.Bool); if (i >= 0) _bools[i] = value; }
    public bool GetBool(string name) { int i = Param(StringToHash(name), name, AnimatorControllerParameterType.Bool); return i >= 0 && _bools[i]; }
    public bool GetBool(int id) { int i = Param(id, null, AnimatorControllerParameterType.Bool); return i >= 0 && _bools[i]; }

    /// <summary>Sets a trigger: it stays set until a transition that tests it fires, or it is reset.</summary>
    public void SetTrigger(string name) { int i = Param(StringToHash(name), name, AnimatorControllerParameterType.Trigger); if (i >= 0) _bools[i] = true; }
    public void SetTrigger(int id) { int i = Param(id, null, AnimatorControllerParameterType.Trigger); if (i >= 0) _bools[i] = true; }
    public void ResetTrigger(string name) { int i = Param(StringToHash(name), name, AnimatorControllerParameterType.Trigger); if (i >= 0) _bools[i] = false; }
    public void ResetTrigger(int id) { int i = Param(id, null, AnimatorControllerParameterType.Trigger); if (i >= 0) _bools[i] = false; }

    /// <summary>The index of a parameter of the wanted kind; a missing or mismatched one is logged once and gives -1.</summary>
    private int Param(int hash, string? name, AnimatorControllerParameterType want)
    {
        if (_def is null)
        {
            LogOnce(hash ^ 0x3c3c3c3c, $"Animator on '{Name}': parameter '{name ?? hash.ToString()}' set with no controller");
            return -1;
        }
        // Any pending reset happens before the value is written, so a value set right after
        // assigning a controller is not wiped by the next Update.
        Prepare();
        if (_paramsVersion != _def.Version) GrowParameters();
        int i = _def.ParameterIndex(hash);
        if (i < 0)
        {
            LogOnce(hash, $"Animator on '{Name}': parameter '{name ?? hash.ToString()}' does not exist in controller '{_def.Name}'");
            return -1;
        }
        AnimatorControllerParameterType has = _def._parameters[i].Type;
        // Bool and Trigger pass for each other because both live in _bools: SetBool can set a
        // trigger and GetBool can tell whether one is still waiting. Float and Int must match
        // exactly.
        bool boolish = want is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;
        bool fits = has == want || (boolish && has is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger);
        if (!fits)
        {
            // The wanted kind is part of the key, so asking for the same parameter as two wrong
            // kinds logs each of them once.
            LogOnce(hash ^ (int)want, $"Animator on '{Name}': parameter '{_def._parameters[i].Name}' is of kind {has}, not {want}");
            return -1;
        }
        return i;
    }

    /// <summary>
    /// The key, not the text, decides what was already logged. The set belongs to this animator and
    /// outlives Rebind and controller changes; the first warning creates it.
    /// </summary>
    private void LogOnce(int key, string message)
    {
        _logged ??= new HashSet<int>();
        if (_logged.Add(key)) Debug.LogWarning(message);
    }
}
