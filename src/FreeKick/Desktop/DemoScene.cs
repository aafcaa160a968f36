/*
 * Reads the demo's switches, builds a free-kick scene from primitive meshes and UI objects, and
 * hands the finished world to the desktop host, whose result becomes the exit code. Build makes
 * each piece through small helpers that return an unattached root, and only Build adds roots to
 * the world, so children arrive with their parent. After that the one moving part defined here is
 * the ball: DemoBall advances its own clock in Update and drives position, spin, trail and burst
 * from it. Distances are laid out with the goal line at z = 0, the pitch towards negative z and
 * the net behind it.
 */
using System.Globalization;
using System.Numerics;
using FreeKick.Engine;
using EColor = FreeKick.Engine.Color;

namespace FreeKick.Desktop;

/// <summary>
/// A small scene built in code for trying the window host before the game's scene exists: pitch, goal and net,
/// a wall of defenders, a keeper, a kicker, a ball that curls into the top corner with a trail and a burst, a HUD.
/// Reached through the hidden --demo switch.
/// </summary>
public static class DemoScene
{
    public static readonly EColor Home = new(0.10f, 0.30f, 0.85f);
    public static readonly EColor Away = new(0.86f, 0.16f, 0.16f);
    public static readonly EColor Keeper = new(0.98f, 0.80f, 0.10f);

