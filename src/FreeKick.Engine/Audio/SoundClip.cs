namespace FreeKick.Engine.Audio;

/// <summary>Which volume control a sound answers to besides the master volume.</summary>
public enum SoundGroup { Effects, Crowd }

/// <summary>A mono sound held in memory, at the service's sample rate.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, SoundGroup group = SoundGroup.Effects, bool loop = false, int sampleRate = AudioService.SampleRate)
    {
        Name = name;
        Samples = samples;
        Group = group;
        Loop = loop;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public SoundGroup Group { get; }
    /// <summary>A loop is played with <see cref="AudioService.PlayLoop"/> and never cut for another voice.</summary>
    public bool Loop { get; }
    public int SampleRate { get; }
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
