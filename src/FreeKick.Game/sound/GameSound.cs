using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>The game's way to its sounds: installs the bank into a world's audio service and plays by name.</summary>
public static class GameSound
{
    /// <summary>Registers every synthesized sound (made once per process) with the world's audio service.</summary>
    public static void Install(World world)
    {
        if (world.Audio.Has(SoundBank.Kick)) return;
        foreach (var clip in SoundBank.All) world.Audio.Register(clip);
    }

    public static int Play(string name, float volume = 1f, float pitch = 1f) =>
        World.CurrentOrNull is { } w ? w.Audio.Play(name, volume, pitch) : 0;

    /// <summary>Louder for a harder hit: from a soft floor at rest to full at <paramref name="fullAt"/> units per second.</summary>
    public static float BySpeed(float speed, float fullAt, float floor = 0.2f) =>
        float.IsFinite(speed) ? floor + (1f - floor) * Math.Clamp(speed / fullAt, 0f, 1f) : floor;

    /// <summary>A small pitch spread so repeated hits do not sound like one sample (our own sequence, not the game's random).</summary>
    public static float Vary(float spread)
    {
        var session = GameSession.Current;
        uint next = session.Vary * 1664525u + 1013904223u;
        session.Vary = next;
        return 1f + spread * ((next >> 8) / 8388608f - 1f);
    }
}
