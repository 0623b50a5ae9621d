namespace Hexhold.Engine;

/// <summary>A sound: a WAV or OGG file under content/, or samples made at run time. The host decodes files.</summary>
public sealed class AudioClip : IAsset
{
    public string name;
    /// <summary>Seconds.</summary>
    public float length;
    /// <summary>Path under content/ with extension, or null for generated samples.</summary>
    public string? path;
    /// <summary>Sample frames per second.</summary>
    public int frequency;
    public int channels;
    /// <summary>Generated samples in -1..1, channels interleaved; null for file clips.</summary>
    public float[]? samples;

    public AudioClip(string name, float length, int frequency, int channels, string? path = null, float[]? samples = null)
    {
        this.name = name; this.length = length; this.frequency = frequency; this.channels = channels;
        this.path = path; this.samples = samples;
    }

    /// <summary>A generated clip; its length follows from the sample count.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        return new AudioClip(name, samples.Length / channels / (float)frequency, frequency, channels, null, samples);
    }

    /// <summary>Sample frames in the clip.</summary>
    public int sampleFrames => (int)MathF.Round(length * frequency);

    public override string ToString() => $"AudioClip({name}, {length:0.###} s)";
}
