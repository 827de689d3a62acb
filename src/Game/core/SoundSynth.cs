namespace Brakkon;

/// <summary>
/// Small PCM synthesiser for the game's sound set: notes with soft envelopes, sweeps, filtered
/// noise and note sequences, mono at 22050 Hz. Everything is made once, at start-up.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;

    public enum Wave { Sine, Square, Triangle, Saw, Noise }

    private static uint _noise = 0x9E3779B9u;

    private static float Noise()
    {
        // xorshift: deterministic noise without the banned random source
        _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
        return (_noise & 0xFFFFFF) / (float)0x7FFFFF - 1f;
    }

    private static float Osc(Wave w, float phase)
    {
        float p = phase - MathF.Floor(phase);
        return w switch
        {
            Wave.Sine => MathF.Sin(p * MathF.Tau),
            Wave.Square => p < 0.5f ? 0.6f : -0.6f,
            Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
            Wave.Saw => (2f * p - 1f) * 0.7f,
            _ => Noise(),
        };
    }

    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>Adds a tone gliding from f0 to f1 into the buffer at a start time, with attack and exponential decay.</summary>
    public static void Tone(float[] buf, float start, float dur, float f0, float f1, Wave w, float vol, float attack = 0.005f, float decay = 0f)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate, k = i / (float)n;
            float f = f0 + (f1 - f0) * k;
            phase += f / Rate;
            float env = t < attack ? t / attack : 1f;
            env *= decay > 0 ? MathF.Exp(-(t - attack) / decay) : 1f - k;
            // a short release at the very end keeps the clip from clicking
            if (n - i < 64) env *= (n - i) / 64f;
            buf[s0 + i] += Osc(w, (float)phase) * env * vol;
        }
    }

    /// <summary>Low-passed noise burst (one-pole filter, cutoff 0..1).</summary>
    public static void NoiseBurst(float[] buf, float start, float dur, float vol, float cutoff, float decay)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        float y = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            y += (Noise() - y) * cutoff;
            float env = MathF.Exp(-t / decay);
            if (n - i < 64) env *= (n - i) / 64f;
            buf[s0 + i] += y * env * vol;
        }
    }

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    public static AudioClip Clip(string name, float[] buf)
    {
        float peak = 0;
        foreach (float v in buf) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0.95f) for (int i = 0; i < buf.Length; i++) buf[i] *= 0.95f / peak;
        return AudioClip.Create(name, buf, 1, Rate);
    }

    /// <summary>A short pleasant blip: a note and its octave with a bell-like decay.</summary>
    public static AudioClip Bell(string name, int semitone, float dur = 0.25f, float vol = 0.5f)
    {
        float[] b = Buffer(dur);
        float f = Note(semitone);
        Tone(b, 0, dur, f, f, Wave.Sine, vol, 0.002f, dur * 0.3f);
        Tone(b, 0, dur, f * 2, f * 2, Wave.Sine, vol * 0.35f, 0.002f, dur * 0.15f);
        Tone(b, 0, dur * 0.5f, f * 3, f * 3, Wave.Triangle, vol * 0.1f, 0.001f, dur * 0.08f);
        return Clip(name, b);
    }

    public static AudioClip Sweep(string name, float dur, float f0, float f1, Wave w, float vol = 0.4f)
    {
        float[] b = Buffer(dur);
        Tone(b, 0, dur, f0, f1, w, vol, 0.01f, dur * 0.5f);
        return Clip(name, b);
    }

    public static AudioClip Crash(string name, float dur, float cutoff, float thump)
    {
        float[] b = Buffer(dur);
        NoiseBurst(b, 0, dur, 0.7f, cutoff, dur * 0.25f);
        Tone(b, 0, MathF.Min(dur, 0.3f), thump, thump * 0.4f, Wave.Sine, 0.8f, 0.002f, 0.08f);
        return Clip(name, b);
    }

    /// <summary>A run of notes (semitones from A4; int.MinValue is a rest) at a fixed step.</summary>
    public static AudioClip Arpeggio(string name, int[] notes, float step, Wave w, float vol = 0.35f)
    {
        float[] b = Buffer(step * notes.Length + 0.25f);
        for (int i = 0; i < notes.Length; i++)
            if (notes[i] != int.MinValue) Tone(b, i * step, step + 0.2f, Note(notes[i]), Note(notes[i]), w, vol, 0.004f, step * 0.6f);
        return Clip(name, b);
    }

    /// <summary>A seamless music loop: chords, a bass line, a lead melody and a light beat.</summary>
    public static AudioClip Music(string name, float bpm, int[][] chords, int[] melody, bool drums, float vol = 0.3f)
    {
        float beat = 60f / bpm;
        int bars = chords.Length;
        float len = bars * 4 * beat;
        float[] b = Buffer(len);
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * 4 * beat;
            foreach (int n in chords[bar])
                Tone(b, t0, 4 * beat, Note(n), Note(n), Wave.Triangle, vol * 0.22f, 0.05f, 2.5f * beat);
            int root = chords[bar][0] - 12;
            for (int q = 0; q < 4; q++)
                Tone(b, t0 + q * beat, beat * 0.9f, Note(root), Note(root), Wave.Square, vol * 0.18f, 0.005f, beat * 0.4f);
            if (drums)
                for (int q = 0; q < 8; q++)
                {
                    float t = t0 + q * beat * 0.5f;
                    if (q % 2 == 0) Tone(b, t, 0.15f, 120f, 45f, Wave.Sine, vol * 0.9f, 0.001f, 0.05f);
                    else NoiseBurst(b, t, 0.06f, vol * 0.25f, 0.6f, 0.02f);
                    if (q == 2 || q == 6) NoiseBurst(b, t, 0.18f, vol * 0.45f, 0.35f, 0.06f);
                }
        }
        float step = len / melody.Length;
        for (int i = 0; i < melody.Length; i++)
            if (melody[i] != int.MinValue) Tone(b, i * step, step * 0.95f, Note(melody[i]), Note(melody[i]), Wave.Sine, vol * 0.35f, 0.01f, step * 0.7f);
        return Clip(name, b);
    }
}
