namespace Brakkon.Engine;

/// <summary>The four kinds of animator parameter (numbers as stored in templates).</summary>
public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>How a transition condition tests its parameter (numbers as stored in templates).</summary>
public enum AnimatorConditionMode
{
    /// <summary>Bool is true, or trigger is set.</summary>
    If = 1,
    /// <summary>Bool is false.</summary>
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed class AnimatorControllerParameter
{
    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        Name = name ?? "";
        Type = type;
        NameHash = Animator.StringToHash(Name);
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorControllerParameterType Type { get; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }

    public string name => Name;
    public int nameHash => NameHash;
    public AnimatorControllerParameterType type => Type;
}

/// <summary>One test on a parameter; all of a transition's conditions must hold.</summary>
public readonly struct AnimatorCondition
{
    public AnimatorCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        Mode = mode; Threshold = threshold; Parameter = parameter ?? "";
    }

    public AnimatorConditionMode Mode { get; }
    public float Threshold { get; }
    public string Parameter { get; }
}

/// <summary>
/// A way out of a state (or out of any state) into a destination state: when its conditions hold
/// and, with an exit time, when the source reaches that normalised time. Cross-fades over
/// <see cref="Duration"/>, in the source state's normalised time unless <see cref="HasFixedDuration"/>.
/// </summary>
public sealed class AnimatorStateTransition
{
    internal readonly List<AnimatorCondition> _conditions = new(2);
    internal int[] _paramIndex = Array.Empty<int>();
    internal int _resolvedVersion = -1;

    internal AnimatorStateTransition(AnimatorState? destination) { DestinationState = destination; }

    public AnimatorState? DestinationState { get; set; }
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the source state; below 1 it can fire on every loop.</summary>
    public float ExitTime { get; set; } = 0.75f;
    public float Duration { get; set; } = 0.25f;
    /// <summary>When true the duration is in seconds, otherwise in the source state's normalised time.</summary>
    public bool HasFixedDuration { get; set; }
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }
    /// <summary>For transitions from any state: whether it may fire when the destination is already playing.</summary>
    public bool CanTransitionToSelf { get; set; } = true;
    /// <summary>A muted transition never fires.</summary>
    public bool Mute { get; set; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        _conditions.Add(new AnimatorCondition(mode, threshold, parameter));
        _resolvedVersion = -1;
        return this;
    }

    // Aliases spelled the way the game's code was written.
    public bool hasExitTime { get => HasExitTime; set => HasExitTime = value; }
    public float exitTime { get => ExitTime; set => ExitTime = value; }
    public float duration { get => Duration; set => Duration = value; }
    public bool hasFixedDuration { get => HasFixedDuration; set => HasFixedDuration = value; }
    public bool canTransitionToSelf { get => CanTransitionToSelf; set => CanTransitionToSelf = value; }
}

/// <summary>A state of a layer: plays one clip at a speed, optionally scaled by a float parameter.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorStateTransition> _transitions = new(2);
    internal int _speedParamIndex = -1, _speedResolvedVersion = -1;
    private bool _speedParameterActive;
    private string? _speedParameter;

    internal AnimatorState(string name, AnimationClip? clip, string layerName)
    {
        Name = name ?? "";
        Clip = clip;
        NameHash = Animator.StringToHash(Name);
        FullPathHash = Animator.StringToHash(layerName + "." + Name);
    }

    public string Name { get; }
    public int NameHash { get; }
    public int FullPathHash { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>When true, the state's speed is multiplied by the float parameter <see cref="SpeedParameter"/>.</summary>
    public bool SpeedParameterActive { get => _speedParameterActive; set { _speedParameterActive = value; _speedResolvedVersion = -1; } }
    public string? SpeedParameter { get => _speedParameter; set { _speedParameter = value; _speedResolvedVersion = -1; } }
    /// <summary>Whether the state repeats; null follows the clip's own wrap mode.</summary>
    public bool? Loop { get; set; }
    public string Tag { get; set; } = "";

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    internal bool Loops => Loop ?? (Clip is { } c && c.IsLooping);
    internal float ClipLength => Clip is { } c ? c.Length : 0f;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Adds a transition that waits for the exit time and has no conditions unless some are added.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination, float exitTime, float duration = 0.25f)
    {
        AnimatorStateTransition t = AddTransition(destination);
        t.HasExitTime = true;
        t.ExitTime = exitTime;
        t.Duration = duration;
        return t;
    }

    // Aliases spelled the way the game's code was written.
    public string name => Name;
    public float speed { get => Speed; set => Speed = value; }
    public AnimationClip? motion { get => Clip; set => Clip = value; }
}

/// <summary>One state machine of a controller. Later layers override earlier ones by their weight.</summary>
public sealed class AnimatorControllerLayer
{
    internal readonly List<AnimatorState> _states = new();
    internal readonly List<AnimatorStateTransition> _anyState = new();

    internal AnimatorControllerLayer(string name) { Name = name ?? ""; }