    /// <summary>--demo [--frames N] [--screenshot FILE] [--bench N] [--size WxH] [--fixed-dt S]</summary>
    public static int Run(string[] args, TextWriter stderr)
    {
        // These sizes hold unless --size replaces them. TryParseSize writes to them even when it
        // fails, but a failure falls through to the default case, which returns before they are
        // used.
        int w = 540, h = 960;
        int? frames = null, bench = null;
        string? shot = null;
        float? fixedDt = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Null after the last argument. Each option that takes a value tests this in its guard
            // and skips the value with i++, so a trailing "--frames" matches no case and ends in
            // the error below.
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // The switch itself may still be among the arguments, so it is accepted and
                // ignored.
                case "--demo": break;
                case "--frames" when int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0: frames = f; i++; break;
                case "--bench" when int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) && b > 0: bench = b; i++; break;
                case "--screenshot" when next is not null: shot = next; i++; break;
                // The invariant culture keeps "0.02" readable where the system writes decimals
                // with a comma. Zero and negative steps fail the guard and are reported as an
                // incomplete option.
                case "--fixed-dt" when float.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0: fixedDt = d; i++; break;
                case "--size" when next is not null && TryParseSize(next, out w, out h): i++; break;
                default:
                    stderr.WriteLine($"FreeKick: unknown or incomplete demo option '{args[i]}'");
                    return 2;
            }
        }
        var log = new Log();
        log.AddSink(Log.WriterSink(stderr));
        var world = new World(new WorldOptions { Log = log, ScreenWidth = w, ScreenHeight = h });
        Build(world);
        return DesktopHost.Run(world, new DesktopOptions
        {
            Width = w, Height = h, Frames = frames, ScreenshotPath = shot, BenchFrames = bench, FixedFrameTime = fixedDt,
        });
    }

    /// <summary>
    /// Takes exactly two positive whole numbers: "540x960" gives 540 and 960, while "540x", "1x2x3"
    /// and "0x960" are refused. The out values mean something only when the result is true.
    /// </summary>
    private static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var parts = s.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out h) && w > 0 && h > 0;
    }

    public static void Build(World world)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.localPosition = new Vector3(0, 4.5f, -25.7f);
        cam.transform.localEulerAngles = new Vector3(25, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = new EColor(0.40f, 0.64f, 0.92f);
        world.Add(cam);

        var pitch = Mesh("Pitch", PrimitiveMesh.Plane, new Vector3(0, 0, 0), new Vector3(8, 1, 14), new EColor(0.30f, 0.60f, 0.24f));
        pitch.GetComponent<MeshRenderer>()!.material.pattern = "stripes";
        pitch.GetComponent<MeshRenderer>()!.material.color2 = new EColor(0.25f, 0.52f, 0.20f);
        world.Add(pitch);
        world.Add(Markings());
        world.Add(Goal());
        world.Add(Stand());

        // The wall 9.15 m from the ball, the keeper on his line, the kicker behind the ball.
        var ballSpot = new Vector3(-0.4f, 0.11f, -17f);
        // The four stand at x = -1.0, -0.38, 0.24 and 0.86, shoulder to shoulder across the pitch.
        for (int i = 0; i < 4; i++) world.Add(Figure($"Wall{i}", new Vector3(-1.0f + i * 0.62f, 0, -9.0f), 0f, Away, new EColor(1, 1, 1)));
        world.Add(Figure("Keeper", new Vector3(0.6f, 0, 0.6f), 180f, Keeper, new EColor(0.1f, 0.1f, 0.1f)));
        // The -0.11 takes back the ball's centre height, because Figure wants the position of the
        // feet: they land at (-1.2, 0, -18.1).
        world.Add(Figure("Kicker", ballSpot + new Vector3(-0.8f, -0.11f, -1.1f), 35f, Home, new EColor(1, 1, 1)));

        var burst = new GameObject("Burst");
        var ps = burst.AddComponent<ParticleSystem>();
        // With a rate of zero and no loop, the particles come from the burst count alone; its 48
        // must stay within maxParticles.
        ps.loop = false; ps.duration = 0.1f; ps.rateOverTime = 0; ps.burstCount = 48; ps.maxParticles = 64;
        ps.startSpeed = 4.5f; ps.startLifetime = 1.1f; ps.startSize = 0.22f; ps.gravityModifier = 0.35f;
        ps.startColor = new EColor(1f, 0.86f, 0.25f, 1f); ps.endColor = new EColor(1f, 0.45f, 0.1f, 0f);
        world.Add(burst);

        var ball = Mesh("Ball", PrimitiveMesh.Sphere, ballSpot, new Vector3(0.22f), new EColor(0.97f, 0.97f, 0.95f));
        var trail = ball.AddComponent<TrailRenderer>();
        trail.time = 0.45f; trail.startWidth = 0.2f; trail.endWidth = 0f;
        trail.startColor = new EColor(1, 1, 1, 0.85f); trail.endColor = new EColor(1, 1, 1, 0);
        var mover = ball.AddComponent<DemoBall>();
        // Set before the ball joins the world, so the first Update already has its start point,
        // burst and trail. This is also why the burst is created before the ball.
        mover.start = ballSpot; mover.burst = ps; mover.trail = trail;
        world.Add(ball);

        world.Add(Hud());
    }

    /// <summary>
    /// Builds one coloured primitive. Position, angles and scale are local, so they count from the
    /// parent when there is one and from the world origin otherwise. It doesn't add anything to the
    /// world: the caller adds the object, or the root it hangs under.
    /// </summary>
    private static GameObject Mesh(string name, PrimitiveMesh kind, Vector3 pos, Vector3 scale, EColor color, Vector3 euler = default, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localEulerAngles = euler;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.material.color = color;
        return go;
    }

    private static GameObject Markings()
    {
        var root = new GameObject("Markings");
        var white = new EColor(0.95f, 0.96f, 0.94f);
        // x and z are the centre of the strip, sx and sz its full extents. At height 0.005 and
        // thickness 0.01 it lies on the ground plane instead of inside it, where it would share a
        // surface with the pitch.
        void Line(float x, float z, float sx, float sz) => Mesh("Line", PrimitiveMesh.Cube, new Vector3(x, 0.005f, z), new Vector3(sx, 0.01f, sz), white, default, root.transform);
        Line(0, 0, 80, 0.12f);            // goal line
        Line(0, -16.5f, 40.3f, 0.12f);    // penalty area
        // Centred halfway, at -8.25, and 16.5 long, so it runs from the goal line to the front
        // line at -16.5; x is half of that line's 40.3. The goal area below follows the same
        // pattern.
        Line(-20.15f, -8.25f, 0.12f, 16.5f);
        Line(20.15f, -8.25f, 0.12f, 16.5f);
        Line(0, -5.5f, 18.32f, 0.12f);    // goal area
        Line(-9.16f, -2.75f, 0.12f, 5.5f);
        Line(9.16f, -2.75f, 0.12f, 5.5f);
        var spot = Mesh("Spot", PrimitiveMesh.Cylinder, new Vector3(0, 0.005f, -11f), new Vector3(0.22f, 0.005f, 0.22f), white, default, root.transform);
        _ = spot;
        return root;
    }

    private static GameObject Goal()
    {
        var root = new GameObject("Goal");
        var white = new EColor(0.98f, 0.98f, 0.98f);
        const float w = 7.32f, h = 2.44f, d = 2.0f, r = 0.12f;
        // A cylinder's y scale is half the wanted length, which counts on a mesh two units tall:
        // scale 1.22 centred at 1.22 spans the ground to 2.44.
        Mesh("PostL", PrimitiveMesh.Cylinder, new Vector3(-w / 2, h / 2, 0), new Vector3(r, h / 2, r), white, default, root.transform);
        Mesh("PostR", PrimitiveMesh.Cylinder, new Vector3(w / 2, h / 2, 0), new Vector3(r, h / 2, r), white, default, root.transform);
        // Turned 90 degrees about z so its length lies along x. The added r / 2 makes it 7.44
        // long, the 7.32 between the post centres plus one post thickness, so it covers the tops
        // of both posts.
        Mesh("Bar", PrimitiveMesh.Cylinder, new Vector3(0, h, 0), new Vector3(r, w / 2 + r / 2, r), white, new Vector3(0, 0, 90), root.transform);
        var netColor = new EColor(0.96f, 0.96f, 0.96f, 0.9f);
        // Size is given in the quad's own x and y before turning, so the top and side panels pass
        // the depth d as one of those two and rotate it onto z.
        GameObject Net(string n, Vector3 p, Vector3 s, Vector3 e)
        {
            var go = Mesh(n, PrimitiveMesh.Quad, p, s, netColor, e, root.transform);
            go.GetComponent<MeshRenderer>()!.material.pattern = "net";
            return go;
        }
        Net("NetBack", new Vector3(0, h * 0.5f, d), new Vector3(w, h, 1), default);
        Net("NetTop", new Vector3(0, h, d * 0.5f), new Vector3(w, d, 1), new Vector3(90, 0, 0));
        Net("NetLeft", new Vector3(-w / 2, h * 0.5f, d * 0.5f), new Vector3(d, h, 1), new Vector3(0, 90, 0));
        Net("NetRight", new Vector3(w / 2, h * 0.5f, d * 0.5f), new Vector3(d, h, 1), new Vector3(0, -90, 0));
        // Back supports so the net does not float.
        Mesh("StayL", PrimitiveMesh.Cylinder, new Vector3(-w / 2, h / 2, d), new Vector3(0.05f, h / 2, 0.05f), new EColor(0.85f, 0.85f, 0.85f), default, root.transform);
        Mesh("StayR", PrimitiveMesh.Cylinder, new Vector3(w / 2, h / 2, d), new Vector3(0.05f, h / 2, 0.05f), new EColor(0.85f, 0.85f, 0.85f), default, root.transform);
        return root;
    }

    private static GameObject Stand()
    {
        // A low advertising board and a dark stand behind the goal give the horizon some depth.
        var root = new GameObject("Stand");
        Mesh("Boards", PrimitiveMesh.Cube, new Vector3(0, 0.45f, 6f), new Vector3(60, 0.9f, 0.2f), new EColor(0.12f, 0.22f, 0.45f), default, root.transform);
        Mesh("Tier", PrimitiveMesh.Cube, new Vector3(0, 0.6f, 14f), new Vector3(90, 5f, 10f), new EColor(0.36f, 0.40f, 0.48f), new Vector3(-28, 0, 0), root.transform);
        return root;
    }

    /// <summary>
    /// Builds a standing player with its origin between the feet, so the root's position puts it on
    /// the ground and yaw turns the whole body. The part heights below are measured from there; the
    /// head, centred at 1.68 and 0.24 across, tops out at 1.80. The caller must add the returned
    /// root to the world.
    /// </summary>
    public static GameObject Figure(string name, Vector3 feet, float yaw, EColor shirt, EColor shorts)
    {
        var root = new GameObject(name);
        root.transform.localPosition = feet;
        root.transform.localEulerAngles = new Vector3(0, yaw, 0);
        var skin = new EColor(0.93f, 0.74f, 0.60f);
        // A fifth of the way to white, so the legs stand apart from the shirt: a red channel of
        // 0.10 becomes 0.28.
        var socks = EColor.Lerp(shirt, EColor.White, 0.2f);
        Mesh("LegL", PrimitiveMesh.Capsule, new Vector3(-0.11f, 0.45f, 0), new Vector3(0.15f, 0.43f, 0.15f), socks, default, root.transform);
        Mesh("LegR", PrimitiveMesh.Capsule, new Vector3(0.11f, 0.45f, 0), new Vector3(0.15f, 0.43f, 0.15f), socks, default, root.transform);
        Mesh("Shorts", PrimitiveMesh.Capsule, new Vector3(0, 0.92f, 0), new Vector3(0.40f, 0.16f, 0.28f), shorts, default, root.transform);
        Mesh("Body", PrimitiveMesh.Capsule, new Vector3(0, 1.22f, 0), new Vector3(0.44f, 0.30f, 0.28f), shirt, default, root.transform);
        Mesh("ArmL", PrimitiveMesh.Capsule, new Vector3(-0.29f, 1.18f, 0), new Vector3(0.12f, 0.30f, 0.12f), shirt, new Vector3(0, 0, -8), root.transform);
        Mesh("ArmR", PrimitiveMesh.Capsule, new Vector3(0.29f, 1.18f, 0), new Vector3(0.12f, 0.30f, 0.12f), shirt, new Vector3(0, 0, 8), root.transform);
        Mesh("Head", PrimitiveMesh.Sphere, new Vector3(0, 1.68f, 0), new Vector3(0.24f), skin, default, root.transform);
        return root;
    }

    private static GameObject Hud()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();

        // Anchored to both top corners, so the width follows the canvas: -32 leaves 16 at each
        // side, while 96 is the real height and -16 the gap from the top.
        var bar = UiObject("TopBar", canvas, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(-32, 96));
        var panel = bar.AddComponent<Image>();
        panel.shape = "round"; panel.color = new EColor(0.06f, 0.10f, 0.18f, 0.55f); panel.raycastTarget = false;
        Label("Title", bar, "FREE KICK", 40, new Vector2(0, 14), new EColor(1, 1, 1));
        Label("Level", bar, "Level 1  \u2022  Score 0", 22, new Vector2(0, -22), new EColor(0.85f, 0.92f, 1f));

        var button = UiObject("Kick", canvas, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(220, 64));
        var img = button.AddComponent<Image>();
        img.shape = "round"; img.color = new EColor(0.98f, 0.78f, 0.16f, 0.95f);
        var t = Label("KickText", button, "Drag to shoot", 26, Vector2.Zero, new EColor(0.10f, 0.12f, 0.18f));
        t.raycastTarget = false;

        // Sits in the bottom right corner, level with the button: 52 plus half of 40 and 40 plus
        // half of 64 both give 72.
        var dot = UiObject("Dot", canvas, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, 52), new Vector2(40, 40));
        var c = dot.AddComponent<Image>();
        c.shape = "circle"; c.color = new EColor(1, 1, 1, 0.85f);
        return canvas;
    }

    private static GameObject UiObject(string name, GameObject parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot; rt.anchoredPosition = pos; rt.sizeDelta = size;
        return go;
    }

    private static Text Label(string name, GameObject parent, string text, int size, Vector2 pos, EColor color)
    {
        // Anchors and pivot are all centred, so pos is an offset from the middle of the parent.
        // The box grows with the font: size 40 gives a height of 56.
        var go = UiObject(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, new Vector2(400, size * 1.4f));
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color; t.raycastTarget = false;
        return t;
    }
}

