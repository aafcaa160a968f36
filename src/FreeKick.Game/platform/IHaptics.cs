namespace FreeKick.Game;

/// <summary>Haptic feedback of the device.</summary>
public interface IHaptics
{
    void LightImpact();
    void HeavyImpact();
    void Vibrate(long milliseconds, int amplitude);
}

/// <summary>The desktop cannot vibrate.</summary>
public sealed class NoHaptics : IHaptics
{
    public void LightImpact() { }
    public void HeavyImpact() { }
    public void Vibrate(long milliseconds, int amplitude) { }
}
