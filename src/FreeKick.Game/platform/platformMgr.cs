using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>Hands out the one platform bridge, chosen by the running platform.</summary>
public class platformMgr : Behaviour
{
    private static platformBase? _instance { get => GameSession.Current.Platform; set => GameSession.Current.Platform = value; }

    public static platformBase Instance => _instance ??= World.Current.Device.Platform
        is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer ? new android() : new platformBase();
}
