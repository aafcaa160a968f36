using System.Diagnostics;
using System.Reflection;

namespace FreeKick.Engine;

/// <summary>
/// One running game: the scene, its clock and the services behaviours reach through it.
/// Frame order: fixed steps (hooks, physics, contacts), input and UI callbacks, first-frame hooks then
/// every-frame hooks, routines, timers and tweens, animation, effects, drawing, end-of-frame waits, destroys.
/// </summary>
public sealed class World
{
    private static World? _current;
    private readonly List<Transform> _roots = new();
    private readonly List<Behaviour> _update = new();
    private readonly List<Behaviour> _fixed = new();
    private readonly List<Behaviour> _late = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private static readonly Dictionary<Type, HookSet> HookCache = new();
    private bool _anyDestroyed;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Log();
        Time = new Time();
        Timers = new Timers(Time, this);
        Routines = new Routines(this);
        Device = options.Device ?? new DeviceInfo();
        Prefs = options.Prefs ?? new MemoryPreferenceStore();
        Resources = new ContentStore(options.ContentRoot ?? ContentStore.DefaultRoot(), this);
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        Input = new PointerInput();
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
        Effects = new EffectsSystem(this);
        UI = new UiSystem(this);
        Tweens = new TweenSystem(this);
        Audio = new AudioService(Log);
        _current = this;
    }

    /// <summary>The world static game code talks to (the one made last, or made current).</summary>
    public static World Current => _current ?? throw new InvalidOperationException("no world is running");
    public static World? CurrentOrNull => _current;
    public void MakeCurrent() => _current = this;

    public Log Log { get; }
    public Time Time { get; }
    public Timers Timers { get; }
    public Routines Routines { get; }
    public DeviceInfo Device { get; }
    public IPreferenceStore Prefs { get; }
    public ContentStore Resources { get; }
    public Screen Screen { get; }
    public PointerInput Input { get; }
    public PhysicsWorld Physics { get; }
    public AnimationSystem Animation { get; }
    public EffectsSystem Effects { get; }
    public UiSystem UI { get; }
    public TweenSystem Tweens { get; }
    public AudioService Audio { get; }

    /// <summary>Set by the game when the player chose to quit; the window host saves and closes after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Fullscreen as the game (settings, F11) last asked for it; the window host follows between frames.</summary>
    public bool FullscreenRequested { get; private set; }

    public void RequestFullscreen(bool on) => FullscreenRequested = on;

    /// <summary>Time spent in the engine's own phases since the world started (stopwatch ticks).</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>Called by the host between effects and end-of-frame waits.</summary>
    public Action? Draw { get; set; }

    public IReadOnlyList<Transform> Roots => _roots;

    // ---- scene graph ----

    /// <summary>Adds a new, empty object at the root of the scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is null) AdoptTree(go, true); else go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Adds a tree made outside the world (a loaded scene) at the root, running creation hooks.</summary>
    public void Add(GameObject root) => AdoptTree(root, true);

    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var copy = CloneTree(template);
        if (parent is null)
        {
            copy.transform.localPosition = template.transform.position;
            copy.transform.localRotation = template.transform.rotation;
            AdoptTree(copy, true);
        }
        else copy.transform.SetParent(parent, false);
        return copy;
    }

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj is null || obj.destroyed || obj.destroyPending) return;
        obj.destroyPending = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Finds an object by path from the root ("Game/Marks").</summary>
    public GameObject? Find(string path)
    {
        var parts = path.Split('/', 2);
        foreach (var r in _roots)
        {
            if (r.gameObject.name != parts[0] || r.gameObject.destroyed) continue;
            var t = parts.Length == 1 ? r : r.Find(parts[1]);
            if (t is not null) return t.gameObject;
        }
        return null;
    }

    /// <summary>The first behaviour of the kind on an active object, depth first in sibling order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var r in _roots)
        {
            if (!r.gameObject.activeSelf || r.gameObject.destroyed) continue;
            var found = r.gameObject.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal int RootIndex(Transform t) => _roots.IndexOf(t);

    internal void MoveRootLast(Transform t)
    {
        if (_roots.Remove(t)) _roots.Add(t);
    }

    internal void AdoptTree(GameObject root, bool atRoot) => AdoptTrees([root], atRoot);

    /// <summary>Adds the trees of a loaded scene: every creation hook runs after all of them are in place.</summary>
    public void AddScene(IReadOnlyList<GameObject> roots) => AdoptTrees(roots, true);

    private void AdoptTrees(IReadOnlyList<GameObject> roots, bool atRoot)
    {
        var objects = new List<GameObject>();
        foreach (var root in roots)
        {
            if (atRoot) _roots.Add(root.transform);
            Collect(root, objects);
        }
        foreach (var o in objects) o.world = this;
        foreach (var root in roots) root.RefreshHierarchy();
        foreach (var o in objects)
            foreach (var c in o.components.ToArray()) OnComponentAdded(c, awake: false);
        foreach (var o in objects)
            if (o.activeInHierarchy) AwakeObject(o);

        static void Collect(GameObject o, List<GameObject> acc)
        {
            acc.Add(o);
            foreach (var c in o.transform.childList) Collect(c.gameObject, acc);
        }
    }

    internal void OnReparented(Transform t, bool nowRoot)
    {
        if (nowRoot) { if (!_roots.Contains(t)) _roots.Add(t); }
        else _roots.Remove(t);
    }

    internal void OnComponentAdded(Component c) => OnComponentAdded(c, awake: true);

    /// <summary>
    /// A behaviour that throws is logged and the frame goes on, as a player would want: one broken object
    /// must not stop the game.
    /// </summary>
    internal void Report(Exception e, object where, string hook)
    {
        string who = where is Component c ? $"{c.GetType().Name} on '{c.gameObject.name}'" : where.ToString() ?? "?";
        string at = e.StackTrace?.Split('\n', 2)[0].Trim() ?? "";
        Log.Error($"{hook} of {who} failed: {e.GetType().Name}: {e.Message} {at}");
    }

    /// <summary>Whether a behaviour on the object wants trigger enter or exit (unheard overlaps need no test).</summary>
    internal static bool HearsTriggers(GameObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (HooksOf(b.GetType()) & HookSet.Trigger) != 0) return true;
        return false;
    }

    private void OnComponentAdded(Component c, bool awake)
    {
        c.OnAttachedToWorld();
        if (c is Behaviour b)
        {
            b.hooks = HooksOf(b.GetType());
            // Physics notes who hears trigger messages when it regroups bodies.
            if ((b.hooks & HookSet.Trigger) != 0) Physics.HierarchyChanged();
            if (awake && c.gameObject.activeInHierarchy) AwakeBehaviour(b);
        }
    }

    internal void OnActiveChanged(GameObject obj, bool active)
    {
        var list = new List<GameObject>();
        Walk(obj, list);
        foreach (var o in list)
        {
            if (!active) Routines.StopAllOn(o);
            foreach (var c in o.components) c.OnActiveChanged(active);
        }
        if (active) foreach (var o in list) AwakeObject(o);

        static void Walk(GameObject o, List<GameObject> acc)
        {
            acc.Add(o);
            foreach (var c in o.transform.childList)
                if (c.gameObject.activeSelf) Walk(c.gameObject, acc);
        }
    }

    private void AwakeObject(GameObject o)
    {
        // Copy: an Awake may add components.
        var comps = o.components.ToArray();
        foreach (var c in comps)
            if (c is Behaviour b && !b.awoken) AwakeBehaviour(b);
    }

    private void AwakeBehaviour(Behaviour b)
    {
        b.awoken = true;
        try { b.Awake(); } catch (Exception e) { Report(e, b, "Awake"); }
        if (!b.startQueued) { b.startQueued = true; _pendingStart.Add(b); }
    }

    private static HookSet HooksOf(Type t)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(t, out var h)) return h;
            h = HookSet.None;
            if (Overrides(t, "Update")) h |= HookSet.Update;
            if (Overrides(t, "FixedUpdate")) h |= HookSet.FixedUpdate;
            if (Overrides(t, "LateUpdate")) h |= HookSet.LateUpdate;
            if (Overrides(t, "OnTriggerEnter", typeof(Collider)) || Overrides(t, "OnTriggerExit", typeof(Collider))) h |= HookSet.Trigger;
            HookCache[t] = h;
            return h;
        }

        static bool Overrides(Type t, string name, params Type[] args) =>
            t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, args)?.DeclaringType != typeof(Behaviour);
    }

    // ---- frame ----

    /// <summary>Runs one frame of the given length in seconds (clamped to 1/3 s).</summary>
    public void Frame(float deltaSeconds)
    {
        _current = this;
        float dt = Math.Clamp(float.IsFinite(deltaSeconds) ? deltaSeconds : 0f, 0f, Time.MaxFrameDelta);
        Time.UnscaledDeltaTime = dt;
        Time.DeltaTime = dt * Time.TimeScale;
        Time.GameTime += Time.DeltaTime;
        Time.FrameCount++;

        UI.LayoutIfResized();
        RunPendingStarts();
        Time.Accumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        // A zero, negative or NaN step would never drain the accumulator.
        if (!(step > 0f)) Time.Accumulator = 0f;
        else while (Time.Accumulator >= step - 1e-6f)
        {
            Time.Accumulator -= step;
            FixedStep();
        }

        UI.ProcessInput();
        try { Input.BeginKeys(); } catch (Exception e) { Log.Error("key handler failed: " + e); }

        RunPendingStarts();
        for (int i = 0; i < _update.Count; i++)
        {
            var b = _update[i];
            if (b.destroyed || !b.enabled || !b.gameObject.activeInHierarchy) continue;
            try { b.Update(); } catch (Exception e) { Report(e, b, "Update"); }
        }
        for (int i = 0; i < _late.Count; i++)
        {
            var b = _late[i];
            if (b.destroyed || !b.enabled || !b.gameObject.activeInHierarchy) continue;
            try { b.LateUpdate(); } catch (Exception e) { Report(e, b, "LateUpdate"); }
        }

        Routines.RunFrame();
        Timers.Run();
        Tweens.Run(Time.DeltaTime, Time.UnscaledDeltaTime);
        Audio.Advance(Time.UnscaledDeltaTime);
        long t0 = Stopwatch.GetTimestamp();
        Animation.Sample(Time.DeltaTime);
        Effects.Simulate(Time.DeltaTime);
        long t1 = Stopwatch.GetTimestamp();
        UI.Layout();
        long t2 = Stopwatch.GetTimestamp();
        Timings.Animation += t1 - t0;
        Timings.Layout += t2 - t1;
        Draw?.Invoke();
        Routines.RunEndOfFrame();
        ProcessDestroys();
        Prefs.FlushIfChanged();
    }

    private void FixedStep()
    {
        Time.InFixedStep = true;
        Time.FixedTime += Time.FixedDeltaTime;
        Time.FixedStepCount++;
        for (int i = 0; i < _fixed.Count; i++)
        {
            var b = _fixed[i];
            if (b.destroyed || !b.enabled || !b.gameObject.activeInHierarchy) continue;
            try { b.FixedUpdate(); } catch (Exception e) { Report(e, b, "FixedUpdate"); }
        }
        long t0 = Stopwatch.GetTimestamp();
        Physics.Step(Time.FixedDeltaTime);
        Timings.Physics += Stopwatch.GetTimestamp() - t0;
        Time.InFixedStep = false;
    }

    private void RunPendingStarts()
    {
        // Starts may create more behaviours; those are started in this pass too.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.destroyed) continue;
            if (!b.enabled || !b.gameObject.activeInHierarchy) continue;
            b.started = true;
            try { b.Start(); } catch (Exception e) { Report(e, b, "Start"); }
            if ((b.hooks & HookSet.Update) != 0) _update.Add(b);
            if ((b.hooks & HookSet.FixedUpdate) != 0) _fixed.Add(b);
            if ((b.hooks & HookSet.LateUpdate) != 0) _late.Add(b);
        }
        if (_pendingStart.Count > 0) _pendingStart.RemoveAll(static b => b.started || b.destroyed);
    }

    private void ProcessDestroys()
    {
        if (_pendingDestroy.Count == 0 && !_anyDestroyed) return;
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            var obj = _pendingDestroy[i];
            if (obj.destroyed) continue;
            DestroyNow(obj);
            _anyDestroyed = true;
        }
        _pendingDestroy.Clear();
        if (_anyDestroyed)
        {
            _update.RemoveAll(static b => b.destroyed);
            _fixed.RemoveAll(static b => b.destroyed);
            _late.RemoveAll(static b => b.destroyed);
            _anyDestroyed = false;
        }
    }

    private void DestroyNow(GameObject obj)
    {
        foreach (var child in obj.transform.childList.ToArray()) DestroyNow(child.gameObject);
        Routines.StopAllOn(obj);
        foreach (var c in obj.components)
        {
            if (c is Behaviour b && b.awoken) b.OnDestroy();
            c.OnRemovedFromWorld();
            c.destroyed = true;
        }
        obj.destroyed = true;
        var t = obj.transform;
        if (t.parentField is { } p) { p.childList.Remove(t); t.parentField = null; obj.RefreshHierarchy(); }
        else _roots.Remove(t);
    }

    /// <summary>Destroys everything now (test teardown, scene reload).</summary>
    public void Clear()
    {
        foreach (var r in _roots.ToArray()) DestroyNow(r.gameObject);
        _pendingStart.Clear(); _update.Clear(); _fixed.Clear(); _late.Clear(); _pendingDestroy.Clear();
        Timers.Clear();
    }

    // ---- copying ----

    private static GameObject CloneTree(GameObject template)
    {
        var ctx = new CloneContext();
        var pairs = new List<(Component src, Component dst)>();
        var root = CloneObject(template, ctx, pairs);
        foreach (var (src, dst) in pairs) dst.CopyFrom(src, ctx);
        return root;
    }

    private static GameObject CloneObject(GameObject src, CloneContext ctx, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.name) { tag = src.tag, layer = src.layer };
        dst.activeSelfField = src.activeSelfField;
        ctx.Add(src, dst);
        ctx.Add(src.transform, dst.transform);
        pairs.Add((src.transform, dst.transform));
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.Attach(dst);
            dst.components.Add(copy);
            ctx.Add(c, copy);
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform.childList)
        {
            if (child.gameObject.destroyed) continue;
            var cc = CloneObject(child.gameObject, ctx, pairs);
            cc.transform.parentField = dst.transform;
            dst.transform.childList.Add(cc.transform);
        }
        return dst;
    }
}

public sealed class WorldOptions
{
    public Log? Log { get; init; }
    public DeviceInfo? Device { get; init; }
    public IPreferenceStore? Prefs { get; init; }
    public string? ContentRoot { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}

/// <summary>Size of the screen (or virtual screen) in pixels.</summary>
public sealed class Screen(int width, int height)
{
    public int width { get; private set; } = Math.Max(1, width);
    public int height { get; private set; } = Math.Max(1, height);
    public int Version { get; private set; }

    /// <summary>Sizes below one pixel (a minimised window) are kept at one, so nothing divides by zero.</summary>
    public void Resize(int w, int h)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        if (w == width && h == height) return;
        width = w; height = h; Version++;
    }
}

/// <summary>Running totals of the engine's phases, in stopwatch ticks (frame-time overlays and benchmarks).</summary>
public sealed class FrameTimings
{
    public long Physics;
    public long Animation;
    public long Layout;

    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
