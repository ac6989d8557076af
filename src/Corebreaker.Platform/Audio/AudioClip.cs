namespace Corebreaker.Platform;

/// <summary>A sound held in memory as interleaved float PCM samples in −1..1.</summary>
public sealed class AudioClip
{
    private static int nextId;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "The sample rate must be positive.");
        Id = Interlocked.Increment(ref nextId);
        Name = name;
        Data = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>A clip from interleaved float samples (copied).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
        => new(name, samples.ToArray(), channels, frequency);

    /// <summary>A clip from interleaved 16-bit samples.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<short> samples, int channels, int frequency)
    {
        var data = new float[samples.Length];
        for (var i = 0; i < data.Length; i++) data[i] = samples[i] / 32768f;
        return new(name, data, channels, frequency);
    }

    public int Id { get; }
    public string Name { get; }

    /// <summary>Interleaved samples.</summary>
    public float[] Data { get; }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (samples per channel).</summary>
    public int Samples => Data.Length / Channels;

    /// <summary>Seconds of sound.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>The samples as interleaved 16-bit values.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Data.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(Data[i] * 32767f), short.MinValue, short.MaxValue);
        return pcm;
    }

    public override string ToString() => $"AudioClip {Name} ({Length:F2} s)";
}
