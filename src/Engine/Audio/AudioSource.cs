namespace Brakkon.Engine;

/// <summary>
/// Plays a clip: loop, volume, pitch, mute, play, pause, stop, one-shots. The engine keeps the
/// whole state (playing, time) on real time, so the game behaves the same with or without a
/// sound device; the backend only makes it audible.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private struct OneShot { public AudioClip Clip; public float Volume, Time; public int Voice; }

    private List<OneShot> _oneShots = new(4);
    private AudioClip? _clip;
    private bool _playing, _paused;
    private float _time, _volume = 1f, _pitch = 1f;
    private bool _mute;
    private int _voice = -1;

    public AudioClip? Clip
    {
        get => _clip;
        set { if (_clip == value) return; StopVoice(); _clip = value; _playing = false; _paused = false; _time = 0; }
    }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); PushVoice(); } }
    public float Pitch { get => _pitch; set { _pitch = Math.Clamp(value, -3f, 3f); PushVoice(); } }
    public bool Mute { get => _mute; set { _mute = value; PushVoice(); } }
    /// <summary>Heard whatever the listener's pause (menu clicks during a paused game).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>True while the clip or a one-shot sounds (not while paused).</summary>
    public bool IsPlaying => (_playing && !_paused) || _oneShots.Count > 0;
    // Aliases spelled the way the game's code was written.
    public bool isPlaying => IsPlaying;

    /// <summary>Position in the clip, seconds.</summary>
    public float Time
    {
        get => _time;
        set { _time = _clip == null ? 0 : Math.Clamp(value, 0f, _clip.Length); if (_playing) Restart(); }
    }

    public void Play()
    {
        if (_clip == null) return;
        _time = 0; _playing = true; _paused = false;
        Restart();
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        PushVoice();
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        PushVoice();
    }

    public void Stop()
    {
        _playing = false; _paused = false; _time = 0;
        StopVoice();
    }

    /// <summary>Plays a clip once over whatever plays, at volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        float v = Math.Clamp(volumeScale, 0f, 1f);
        int voice = Audio.Backend.StartVoice(clip, Audible(v * _volume), _pitch, false, 0f);
        _oneShots.Add(new OneShot { Clip = clip, Volume = v, Time = 0, Voice = voice });
    }

    /// <summary>Real time passes: the clip position moves, non-looping clips end.</summary>
    internal void Advance(float dt)
    {
        bool listenerPaused = AudioListener.Pause && !IgnoreListenerPause;
        if (listenerPaused) return;
        float step = dt * MathF.Abs(_pitch);
        if (_playing && !_paused && _clip != null)
        {
            _time += step;
            if (_time >= _clip.Length)
            {
                if (Loop && _clip.Length > 0) _time %= _clip.Length;
                else { _playing = false; _time = 0; StopVoice(); }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            OneShot s = _oneShots[i];
            s.Time += step;
            if (s.Time >= s.Clip.Length) { Audio.Backend.StopVoice(s.Voice); _oneShots.RemoveAt(i); }
            else _oneShots[i] = s;
        }
    }

    protected override void Awake() { if (PlayOnAwake && _clip != null) Play(); }
    protected override void OnEnable() { if (!Audio.Sources.Contains(this)) Audio.Sources.Add(this); }
    protected override void OnDisable()
    {
        Audio.Sources.Remove(this);
        // A disabled source falls silent, like a device would: it starts afresh when played again.
        Stop();
        foreach (var s in _oneShots) Audio.Backend.StopVoice(s.Voice);
        _oneShots.Clear();
    }

    internal override void EngineCloned()
    {
        base.EngineCloned();
        _voice = -1; _playing = false; _paused = false; _time = 0;
        _oneShots = new List<OneShot>(4);
    }

    private float Audible(float v) => _mute ? 0f : v * AudioListener.Volume;

    // asked to sound while its scene is held: the voice starts when the scene is entered
    private bool _voiceDeferred;

    internal void StartDeferredVoice() { if (_voiceDeferred && _playing) Restart(); }

    private void Restart()
    {
        StopVoice();
        _voiceDeferred = false;
        if (_clip != null && OwnerOrNull is { _held: true }) { _voiceDeferred = true; return; }
        if (_clip != null) _voice = Audio.Backend.StartVoice(_clip, Audible(_volume), _pitch, Loop, _time);
        if (_paused) PushVoice();
    }

    private void PushVoice()
    {
        if (_voice >= 0) Audio.Backend.UpdateVoice(_voice, Audible(_volume), _pitch, _paused || (AudioListener.Pause && !IgnoreListenerPause));
    }

    internal void Refresh() { PushVoice(); foreach (var s in _oneShots) Audio.Backend.UpdateVoice(s.Voice, Audible(s.Volume * _volume), _pitch, AudioListener.Pause && !IgnoreListenerPause); }

    private void StopVoice()
    {
        if (_voice >= 0) Audio.Backend.StopVoice(_voice);
        _voice = -1;
    }
}