/// <summary>Curls the demo ball into the top corner, bursts, waits, and starts again.</summary>
internal sealed class DemoBall : Behaviour
{
    public Vector3 start;
    public ParticleSystem? burst;
    public TrailRenderer? trail;
    /// <summary>
    /// Flight clock, where 0 is the kick and 1 the arrival; negative values are the wait on the
    /// spot.
    /// </summary>
    private float _t = -0.5f;
    /// <summary>
    /// Keeps the burst to one per round, since the arrival branch runs on every frame of the pause.
    /// </summary>
    private bool _scored;
    /// <summary>
    /// Inside the frame, whose posts stand at x = 3.66 and bar at 2.44, and 0.6 past the goal line,
    /// short of the back net.
    /// </summary>
    private static readonly Vector3 Target = new(3.0f, 2.05f, 0.6f);

    protected internal override void Update()
    {
        // One unit lasts 1.2 seconds. A round goes from -0.5 to just past 1.9: 0.6 s of waiting,
        // 1.2 s of flight and about 1.08 s of pause, whatever the frame rate.
        _t += deltaTime / 1.2f;
        if (_t < 0f)
        {
            transform.position = start;
            return;
        }
        // Returning without moving the ball leaves it at its last flight position, close to
        // Target, while the trail fades.
        if (_t >= 1f)
        {
            if (!_scored)
            {
                _scored = true;
                if (burst is not null) { burst.transform.position = Target; burst.Play(); }
            }
            if (trail is not null) trail.emitting = false;
            // Everything the pause changed has to be put back here: the clock, the burst flag and
            // the trail's emission. The old trail is cleared before the ball jumps back to the
            // start.
            if (_t > 1.9f) { _t = -0.5f; _scored = false; trail?.Clear(); if (trail is not null) trail.emitting = true; transform.position = start; }
            return;
        }
        float s = _t;
        // A parabola that is 0 at both ends and 1 halfway, so the offsets below vanish at the kick
        // and on arrival and the ball still meets both points exactly.
        float bend = 4f * s * (1f - s);
        // Sideways bend and lift on top of the straight line; the factor 1 - 0.3s weakens the
        // sideways part late in the flight. At s = 0.5 the midpoint (1.3, 1.08, -8.2) shifts by
        // (-2.89, 2.2, 0) to (-1.59, 3.28, -8.2).
        var p = Vector3.Lerp(start, Target, s) + new Vector3(-3.4f * bend * (1f - s * 0.3f), 2.2f * bend, 0);
        transform.position = p;
        // Angles are in radians, so a flight makes nearly five turns about y and a little over six
        // about x. They depend on s alone, so every round spins alike.
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * 30f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, s * 40f);
    }
}
