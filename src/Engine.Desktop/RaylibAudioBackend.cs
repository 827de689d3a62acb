/*
 * Plays the engine's voices through raylib and tracks them by integer id. StartVoice loads a
 * clip's samples once through SoundOf, then plays an alias of that sound, so several voices can
 * share one clip. Update has to run regularly: it restarts looping voices that have ended and
 * releases the others through StopVoice. Dispose stops the voices, unloads the clips' sounds and
 * closes the device, in that order.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brakkon.Engine.Desktop;

/// <summary>
/// Makes the engine's voices audible through Raylib's mixer: one sound per clip, one alias
/// per voice. Only made when a playback device opened; otherwise the null backend stands in.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// Paused mirrors the state last sent to raylib, so UpdateVoice pauses or resumes only on a
    /// change.
    /// </summary>
    private sealed class Voice { public Sound Sound; public bool Loop, Paused; }
    /// <summary>
    /// Keyed by clip id; a version that differs from the clip's makes SoundOf load the samples
    /// again.
    /// </summary>
    private readonly Dictionary<int, (Sound sound, int version)> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private int _next;

    public string Name => "raylib";
    public bool IsAudible => true;

    /// <summary>Opens the device with the C library's error chatter (ALSA) kept off the console.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            using (StderrMuffle.Open()) Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Debug.Log("sound: no playback device; the game runs silent");
        }
        catch (Exception e) { Debug.Log($"sound: cannot open a playback device ({e.Message}); the game runs silent"); }
        return null;
    }

    public int StartVoice(AudioClip clip, float volume, float pitch, bool loop, float startSeconds)
    {
        // An empty clip uses up an id too, but no voice is stored under it, so later updates and
        // stops of that id do nothing.
        int id = _next++;
        if (clip.Samples == 0) return id;
        Sound baseSound = SoundOf(clip);
        Sound alias = Raylib.LoadSoundAlias(baseSound);
        Raylib.SetSoundVolume(alias, volume);
        // The sign of the pitch is dropped and the result kept at 0.01 or more: -1.5 plays at 1.5,
        // and 0 at 0.01.
        Raylib.SetSoundPitch(alias, MathF.Max(0.01f, MathF.Abs(pitch)));
        Raylib.PlaySound(alias);
        _voices[id] = new Voice { Sound = alias, Loop = loop };
        return id;
    }

    public void UpdateVoice(int voice, float volume, float pitch, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Raylib.SetSoundVolume(v.Sound, volume);
        Raylib.SetSoundPitch(v.Sound, MathF.Max(0.01f, MathF.Abs(pitch)));
        if (paused != v.Paused)
        {
            if (paused) Raylib.PauseSound(v.Sound); else Raylib.ResumeSound(v.Sound);
            v.Paused = paused;
        }
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public void Update()
    {
        foreach (var (id, v) in _voices)
        {
            // raylib reports a paused sound as not playing, so without the Paused test a paused
            // voice would be restarted or released here.
            if (v.Paused || Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else _finished.Add(id);
        }
        // Stopped after the walk, since StopVoice removes entries from the dictionary being
        // enumerated.
        foreach (int id in _finished) StopVoice(id);
        _finished.Clear();
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.Id, out var c) && c.version == clip.Version) return c.sound;
        // On a first load the failed lookup left c at its default, whose frame count is 0, so
        // nothing is unloaded.
        if (c.sound.FrameCount != 0) Raylib.UnloadSound(c.sound);
        Sound s;
        // The samples need to stay pinned only for this call, as raylib copies them into its own
        // buffer.
        fixed (short* data = clip.Data)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = (uint)clip.Channels, Data = data };
            s = Raylib.LoadSoundFromWave(wave);
        }
        _clips[clip.Id] = (s, clip.Version);
        return s;
    }

    public void Dispose()
    {
        // The keys are copied because StopVoice removes them; aliases go before the sounds whose
        // sample data they share.
        foreach (var id in _voices.Keys.ToArray()) StopVoice(id);
        foreach (var c in _clips.Values) Raylib.UnloadSound(c.sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>Points the process's standard error at /dev/null for a moment (native libraries print there directly).</summary>
    private sealed class StderrMuffle : IDisposable
    {
        [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
        [DllImport("libc", SetLastError = true)] private static extern int dup2(int oldfd, int newfd);
        [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
        [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
        /// <summary>
        /// A duplicate of the real standard error for Dispose to put back; it stays -1 when the
        /// redirect is skipped.
        /// </summary>
        private readonly int _saved = -1;

        private StderrMuffle()
        {
            if (!OperatingSystem.IsLinux()) return;
            int nul = open("/dev/null", 1);
            if (nul < 0) return;
            _saved = dup(2);
            _ = dup2(nul, 2);
            // Descriptor 2 now keeps /dev/null open by itself, so this one can go.
            _ = close(nul);
        }

        /// <summary>
        /// Where libc or one of its functions cannot be found, the returned object does nothing,
        /// and the device still opens.
        /// </summary>
        public static StderrMuffle Open()
        {
            try { return new StderrMuffle(); }
            catch (DllNotFoundException) { return new StderrMuffle(skip: true); }
            catch (EntryPointNotFoundException) { return new StderrMuffle(skip: true); }
        }

        private StderrMuffle(bool skip) { }

        public void Dispose()
        {
            if (_saved < 0) return;
            _ = dup2(_saved, 2);
            _ = close(_saved);
        }
    }
}