    public string Name { get; }
    public float DefaultWeight { get; set; } = 1f;
    /// <summary>The state the layer starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyState;

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (FindState(Animator.StringToHash(name)) is not null)
            throw new ArgumentException($"Layer '{Name}' already has a state '{name}'");
        var s = new AnimatorState(name, clip, Name);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        _anyState.Add(t);
        return t;
    }

    /// <summary>A state by short-name hash or full-path hash ("Layer.State").</summary>
    public AnimatorState? FindState(int hash)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].NameHash == hash || _states[i].FullPathHash == hash) return _states[i];
        return null;
    }

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));
}

/// <summary>What an <see cref="Animator"/> plays: layers of states and transitions, and parameters.</summary>
public abstract class RuntimeAnimatorController
{
    public string Name { get; set; } = "";
    public abstract AnimationClip[] AnimationClips { get; }
    internal abstract AnimatorController Definition { get; }

    public string name { get => Name; set => Name = value; }
    public AnimationClip[] animationClips => AnimationClips;
}

/// <summary>
/// A controller built in code (or loaded): parameters, then layers with states and transitions.
/// Shared by every animator that uses it; each animator keeps its own running state.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    internal readonly List<AnimatorControllerParameter> _parameters = new();
    internal readonly List<AnimatorControllerLayer> _layers = new();

    public AnimatorController() { }

    public AnimatorController(string name) { Name = name; }

    /// <summary>Bumped on structural changes so animators rebuild their lookups.</summary>
    internal int Version { get; private set; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;
    internal override AnimatorController Definition => this;

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        int hash = Animator.StringToHash(name);
        foreach (AnimatorControllerParameter p in _parameters)
            if (p.NameHash == hash) throw new ArgumentException($"Controller '{Name}' already has a parameter '{name}'");
        var param = new AnimatorControllerParameter(name, type);
        _parameters.Add(param);
        Version++;
        return param;
    }

    public AnimatorControllerLayer AddLayer(string name)
    {
        var l = new AnimatorControllerLayer(name);
        _layers.Add(l);
        Version++;
        return l;
    }

    /// <summary>Adds a state to a layer, making the base layer when there is none yet.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, int layer = 0)
    {
        if (_layers.Count == 0) AddLayer("Base Layer");
        Version++;
        return _layers[layer].AddState(name, clip);
    }

    public override AnimationClip[] AnimationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (AnimatorControllerLayer l in _layers)
                foreach (AnimatorState s in l._states)
                    if (s.Clip is { } c && !list.Contains(c)) list.Add(c);
            return list.ToArray();
        }
    }

    internal int ParameterIndex(int hash)
    {
        for (int i = 0; i < _parameters.Count; i++) if (_parameters[i].NameHash == hash) return i;
        return -1;
    }

    /// <summary>The speed parameter's index, resolved once per parameter-list change (-1 for none).</summary>
    internal int SpeedParameterIndex(AnimatorState s)
    {
        if (s._speedResolvedVersion == Version) return s._speedParamIndex;
        s._speedResolvedVersion = Version;
        s._speedParamIndex = -1;
        if (!s.SpeedParameterActive || string.IsNullOrEmpty(s.SpeedParameter)) return -1;
        int i = ParameterIndex(Animator.StringToHash(s.SpeedParameter));
        if (i < 0 || _parameters[i].Type != AnimatorControllerParameterType.Float)
            Debug.LogWarning($"AnimatorController '{Name}': state '{s.Name}' has speed parameter '{s.SpeedParameter}', which is not a float parameter; speed stays unscaled");
        else s._speedParamIndex = i;
        return s._speedParamIndex;
    }

    /// <summary>
    /// The parameter index of each of a transition's conditions, resolved once per change.
    /// An unknown or mismatched parameter is logged then; such a condition never holds.
    /// </summary>
    internal int[] ConditionIndices(AnimatorStateTransition t)
    {
        if (t._resolvedVersion == Version && t._paramIndex.Length == t._conditions.Count) return t._paramIndex;
        t._resolvedVersion = Version;
        if (t._paramIndex.Length != t._conditions.Count) t._paramIndex = new int[t._conditions.Count];
        for (int c = 0; c < t._conditions.Count; c++)
        {
            AnimatorCondition cond = t._conditions[c];
            int i = ParameterIndex(Animator.StringToHash(cond.Parameter));
            t._paramIndex[c] = i;
            if (i < 0)
                Debug.LogWarning($"AnimatorController '{Name}': a transition to '{t.DestinationState?.Name}' tests unknown parameter '{cond.Parameter}'; it never fires");
            else if (!ModeFits(cond.Mode, _parameters[i].Type))
            {
                Debug.LogWarning($"AnimatorController '{Name}': a transition to '{t.DestinationState?.Name}' tests {_parameters[i].Type} parameter '{cond.Parameter}' with {cond.Mode}; it never fires");
                t._paramIndex[c] = -1;
            }
        }
        return t._paramIndex;
    }

    private static bool ModeFits(AnimatorConditionMode mode, AnimatorControllerParameterType type) => type switch
    {
        AnimatorControllerParameterType.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
        AnimatorControllerParameterType.Trigger => mode is AnimatorConditionMode.If,
        AnimatorControllerParameterType.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
        AnimatorControllerParameterType.Int => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
        _ => false,
    };
}
