using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using FreeKick.Engine;
using FreeKick.Engine.Rendering;
using FreeKick.Game;

namespace FreeKick.Scripting;

/// <summary>
/// --trace ball: a JSON line per fixed step for each kicked ball that moves, and a line each time the drawn
/// dot row changes, or the fainter row of the flight past its end.
/// </summary>
internal sealed class BallTrace
{
    private readonly TextWriter _out;
    private World _world;
    // Game time of the worlds before this one: the lines' time runs on across a scene switch.
    private double _offset;
    private readonly StringBuilder _sb = new();
    private readonly List<Vector3> _dots = new();
    private readonly List<Vector3> _ghosts = new();
    private readonly Dictionary<Behaviour, Vector3> _last = new();

    public BallTrace(World world, TextWriter output)
    {
        _world = world;
        _out = output;
        AddProbe();
    }

    /// <summary>Follows the run into the fresh world of a scene switch.</summary>
    public void Attach(World world, double offset)
    {
        _world = world;
        _offset = offset;
        _last.Clear();
        AddProbe();
    }

    // Its fixed step sees the state the last physics step left: the line is stamped with that step's time.
    private void AddProbe() => _world.CreateObject(ProbeName).AddComponent<StepProbe>().Trace = this;

    /// <summary>The object that carries the probe; a scene dump leaves it out.</summary>
    public const string ProbeName = "~trace";

    internal void OnFixedStep()
    {
        double t = _offset + _world.Time.FixedTime - _world.Time.FixedDeltaTime;
        if (App.GameLogic2 is { } logic)
        {
            foreach (var ball in logic.BallList)
                if (ball.OpenMove && ball.gameObject.activeInHierarchy) Line(t, ball, ball.Body.velocity);
        }
        // The straight shots' one ball.
        else if (App.GameLogic?.Ball is { OpenMove: true, Body: { } body } straight && straight.gameObject.activeInHierarchy)
            Line(t, straight, body.velocity);
    }

    private void Line(double t, Behaviour ball, Vector3 v)
    {
        var p = ball.transform.position;
        bool moved = _last.TryGetValue(ball, out var was) && was != p;
        _last[ball] = p;
        if (!moved && v.LengthSquared() < 1e-8f) return;
        _sb.Clear();
        _sb.Append("{\"t\": ").Append(Json.Time(t)).Append(", \"ball\": ");
        Json.Vec(_sb, p);
        _sb.Append(", \"v\": ");
        Json.Vec(_sb, v);
        _sb.Append('}');
        _out.WriteLine(_sb.ToString());
    }

    private static int ShownDotCount() => App.GameLogic2?.ShownDotCount ?? App.GameLogic?.ShownDotCount ?? 0;

    private static Vector3 ShownDot(int i) => App.GameLogic2 is { } curved ? curved.ShownDot(i) : App.GameLogic!.ShownDot(i);

    private static int ShownGhostCount() => App.GameLogic2?.ShownGhostCount ?? 0;

    private static Vector3 ShownGhost(int i) => App.GameLogic2!.ShownGhost(i);

    /// <summary>After each drawn frame: the dot row and the fainter row past it, each when it differs from the last one written.</summary>
    public void AfterFrame()
    {
        Row("dots", _dots, ShownDotCount(), ShownDot);
        Row("ghost", _ghosts, ShownGhostCount(), ShownGhost);
    }

    private void Row(string key, List<Vector3> last, int n, Func<int, Vector3> shown)
    {
        bool same = n == last.Count;
        for (int i = 0; same && i < n; i++) same = shown(i) == last[i];
        if (same) return;
        last.Clear();
        for (int i = 0; i < n; i++) last.Add(shown(i));
        _sb.Clear();
        _sb.Append("{\"t\": ").Append(Json.Time(_offset + _world.Time.GameTime)).Append(", \"").Append(key).Append("\": [");
        for (int i = 0; i < last.Count; i++)
        {
            if (i > 0) _sb.Append(", ");
            Json.Vec(_sb, last[i]);
        }
        _sb.Append("]}");
        _out.WriteLine(_sb.ToString());
    }

    internal sealed class StepProbe : Behaviour
    {
        public BallTrace? Trace;
        protected override void FixedUpdate() => Trace?.OnFixedStep();
    }
}

/// <summary>--dump FILE: the scene as it stands at the end of a run.</summary>
internal static class SceneDump
{
    public static void Write(World world, string path)
    {
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("t", Math.Round(world.Time.GameTime, 4));
        w.WritePropertyName("camera");
        if (Camera.Main(world) is { } cam)
        {
            w.WriteStartObject();
            Vec(w, "position", cam.transform.position);
            Quat(w, "rotation", cam.transform.rotation);
            w.WriteNumber("fieldOfView", cam.fieldOfView);
            w.WriteNumber("aspect", Math.Round((double)world.Screen.width / world.Screen.height, 6));
            w.WriteEndObject();
        }
        else w.WriteNullValue();
        w.WriteStartArray("objects");
        foreach (var root in world.Roots) Walk(w, root, root.gameObject.name);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Walk(Utf8JsonWriter w, Transform t, string path)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy || !go.IsAlive || go.name == BallTrace.ProbeName && t.parent is null) return;
        w.WriteStartObject();
        w.WriteString("path", path);
        w.WriteString("tag", go.tag);
        w.WriteNumber("layer", go.layer);
        Vec(w, "position", t.position);
        Quat(w, "rotation", t.rotation);
        Vec(w, "scale", t.lossyScale);
        w.WriteStartArray("components");
        foreach (var c in go.Components) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();
        w.WriteEndObject();
        foreach (var child in t.children) Walk(w, child, path + "/" + child.gameObject.name);
    }

    private static void Vec(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        Num(w, v.X); Num(w, v.Y); Num(w, v.Z);
        w.WriteEndArray();
    }

    private static void Quat(Utf8JsonWriter w, string name, Quaternion q)
    {
        w.WriteStartArray(name);
        Num(w, q.X); Num(w, q.Y); Num(w, q.Z); Num(w, q.W);
        w.WriteEndArray();
    }

    private static void Num(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(Math.Round(f, 5) + 0.0);
        else w.WriteNullValue();
    }
}
