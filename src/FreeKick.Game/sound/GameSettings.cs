using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>The player's settings, under the game's own keys; every change is stored and takes effect at once.</summary>
public static class GameSettings
{
    public const string VolumeKey = "fk_volume", CrowdKey = "fk_crowd", MuteKey = "fk_mute", FullscreenKey = "fk_fullscreen";
    public const float DefaultVolume = 0.8f, DefaultCrowd = 0.6f;

    /// <summary>Applies the stored settings to the world (absent or broken values read as the defaults).</summary>
    public static void Load(World world)
    {
        var prefs = world.Prefs;
        world.Audio.MasterVolume = Read(prefs, VolumeKey, DefaultVolume);
        world.Audio.CrowdVolume = Read(prefs, CrowdKey, DefaultCrowd);
        world.Audio.Muted = GameDataManager.GetBool(MuteKey);
        var session = GameSession.Of(world);
        session.FullscreenStored = GameDataManager.GetBool(FullscreenKey);
        world.RequestFullscreen(session.FullscreenStored);
    }

    /// <summary>A number of either kind, clamped to 0..1 (so infinity is full volume); text or NaN reads as the default.</summary>
    private static float Read(IPreferenceStore prefs, string key, float fallback)
    {
        // A hand-edited save may hold 1 for full volume: read as a float it would be 0, a silent game.
        var kind = prefs.KindOf(key);
        float v = kind == typeof(float) ? prefs.GetFloat(key) : kind == typeof(int) ? prefs.GetInt(key) : float.NaN;
        return float.IsNaN(v) ? fallback : Math.Clamp(v, 0f, 1f);
    }

    public static float Volume => World.Current.Audio.MasterVolume;
    public static float CrowdVolume => World.Current.Audio.CrowdVolume;
    public static bool Muted => World.Current.Audio.Muted;
    public static bool Fullscreen => World.Current.FullscreenRequested;

    public static void SetVolume(float v)
    {
        var audio = World.Current.Audio;
        audio.MasterVolume = v;
        GameDataManager.SetFloat(VolumeKey, audio.MasterVolume);
    }

    public static void SetCrowdVolume(float v)
    {
        var audio = World.Current.Audio;
        audio.CrowdVolume = v;
        GameDataManager.SetFloat(CrowdKey, audio.CrowdVolume);
    }

    public static void SetMuted(bool muted)
    {
        World.Current.Audio.Muted = muted;
        GameDataManager.SetBool(MuteKey, muted);
    }

    public static void SetFullscreen(bool on)
    {
        World.Current.RequestFullscreen(on);
        GameDataManager.SetBool(FullscreenKey, on);
        GameSession.Current.FullscreenStored = on;
    }

    /// <summary>The host's F11 changes the request directly; this keeps the stored value in step.</summary>
    internal static void StoreFullscreenIfChanged(World world)
    {
        bool on = world.FullscreenRequested;
        var session = GameSession.Of(world);
        if (session.FullscreenStored == on) return;
        GameDataManager.SetBool(FullscreenKey, on);
        session.FullscreenStored = on;
    }
}
