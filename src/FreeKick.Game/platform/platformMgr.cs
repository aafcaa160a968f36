using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>Hands out the one platform bridge, chosen by the running platform.</summary>
public class platformMgr : Behaviour
{
    [ThreadStatic] private static platformBase? _instance;

    public static platformBase Instance => _instance ??= World.Current.Device.Platform
        is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer ? new android() : new platformBase();

    internal static void Reset() => _instance = null;
}
