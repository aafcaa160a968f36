namespace FreeKick.Engine.Device;

/// <summary>The platform a game runs on; the desktop is <see cref="Other"/>.</summary>
public enum RuntimePlatform
{
    /// <summary>Any platform without a bridge of its own (the desktop).</summary>
    Other = 0,
    /// <summary>An Android phone.</summary>
    Android = 1,
    /// <summary>An iPhone.</summary>
    IPhonePlayer = 2,
}

/// <summary>What the game may ask of the device; random numbers are seedable so headless runs repeat.</summary>
public sealed class DeviceInfo
{
    private Random _random;

    /// <summary>A device with this random seed; the model and identifier default to ones made from the machine name.</summary>
    public DeviceInfo(int seed = 12345, string? model = null, string? uniqueId = null, RuntimePlatform platform = RuntimePlatform.Other)
    {
        _random = new Random(seed);
        ModelName = model ?? Environment.MachineName;
        UniqueIdentifier = uniqueId ?? "desktop-" + Environment.MachineName;
        Platform = platform;
    }

    /// <summary>The device's model name, as analytics reports it.</summary>
    public string ModelName { get; set; }
    /// <summary>An identifier that stays the same for this device across runs.</summary>
    public string UniqueIdentifier { get; set; }
    /// <summary>The running platform; decides which platform bridge the game picks.</summary>
    public RuntimePlatform Platform { get; set; }

    /// <summary>Starts the random sequence again from this seed.</summary>
    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer from min (inclusive) to max (exclusive); min when the range is empty.</summary>
    public int RandomRange(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float from min (inclusive) to max (exclusive), from the same sequence as <see cref="RandomRange"/>.</summary>
    public float RandomFloat(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