/// <summary>The ears of the scene: the master volume and the pause of every source.</summary>
public sealed class AudioListener : Behaviour
{
    private static float _volume = 1f;
    private static bool _pause;

    public static float Volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); Audio.RefreshAll(); } }
    public static bool Pause { get => _pause; set { if (_pause == value) return; _pause = value; Audio.RefreshAll(); } }

    internal static void Reset() { _volume = 1f; _pause = false; }
}

/// <summary>
/// What makes sound audible. The engine calls it for every voice it starts, changes and stops;
/// with no device the null backend keeps nothing and plays nothing.
/// </summary>
public interface IAudioBackend
{
    string Name { get; }
    /// <summary>Whether sound is actually heard (false with no device).</summary>
    bool IsAudible { get; }
    /// <summary>Starts a voice at a position in the clip; returns its handle.</summary>
    int StartVoice(AudioClip clip, float volume, float pitch, bool loop, float startSeconds);
    void UpdateVoice(int voice, float volume, float pitch, bool paused);
    void StopVoice(int voice);
    /// <summary>Once a frame: keep loops going, free finished voices.</summary>
    void Update();
}

public sealed class NullAudioBackend : IAudioBackend
{
    private int _next;
    public string Name => "null";
    public bool IsAudible => false;
    public int VoicesStarted => _next;
    public int StartVoice(AudioClip clip, float volume, float pitch, bool loop, float startSeconds) => _next++;
    public void UpdateVoice(int voice, float volume, float pitch, bool paused) { }
    public void StopVoice(int voice) { }
    public void Update() { }
}

/// <summary>The sound backend in force and the live sources; the host advances them once a frame.</summary>
public static class Audio
{
    private static IAudioBackend _backend = new NullAudioBackend();
    internal static readonly List<AudioSource> Sources = new(32);

    public static IAudioBackend Backend { get => _backend; set => _backend = value ?? new NullAudioBackend(); }

    /// <summary>Advances every live source by real time and lets the backend keep up. Hosts call it after each frame.</summary>
    public static void Update(float realDeltaSeconds)
    {
        for (int i = Sources.Count - 1; i >= 0; i--)
        {
            if (i >= Sources.Count) continue;
            // a held scene's sources stay silent until it is entered
            AudioSource src = Sources[i];
            if (src.OwnerOrNull is { _held: true }) continue;
            try
            {
                src.StartDeferredVoice();
                src.Advance(realDeltaSeconds);
            }
            catch (Exception e) { Debug.LogError($"audio source '{Sources[i].Name}' failed: {e.Message}"); }
        }
        try { _backend.Update(); }
        catch (Exception e) { Debug.LogError($"audio backend {_backend.Name} failed: {e.Message}"); }
    }

    internal static void RefreshAll() { for (int i = 0; i < Sources.Count; i++) Sources[i].Refresh(); }
}
