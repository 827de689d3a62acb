namespace Brakkon.Engine;

/// <summary>
/// PCM sound the game synthesises: interleaved samples in [-1, 1], channels, rate. Kept as 16-bit
/// samples (a step of 1/32768, what a sound file would hold): half the memory of floats, and the
/// mixer takes them as they are.
/// </summary>
public sealed class AudioClip
{
    private const float Scale = 32768f;
    private static int _nextId;
    private short[] _samples;

    private AudioClip(string name, short[] samples, int channels, int frequency)
    {
        Id = Interlocked.Increment(ref _nextId);
        Name = name; _samples = samples; Channels = channels; Frequency = frequency;
    }

    public int Id { get; }
    public string Name { get; set; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Samples per channel.</summary>
    public int Samples => _samples.Length / Channels;
    /// <summary>Seconds.</summary>
    public float Length => Samples / (float)Frequency;
    /// <summary>Moves when the data changes; the backend re-uploads then.</summary>
    public int Version { get; private set; }
    internal short[] Data => _samples;

    /// <summary>A clip of the given interleaved samples (copied).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        Check(channels, frequency);
        ArgumentNullException.ThrowIfNull(samples);
        int usable = samples.Length - samples.Length % channels;
        var copy = new short[usable];
        for (int i = 0; i < usable; i++) copy[i] = ToSample(samples[i]);
        return new AudioClip(name, copy, channels, frequency);
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> samples per channel, to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        Check(channels, frequency);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        return new AudioClip(name, new short[lengthSamples * channels], channels, frequency);
    }

    /// <summary>Writes interleaved samples from a per-channel sample offset; what does not fit is dropped.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (start < 0 || start > _samples.Length) return false;
        int n = Math.Min(data.Length, _samples.Length - start);
        for (int i = 0; i < n; i++) _samples[start + i] = ToSample(data[i]);
        Version++;
        return true;
    }

    public bool GetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (start < 0 || start > _samples.Length) return false;
        int n = Math.Min(data.Length, _samples.Length - start);
        for (int i = 0; i < n; i++) data[i] = _samples[start + i] / Scale;
        return true;
    }

    // rounded to the nearest step, beyond [-1, 1] clipped (as a sound file would be); NaN is silence
    private static short ToSample(float v) => float.IsNaN(v) ? (short)0 : (short)Math.Clamp(MathF.Round(v * Scale), short.MinValue, short.MaxValue);

    private static void Check(int channels, int frequency)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), $"{channels} channels");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), $"{frequency} Hz");
    }

    public override string ToString() => Name;
}
