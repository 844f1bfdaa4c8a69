namespace Sideways.Engine;

/// <summary>
/// A sound: mono float samples at a sample rate, made in code or decoded from a file. The audio device
/// uploads it when first played.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    /// <summary>A file the device can decode itself (WAV or OGG); used instead of <see cref="Samples"/> when set.</summary>
    public string? FilePath { get; init; }
    internal object? DeviceHandle;

    public static AudioClip FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), []) { FilePath = path };

    /// <summary>Builds a clip from a function of time in seconds (synthesised engine notes, pops, squeal).</summary>
    public static AudioClip Synthesize(string name, float seconds, Func<float, float> sample, int sampleRate = 44100)
    {
        int n = Math.Max(1, (int)(seconds * sampleRate));
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(sample(i / (float)sampleRate), -1f, 1f);
        return new AudioClip(name, s, sampleRate);
    }
}
