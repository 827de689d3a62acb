namespace Brakkon.Engine;

/// <summary>
/// Simple CPU particles: emitted from the object's position (within a sphere of
/// <see cref="ShapeRadius"/>) along its up axis with some spread, living
/// <see cref="StartLifetime"/> seconds, fading from the start to the end colour and size.
/// Simulated in Update on game time; drawn as camera-facing billboards. Its own random
/// source, so effects never shift the game's seeded sequence.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Vector3[] _velocity = Array.Empty<Vector3>();
    private float[] _age = Array.Empty<float>(), _life = Array.Empty<float>();
    private ParticleBuffer _buffer = new();
    private bool _playing, _paused, _emitting;
    private float _time, _emitAccumulator;
    private uint _rng = 0x9E3779B9u;

    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 3f;
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    public int MaxParticles { get; set; } = 200;
    /// <summary>Multiplies gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }
    public float ShapeRadius { get; set; }
    /// <summary>Half-angle of the cone of directions, degrees (180: every way).</summary>
    public float SpreadAngle { get; set; } = 25f;
    public bool Additive { get => _buffer.Additive; set => _buffer.Additive = value; }
    public Texture? Texture { get => _buffer.Texture; set => _buffer.Texture = value; }

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && _buffer.Count == 0;
    public bool IsEmitting => _playing && _emitting && !_paused;
    public bool HasLiveParticles => _playing || _buffer.Count > 0;
    public int ParticleCount => _buffer.Count;
    /// <summary>Seconds since Play, within the current loop.</summary>
    public float Time => _time;

    /// <summary>The live particles as the backend draws them.</summary>
    public ParticleBuffer Buffer => _buffer;

    public void Play(bool withChildren = true)
    {
        if (!_playing) { _time = 0; _emitAccumulator = 0; }
        _playing = true; _paused = false; _emitting = true;
        if (withChildren) ForChildren(p => p.Play(false));
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _playing = false; _emitting = false; _paused = false;
        if (clear) _buffer.Count = 0;
        if (withChildren) ForChildren(p => p.Stop(false, clear));
    }

    public void Pause(bool withChildren = true)
    {
        if (_playing || _buffer.Count > 0) _paused = true;
        if (withChildren) ForChildren(p => p.Pause(false));
    }

    public void Clear(bool withChildren = true)
    {
        _buffer.Count = 0;
        if (withChildren) ForChildren(p => p.Clear(false));
    }

    /// <summary>Emits this many particles at once (whether playing or not).</summary>
    public void Emit(int count)
    {
        Vector3 origin = Transform.Position;
        Vector3 up = Transform.Up;
        for (int i = 0; i < count; i++) Spawn(origin, up);
    }

    /// <summary>Advances the particles by this much game time (Update does it each frame).</summary>
    public void Simulate(float dt)
    {
        if (_paused || dt <= 0) return;
        if (_playing && _emitting)
        {
            _time += dt;
            if (_time >= Duration)
            {
                if (Loop) _time %= MathF.Max(Duration, 1e-3f);
                else { _emitting = false; _playing = false; }
            }
            _emitAccumulator += EmissionRate * dt;
            if (_emitAccumulator >= 1f)
            {
                Vector3 origin = Transform.Position, up = Transform.Up;
                int n = (int)_emitAccumulator;
                _emitAccumulator -= n;
                for (int i = 0; i < n; i++) Spawn(origin, up);
            }
        }
        Vector3 gravity = new(0, -9.81f * GravityModifier * dt, 0);
        int count = _buffer.Count;
        for (int i = 0; i < count; i++)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                // Swap the last live particle in: order does not matter for billboards.
                count--;
                Move(count, i);
                i--;
                continue;
            }
            _velocity[i] += gravity;
            _buffer.Positions[i] += _velocity[i] * dt;
            float t = _age[i] / _life[i];
            _buffer.Colors[i] = Color.Lerp(StartColor, EndColor, t);
            _buffer.Sizes[i] = StartSize + (EndSize - StartSize) * t;
        }
        _buffer.Count = count;
    }

    // Started before the first Update rather than at Awake, so code that adds the system and
    // then sets it up (PlayOnAwake off, a burst-only effect) is obeyed.
    protected override void Start() { if (PlayOnAwake && !_playing) Play(false); }
    protected override void Update() => Simulate(Engine.Time.DeltaTime);
    protected override void OnEnable() { if (!RenderRegistry.Particles.Contains(this)) RenderRegistry.Particles.Add(this); }
    protected override void OnDisable() => RenderRegistry.Particles.Remove(this);
    protected override void OnDestroy() => RenderRegistry.Particles.Remove(this);

    internal override void EngineCloned()
    {
        base.EngineCloned();
        var additive = _buffer.Additive; var tex = _buffer.Texture;
        _buffer = new ParticleBuffer { Additive = additive, Texture = tex };
        _velocity = Array.Empty<Vector3>(); _age = Array.Empty<float>(); _life = Array.Empty<float>();
        _playing = _paused = _emitting = false; _time = 0; _emitAccumulator = 0;
    }

    private void Spawn(Vector3 origin, Vector3 up)
    {
        int cap = Math.Max(1, MaxParticles);
        if (_buffer.Count >= cap) return;
        int i = _buffer.Count;
        if (_velocity.Length <= i)
        {
            int n = Math.Min(cap, Math.Max(16, _velocity.Length * 2));
            Array.Resize(ref _velocity, n); Array.Resize(ref _age, n); Array.Resize(ref _life, n);
            _buffer.EnsureCapacity(n);
        }
        Vector3 dir = RandomDirection(up, SpreadAngle);
        _buffer.Positions[i] = origin + (ShapeRadius > 0 ? RandomDirection(Vector3.UnitY, 180f) * (ShapeRadius * Next()) : Vector3.Zero);
        _buffer.Sizes[i] = StartSize;
        _buffer.Colors[i] = StartColor;
        _velocity[i] = dir * StartSpeed;
        _age[i] = 0;
        _life[i] = MathF.Max(1e-3f, StartLifetime);
        _buffer.Count = i + 1;
    }

    private void Move(int from, int to)
    {
        _buffer.Positions[to] = _buffer.Positions[from]; _buffer.Sizes[to] = _buffer.Sizes[from]; _buffer.Colors[to] = _buffer.Colors[from];
        _velocity[to] = _velocity[from]; _age[to] = _age[from]; _life[to] = _life[from];
    }

    private Vector3 RandomDirection(Vector3 axis, float spreadDegrees)
    {
        float cosMax = MathF.Cos(Math.Clamp(spreadDegrees, 0f, 180f) * MathF.PI / 180f);
        float z = 1f - Next() * (1f - cosMax);
        float phi = Next() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        if (axis.LengthSquared() < 1e-8f) return local;
        return Vector3.Transform(local, QuaternionEx.FromToRotation(Vector3.UnitY, Vector3.Normalize(axis)));
    }

    private float Next()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / 16777216f;
    }

    private void ForChildren(Action<ParticleSystem> act)
    {
        var t = OwnerOrNull?.Transform;
        if (t == null) return;
        for (int i = 0; i < t.ChildCount; i++)
            foreach (var p in t.GetChild(i).GameObject.GetComponentsInChildren<ParticleSystem>(true)) act(p);
    }
}
