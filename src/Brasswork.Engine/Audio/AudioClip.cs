namespace Brasswork.Engine;

/// <summary>
/// Sound data: float PCM in -1..1, interleaved by channel (mono or stereo). <see cref="Samples"/>
/// counts sample frames (one value per channel each), so <see cref="Length"/> = Samples / SampleRate.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    /// <exception cref="ArgumentOutOfRangeException">Channels other than 1 or 2, or a rate that is not positive.</exception>
    public AudioClip(string name, float[] interleavedSamples, int channels = 1, int sampleRate = 44100)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Channels must be 1 or 2");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive");
        Name = name ?? string.Empty;
        _data = interleavedSamples ?? [];
        Channels = channels;
        SampleRate = sampleRate;
        Samples = _data.Length / channels;
    }

    /// <summary>A silent clip of the given length (tests and placeholders).</summary>
    public static AudioClip CreateSilent(string name, double lengthSeconds, int channels = 1, int sampleRate = 44100)
    {
        long frames = (long)Math.Round(Math.Clamp(lengthSeconds, 0, 600) * sampleRate);
        return new AudioClip(name, new float[frames * Math.Clamp(channels, 1, 2)], channels, sampleRate);
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Sample frames (per channel).</summary>
    public int Samples { get; }
    /// <summary>Seconds.</summary>
    public float Length => (float)((double)Samples / SampleRate);
    /// <summary>The interleaved samples (the output uploads these).</summary>
    public ReadOnlySpan<float> Data => _data;

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
