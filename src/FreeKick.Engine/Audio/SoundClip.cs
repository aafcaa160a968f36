namespace FreeKick.Engine.Audio;

/// <summary>Which volume control a sound answers to besides the master volume.</summary>
public enum SoundGroup
{
    /// <summary>Kicks, bounces, clicks and the like: the master volume only.</summary>
    Effects,
    /// <summary>The crowd: the master and the crowd volume.</summary>
    Crowd,
}

/// <summary>A mono sound held in memory, at the service's sample rate.</summary>
public sealed class SoundClip
{
    /// <summary>A clip over these samples (which it keeps, not copies); see <see cref="Fault"/> for what plays.</summary>
    public SoundClip(string name, float[] samples, SoundGroup group = SoundGroup.Effects, bool loop = false, int sampleRate = AudioService.SampleRate)
    {
        Name = name;
        Samples = samples;
        Group = group;
        Loop = loop;
        SampleRate = sampleRate;
    }

    /// <summary>The name sounds are played by.</summary>
    public string Name { get; }
    /// <summary>The samples, -1 to 1.</summary>
    public float[] Samples { get; }
    /// <summary>Which volume control it answers to.</summary>
    public SoundGroup Group { get; }
    /// <summary>A loop is played with <see cref="AudioService.PlayLoop"/> and never cut for another voice.</summary>
    public bool Loop { get; }
    /// <summary>Samples per second; only <see cref="AudioService.SampleRate"/> plays.</summary>
    public int SampleRate { get; }
    /// <summary>Length in seconds.</summary>
    public float Duration => Samples.Length / (float)SampleRate;

    /// <summary>Why the clip cannot be played, or nothing when it can.</summary>
    public string? Fault()
    {
        if (Samples is null || Samples.Length == 0) return "it has no samples";
        if (SampleRate != AudioService.SampleRate) return $"its rate is {SampleRate} Hz, not {AudioService.SampleRate}";
        foreach (var s in Samples)
            if (!float.IsFinite(s) || MathF.Abs(s) > 1f) return "its samples are not finite or exceed full scale";
        return null;
    }
}
