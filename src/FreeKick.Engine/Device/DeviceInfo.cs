namespace FreeKick.Engine.Device;

public enum RuntimePlatform { Other = 0, Android = 1, IPhonePlayer = 2 }

/// <summary>What the game may ask of the device; random numbers are seedable so headless runs repeat.</summary>
public sealed class DeviceInfo
{
    private Random _random;

    public DeviceInfo(int seed = 12345, string? model = null, string? uniqueId = null, RuntimePlatform platform = RuntimePlatform.Other)
    {
        _random = new Random(seed);
        ModelName = model ?? Environment.MachineName;
        UniqueIdentifier = uniqueId ?? "desktop-" + Environment.MachineName;
        Platform = platform;
    }

    public string ModelName { get; set; }
    public string UniqueIdentifier { get; set; }
    public RuntimePlatform Platform { get; set; }

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer from min (inclusive) to max (exclusive); min when the range is empty.</summary>
    public int RandomRange(int min, int max) => max <= min ? min : _random.Next(min, max);

    public float RandomFloat(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
