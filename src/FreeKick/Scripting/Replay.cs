using System.Globalization;
using System.Numerics;
using System.Text;
using FreeKick.Engine;
using FreeKick.Game;

namespace FreeKick.Scripting;

/// <summary>Feeds script lines into a world as their game time comes.</summary>
public sealed class ScriptDriver(IReadOnlyList<ScriptLine> lines)
{
    private int _next;
    // Held keys still to be let go, by release time (equal times in the order they were pressed).
    private readonly List<(double at, string key)> _releases = new();

    public bool Done => _next >= lines.Count && _releases.Count == 0;
    /// <summary>The time of the script's last action, a held key's release included.</summary>
    public double LastAt => lines.Count == 0 ? 0 : lines.Max(l => l.EndsAt);

    /// <summary>Game time of the worlds before this one (a scene switch starts a fresh clock).</summary>
    public double Offset { get; set; }

    private World? _clockWorld;
    private GoalReplay? _replay;

    /// <summary>
    /// The run's clock: the frames of every world so far, less the time goal replays took. A replay holds the script
    /// (its lines mean the same game as without one); the quit question's pause does not (a line must answer it).
    /// </summary>
    public double Now(World world)
    {
        if (!ReferenceEquals(world, _clockWorld)) { _clockWorld = world; _replay = world.FindFirst<GoalReplay>(); }
        return Offset + world.Time.UnscaledTime - (_replay?.PlayedSeconds ?? 0);
    }

    /// <summary>True while a goal replay is on screen: the script waits.</summary>
    public bool Held(World world)
    {
        Now(world);
        return _replay is { Playing: true };
    }

    /// <summary>Pushes every line and release due by the time the coming frame ends, in time order.</summary>
    public void BeforeFrame(World world, float frameTime)
    {
        // The run's clock, not game time: a paused game (time scale 0) must still get the key that resumes it.
        if (Held(world)) return;
        double now = Now(world) + frameTime;
        while (true)
        {
            bool line = _next < lines.Count && lines[_next].At <= now + 1e-9;
            bool release = _releases.Count > 0 && _releases[0].at <= now + 1e-9;
            if (!line && !release) break;
            // A release due no later than the next line goes first.
            if (release && (!line || _releases[0].at <= lines[_next].At))
            {
                world.Input.PushKeyUp(_releases[0].key);
                _releases.RemoveAt(0);
                continue;
            }
            var l = lines[_next++];
            if (l.Key is not null && l.Hold is { } hold)
            {
                world.Input.PushKeyDown(l.Key);
                int i = _releases.Count;
                while (i > 0 && _releases[i - 1].at > l.At + hold) i--;
                _releases.Insert(i, (l.At + hold, l.Key));
            }
            else if (l.Key is not null) world.Input.PushKey(l.Key);
            else if (l.Wheel is { } notches) world.Input.PushWheel(notches);
            else world.Input.Push(l.Pointer, l.X, l.Y);
        }
    }
}

/// <summary>Writes what a run did as JSON lines: every bus event sent and every sound played, then the final state.</summary>
public sealed class EventWriter
{
    private readonly TextWriter _out;
    private World _world;
    private double _offset;
    private readonly StringBuilder _sb = new();

    public EventWriter(TextWriter output, World world)
    {
        _out = output;
        _world = world;
        EventManager.Sent = Write;
        world.Audio.Played += WriteSound;
        FollowGame(world);
    }

    private ArcadeRun? _arcade;
    private GoalReplay? _replay;

    /// <summary>The game's own lines of a world: each arcade ball as it ends, each goal replay's start and end.</summary>
    private void FollowGame(World world)
    {
        if (_arcade is not null) _arcade.BallDecided -= WriteArcadeBall;
        _arcade = world.FindFirst<ArcadeRun>() is { Active: true } run ? run : null;
        if (_arcade is not null) _arcade.BallDecided += WriteArcadeBall;
        if (_replay is not null) { _replay.Started -= WriteReplayStart; _replay.Ended -= WriteReplayEnd; }
        _replay = world.FindFirst<GoalReplay>();
        if (_replay is not null) { _replay.Started += WriteReplayStart; _replay.Ended += WriteReplayEnd; }
    }

