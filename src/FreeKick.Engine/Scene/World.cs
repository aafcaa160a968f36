using System.Reflection;
using FreeKick.Engine.Animations;
using FreeKick.Engine.Audio;
using FreeKick.Engine.Device;
using FreeKick.Engine.Effects;
using FreeKick.Engine.Physics;
using FreeKick.Engine.Prefs;
using FreeKick.Engine.Resources;
using FreeKick.Engine.Timing;
using FreeKick.Engine.Tween;
using FreeKick.Engine.UI;

namespace FreeKick.Engine;

/// <summary>
/// One running game: the scene, its clock and the services behaviours reach through it.
/// Frame order: fixed steps (hooks, physics, contacts), input and UI callbacks, first-frame hooks then
/// every-frame hooks, routines, timers and tweens, animation, effects, drawing, end-of-frame waits, destroys.
/// </summary>
public sealed partial class World
{
    // One current world per thread: a window can draw a loading screen while the game's world is made on a worker.
    [ThreadStatic] private static World? _current;
    private readonly List<Transform> _roots = new();
    private readonly List<Behaviour> _update = new();
    private readonly List<Behaviour> _fixed = new();
    private readonly List<Behaviour> _late = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private static readonly Dictionary<Type, HookSet> HookCache = new();
    private bool _anyDestroyed;

    /// <summary>
    /// Bumped whenever objects join, leave or move in the tree, switch on or off, gain components, or a behaviour is
    /// enabled or disabled: the canvas collects its drawing list, and waiting starts are looked at, only after a change.
    /// </summary>
    internal int treeVersion;
    private int _startsCheckedAt = -1;

    internal void TreeChanged() => treeVersion++;

