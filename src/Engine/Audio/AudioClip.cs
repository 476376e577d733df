namespace MotoPatrol.Engine;

/// <summary>A sound in memory: mono samples from -1 to 1 at a sample rate.</summary>
/// <remarks>Clips are shared assets: sources reference them, copies of templates do not copy them.
/// The samples must not change once the clip has been played (a backend loads them once).</remarks>
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>Name shown in logs and recorded in audio events.</summary>
    public string Name { get; }

    /// <summary>Mono samples, -1..1.</summary>
    public float[] Samples { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>
    /// The volume group the clip plays in (0 to <see cref="AudioSystem.VolumeGroupCount"/> - 1):
    /// every voice of the clip is scaled by <see cref="AudioSystem.GetGroupVolume"/> of its group.
    /// </summary>
    public int VolumeGroup { get; set; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>
    /// Makes a clip from samples (used as is, not copied); values outside -1..1 are clamped and
    /// non-finite ones become 0.
    /// </summary>
    /// <exception cref="ArgumentException">The sample rate is not positive.</exception>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0)
        {
            throw new ArgumentException($"Sample rate must be positive, not {sampleRate}.", nameof(sampleRate));
        }

        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            samples[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }

        return new AudioClip(name ?? "", samples, sampleRate);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