    private void WriteReplayStart() => WriteReplay("start");

    private void WriteReplayEnd() => WriteReplay("end");

    private void WriteReplay(string what) =>
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"t\": {Time(_offset + _world.Time.GameTime)}, \"replay\": \"{what}\"}}"));

    private void WriteArcadeBall(ArcadeBall b) =>
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"t\": {Time(_offset + _world.Time.GameTime)}, \"arcade\": {{\"ball\": {b.Ball}, \"score\": {b.Score}, \"streak\": {b.Streak}}}}}"));

    private void WriteSound(string name, float volume, float pitch)
    {
        _sb.Clear();
        _sb.Append(CultureInfo.InvariantCulture, $"{{\"t\": {Time(_offset + _world.Time.GameTime)}, \"sound\": \"{System.Text.Json.JsonEncodedText.Encode(name)}\"}}");
        _out.WriteLine(_sb.ToString());
    }

    /// <summary>Follows the run into the world of the next scene, whose clock starts at <paramref name="offset"/> seconds of the run.</summary>
    public void Attach(World world, double offset)
    {
        // The next scene's world has sounds of its own.
        if (!ReferenceEquals(world, _world))
        {
            _world.Audio.Played -= WriteSound;
            world.Audio.Played += WriteSound;
        }
        _world = world;
        _offset = offset;
        EventManager.Sent = Write;
        FollowGame(world);
    }

    private void Write(string name, object? payload)
    {
        _sb.Clear();
        _sb.Append(CultureInfo.InvariantCulture, $"{{\"t\": {Time(_offset + _world.Time.GameTime)}, \"event\": \"{name}\", \"payload\": ");
        switch (payload)
        {
            case null: _sb.Append("null"); break;
            case int i: _sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case Vector3 v: _sb.Append(CultureInfo.InvariantCulture, $"[{Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}]"); break;
            default: _sb.Append('"').Append(System.Text.Json.JsonEncodedText.Encode(payload.ToString() ?? "").ToString()).Append('"'); break;
        }
        _sb.Append('}');
        _out.WriteLine(_sb.ToString());
    }

    public void WriteFinal()
    {
        var d = App.GameData;
        // An arcade run's final line carries its score too.
        string arcade = _arcade is { } a
            ? string.Create(CultureInfo.InvariantCulture, $", \"arcade\": {{\"score\": {a.Score}, \"balls\": {a.Balls.Count}, \"over\": {(a.Over ? "true" : "false")}}}")
            : "";
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"t\": {Time(_offset + _world.Time.GameTime)}, \"final\": {{\"curLevel\": {d?.curLevel ?? 0}, \"realityLevel\": {d?.realityLevel ?? 0}, \"coin\": {d?.coin ?? 0}, \"kickState\": \"{GlobalData.CurKickState}\"{arcade}}}}}"));
        _out.Flush();
    }

    private static string Time(double t) => Json.Time(t);
    private static string Num(float f) => Json.Num(f);
}

/// <summary>Numbers as the JSON lines write them: invariant, at most four decimals, null for NaN.</summary>
internal static class Json
{
    public static string Time(double t) => Math.Round(t, 4).ToString("0.####", CultureInfo.InvariantCulture);
    // Adding zero turns a rounded -0 into 0.
    public static string Num(float f) => float.IsFinite(f) ? (Math.Round(f, 4) + 0.0).ToString("0.####", CultureInfo.InvariantCulture) : "null";

    public static void Vec(StringBuilder sb, Vector3 v) =>
        sb.Append('[').Append(Num(v.X)).Append(", ").Append(Num(v.Y)).Append(", ").Append(Num(v.Z)).Append(']');
}