    /// <summary>
    /// Makes an empty world with every service of its own and makes it current on this thread. Options left out
    /// get defaults: a fresh log, an in-memory preference store, the content folder beside the executable, 540x960.
    /// </summary>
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
        Physics = new PhysicsWorld(this, smallPairTable: !options.KeepJitterPairTable, quickBallTests: !options.GeneralBallTests);
        Animation = new AnimationSystem(this);
        Effects = new EffectsSystem(this);
        UI = new UiSystem(this);
        Tweens = new TweenSystem(this);
        Audio = new AudioService(Log);
        Strings = new StringTable(this, options.Language);
        SceneArgument = options.SceneArgument;
        _current = this;
    }

    /// <summary>The world static game code talks to on this thread (the one made last, made current, or in its frame).</summary>
    public static World Current => _current ?? throw new InvalidOperationException("no world is running");
    /// <summary>The current world of this thread, or null before any was made here.</summary>
    public static World? CurrentOrNull => _current;

    /// <summary>Makes this the current world of the calling thread; <see cref="Frame"/> does it on every frame too.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Leaves the calling thread with no current world (a worker that made a world for another thread).</summary>
    public static void ClearCurrent() => _current = null;

    /// <summary>
    /// The state the code above the engine keeps for this world (the game's session). The engine only holds it, so
    /// it is made with the world, goes with the world to whichever thread makes it current, and ends with it.
    /// </summary>
    public object? Session { get; set; }

    /// <summary>The engine log: information and error lines, to whatever sinks the host added.</summary>
    public Log Log { get; }
    /// <summary>Frame time, game time and the fixed step, advanced by <see cref="Frame"/>.</summary>
    public Time Time { get; }
    /// <summary>One-shot callbacks after some seconds of game time.</summary>
    public Timers Timers { get; }
    /// <summary>Routines that pause across frames, owned by the behaviours that started them.</summary>
    public Routines Routines { get; }
    /// <summary>Model name, identifier, platform and the seedable random integers.</summary>
    public DeviceInfo Device { get; }
    /// <summary>The key/value store of the player's progress, flushed at the end of every frame that changed it.</summary>
    public IPreferenceStore Prefs { get; }
    /// <summary>Templates, texts and scenes under the content root, loaded by '/'-separated relative path.</summary>
    public ContentStore Resources { get; }
    /// <summary>The screen (or virtual screen) size in pixels.</summary>
    public Screen Screen { get; }
    /// <summary>Pointer and key input as the host delivers it; the UI routes it once per frame.</summary>
    public PointerInput Input { get; }
    /// <summary>Rigid bodies, colliders, contacts, triggers and ray casts, stepped in every fixed step.</summary>
    public PhysicsWorld Physics { get; }
    /// <summary>Samples every playing animation clip once a frame and fires its events.</summary>
    public AnimationSystem Animation { get; }
    /// <summary>The drawable things (renderers, cameras, particles, trails); simulates particles and trails.</summary>
    public EffectsSystem Effects { get; }
    /// <summary>The canvas: layout of the UI rectangles, drawing order and pointer routing.</summary>
    public UiSystem UI { get; }
    /// <summary>Running tweens, advanced once a frame after the timers.</summary>
    public TweenSystem Tweens { get; }
    /// <summary>Named sounds mixed into voices; a window host plays the mix, a headless run only records it.</summary>
    public AudioService Audio { get; }
    /// <summary>The texts a player reads, by key, in the world's language; keyed labels follow a change of it.</summary>
    public StringTable Strings { get; }

    /// <summary>Every keyed label of the scene, active or not, takes its text in the language now in use.</summary>
    internal void RelocalizeLabels()
    {
        for (int i = 0; i < _roots.Count; i++) Relocalize(_roots[i]);

        static void Relocalize(Transform t)
        {
            foreach (var c in t.gameObject.Components)
                if (c is Text label) label.Relocalize();
            var children = t.childList;
            for (int i = 0; i < children.Count; i++) Relocalize(children[i]);
        }
    }

    /// <summary>Set by the game when the player chose to quit; the window host saves and closes after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to save and close after this frame (see <see cref="QuitRequested"/>).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>A scene the game asked to play next; the host makes a fresh world for it after this frame.</summary>
    public string? SceneRequest { get; private set; }

    /// <summary>Asks the host for a fresh world playing the scene at this content path, after this frame.</summary>
    public void RequestScene(string path) => RequestScene(path, null);

    /// <summary>Asks for a scene and hands the fresh world an argument for it (<see cref="SceneArgument"/> there).</summary>
    public void RequestScene(string path, string? argument)
    {
        SceneRequest = path;
        SceneRequestArgument = argument;
    }

    /// <summary>The argument that goes with <see cref="SceneRequest"/>; null for none.</summary>
    public string? SceneRequestArgument { get; private set; }

    /// <summary>The argument this world's scene was started with (<see cref="WorldOptions.SceneArgument"/>); null for none.</summary>
    public string? SceneArgument { get; }

    /// <summary>Fullscreen as the game (settings, F11) last asked for it; the window host follows between frames.</summary>
    public bool FullscreenRequested { get; private set; }

    /// <summary>Asks the window host for fullscreen (true) or a window (false); a headless run ignores it.</summary>
    public void RequestFullscreen(bool on) => FullscreenRequested = on;

    /// <summary>Time spent in the engine's own phases since the world started (stopwatch ticks).</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>Called by the host between effects and end-of-frame waits.</summary>
    public Action? Draw { get; set; }

    /// <summary>The transforms at the root of the scene, in sibling order; the world owns the list.</summary>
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

    /// <summary>Some object waits for its end-of-frame destroy (lets draw checks skip the walk up the tree).</summary>
    internal bool HasPendingDestroys => _pendingDestroy.Count > 0;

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
        TreeChanged();
        if (_roots.Remove(t)) _roots.Add(t);
    }

    internal void AdoptTree(GameObject root, bool atRoot) => AdoptTrees([root], atRoot);

    /// <summary>Adds the trees of a loaded scene: every creation hook runs after all of them are in place.</summary>
    public void AddScene(IReadOnlyList<GameObject> roots) => AdoptTrees(roots, true);

    private void AdoptTrees(IReadOnlyList<GameObject> roots, bool atRoot)
    {
        TreeChanged();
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
        TreeChanged();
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
        TreeChanged();
        c.OnAttachedToWorld();
        if (c is Behaviour b)
        {
            b.hooks = HooksOf(b.GetType());
            // Physics notes who hears trigger messages when it regroups bodies.
            if ((b.hooks & HookSet.Trigger) != 0) Physics.HierarchyChanged();
            if (awake && c.gameObject.activeInHierarchy) AwakeBehaviour(b);
        }
    }

    // Lists for activation walks, reused: pooled objects (toast lines) are switched on and off all the time.
    private readonly Stack<List<GameObject>> _walkLists = new();

    internal void OnActiveChanged(GameObject obj, bool active)
    {
        // An Awake below may switch other objects: each walk takes its own list.
        var list = _walkLists.Count > 0 ? _walkLists.Pop() : new List<GameObject>();
        try
        {
            Walk(obj, list);
            foreach (var o in list)
            {
                if (!active) Routines.StopAllOn(o);
                foreach (var c in o.components) c.OnActiveChanged(active);
            }
            if (active) foreach (var o in list) AwakeObject(o);
        }
        finally
        {
            list.Clear();
            _walkLists.Push(list);
        }

        static void Walk(GameObject o, List<GameObject> acc)
        {
            acc.Add(o);
            foreach (var c in o.transform.childList)
                if (c.gameObject.activeSelf) Walk(c.gameObject, acc);
        }
    }

    private void AwakeObject(GameObject o)
    {
        bool any = false;
        for (int i = 0; i < o.components.Count && !any; i++) any = o.components[i] is Behaviour { awoken: false };
        if (!any) return;
        // Copy: an Awake may add components.
        var comps = o.components.ToArray();
        foreach (var c in comps)
            if (c is Behaviour b && !b.awoken) AwakeBehaviour(b);
    }

    private void AwakeBehaviour(Behaviour b)
    {
        b.awoken = true;
        try { b.Awake(); } catch (Exception e) { Report(e, b, "Awake"); }
        if (!b.startQueued) { b.startQueued = true; _pendingStart.Add(b); TreeChanged(); }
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
}
