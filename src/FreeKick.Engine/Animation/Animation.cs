using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using FreeKick.Engine.Resources;

namespace FreeKick.Engine.Animations;

/// <summary>What a clip does at its end.</summary>
public enum WrapMode
{
    /// <summary>Holds the last pose; the clip no longer counts as playing.</summary>
    Once,
    /// <summary>Starts over; events fire again on every pass.</summary>
    Loop,
    /// <summary>Holds the last pose and still counts as playing.</summary>
    ClampForever,
}

/// <summary>At <see cref="time"/> seconds into a clip, calls the method named <see cref="functionName"/> on the object's behaviours.</summary>
/// <param name="time">Seconds into the clip; fires in the frame whose advance passes it.</param>
/// <param name="functionName">A parameterless method of that name on any enabled behaviour of the animated object, public or not.</param>
public sealed record AnimationEvent(float time, string functionName);

/// <summary>Keyframes of one local property of one descendant (path "" is the animated object itself).</summary>
public sealed class AnimationCurve
{
    /// <summary>The keyed descendant as a '/'-separated path of names below the animated object; "" keys the object itself.</summary>
    public string path = "";
    /// <summary>"position", "rotation" (Euler degrees) or "scale".</summary>
    public string property = "position";
    /// <summary>Key times in seconds, ascending; one per value.</summary>
    public float[] times = [];
    /// <summary>Key values of the local property, one per time.</summary>
    public Vector3[] values = [];

    // The property's kind, kept with the string it was read from: a frame compares one reference, not the text.
    private string? _kindOf;
    private int _kind = -1; // a null property keys nothing

    /// <summary>0 position, 1 rotation, 2 scale, -1 anything else.</summary>
    internal int Kind
    {
        get
        {
            if (!ReferenceEquals(_kindOf, property))
            {
                _kind = property switch { "position" => 0, "rotation" => 1, "scale" => 2, _ => -1 };
                _kindOf = property;
            }
            return _kind;
        }
    }

    /// <summary>The value at t seconds: linear between keys, the first key's before them, the last key's after; zero with no keys.</summary>
    public Vector3 Evaluate(float t)
    {
        if (times.Length == 0) return Vector3.Zero;
        if (t <= times[0]) return values[0];
        for (int i = 1; i < times.Length; i++)
        {
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                float u = span <= 0 ? 1 : (t - times[i - 1]) / span;
                return Vector3.Lerp(values[i - 1], values[i], u);
            }
        }
        return values[^1];
    }
}

/// <summary>A named clip with a length, curves and events.</summary>
public sealed class AnimationClip : IDeepCopyable
{
    /// <summary>The name <see cref="Animation.Play(string)"/> asks for.</summary>
    public string name = "";
    /// <summary>Length in seconds.</summary>
    public float length = 1f;
    /// <summary>What happens at the end.</summary>
    public WrapMode wrapMode = WrapMode.Once;
    /// <summary>The keyed properties; copies of the clip share the curves (they are data, not state).</summary>
    public List<AnimationCurve> curves = new();
    private readonly List<AnimationEvent> _events = new();

    /// <summary>The clip's events in the order added; those due in one frame fire in this order.</summary>
    public IReadOnlyList<AnimationEvent> events => _events;

    /// <summary>Adds an event to this clip (each animation's copy of the clip has its own list).</summary>
    public void AddEvent(AnimationEvent e) => _events.Add(e);

    /// <summary>A clip with its own event list and the same curves.</summary>
    public object DeepCopy()
    {
        var c = new AnimationClip { name = name, length = length, wrapMode = wrapMode, curves = curves };
        c._events.AddRange(_events);
        return c;
    }
}

/// <summary>
/// Plays named clips that key the local transforms of descendants. Passing an event's time during
/// playback calls its method by name on the behaviours of this object.
/// </summary>
public sealed class Animation : Behaviour, IContentConfigurable
{
    /// <summary>The clips this animation can play; each copy of the object owns copies of them.</summary>
    public List<AnimationClip> clips = new();
    /// <summary>Name of the default clip.</summary>
    public string clip = "";
    /// <summary>Plays the default clip before the first frame, unless something played a clip first.</summary>
    public bool playAutomatically = true;
    [NoCopy] private AnimationClip? _current;
    [NoCopy] private float _time;
    [NoCopy] private Transform?[] _targets = [];
    // Each clip's targets are found once; playing a clip again costs nothing.
    [NoCopy] private Dictionary<AnimationClip, Transform?[]>? _bound;
    [NoCopy] private Dictionary<string, Action[]>? _handlers;

    /// <summary>The clip of this name, or null.</summary>
    public AnimationClip? this[string clipName] => GetClip(clipName);
    /// <summary>The clip last played and not stopped, or null.</summary>
    public AnimationClip? currentClip => _current;
    /// <summary>Seconds into the current clip (wrapped for a looping clip).</summary>
    public float currentTime => _time;
    /// <summary>Enabled, with a current clip that loops, clamps forever, or has not reached its end.</summary>
    public bool isPlaying => _current is not null && enabled && (_current.wrapMode != WrapMode.Once || _time < _current.length);

    /// <summary>The first clip of this name, or null.</summary>
    public AnimationClip? GetClip(string clipName)
    {
        foreach (var c in clips) if (c.name == clipName) return c;
        return null;
    }

    /// <summary>Whether this clip is the one playing (see <see cref="isPlaying"/>).</summary>
    public bool IsPlaying(string clipName) => isPlaying && _current!.name == clipName;

    /// <summary>Plays the default clip from the start.</summary>
    public bool Play() => Play(clip);

    /// <summary>Plays a clip by name from the start; false when there is no such clip.</summary>
    public bool Play(string clipName)
    {
        var c = GetClip(clipName);
        if (c is null) return false;
        _current = c;
        _time = 0f;
        Bind();
        Apply();
        return true;
    }

    /// <summary>Stops the current clip where it is; the keyed transforms keep their last pose.</summary>
    public void Stop() => _current = null;

    /// <summary>Joins the world's animation sampling.</summary>
    protected internal override void Awake()
    {
        if (gameObject.InWorld) World.Animation.Add(this);
    }

    /// <summary>Plays the default clip when <see cref="playAutomatically"/> asks and nothing else was played.</summary>
    protected internal override void Start()
    {
        if (playAutomatically && _current is null && clip.Length > 0) Play();
    }

    /// <summary>Leaves the world's animation sampling.</summary>
    protected internal override void OnDestroy() => World.Animation.Remove(this);

    internal void Advance(float dt)
    {
        if (_current is null || !enabled || !gameObject.activeInHierarchy) return;
        var c = _current;
        float from = _time;
        float to = _time + dt;
        _time = to;
        FireEvents(c, from, to);
        if (_current != c) return; // an event started another clip
        if (c.wrapMode == WrapMode.Loop && c.length > 0 && _time >= c.length)
        {
            _time %= c.length;
            FireEvents(c, -1e-6f, _time);
        }
        Apply();
    }

    private void FireEvents(AnimationClip c, float from, float to)
    {
        var evs = c.events;
        for (int i = 0; i < evs.Count; i++)
        {
            var e = evs[i];
            if (e.time > from && e.time <= to) Call(e.functionName);
            else if (from == 0 && e.time == 0 && to > 0) Call(e.functionName);
            if (_current != c) return;
        }
    }

    private void Call(string method)
    {
        _handlers ??= new Dictionary<string, Action[]>(StringComparer.Ordinal);
        if (!_handlers.TryGetValue(method, out var calls))
        {
            var list = new List<Action>();
            foreach (var comp in gameObject.Components)
            {
                if (comp is not Behaviour b) continue;
                var m = b.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                if (m is null || m.ReturnType != typeof(void)) continue;
                var target = b;
                var call = m.CreateDelegate<Action>(b);
                list.Add(() => { if (target.enabled && target.IsAlive) call(); });
            }
            calls = list.ToArray();
            _handlers[method] = calls;
        }
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](); }
            catch (Exception e) { World.Report(e, this, "animation event " + method); }
        }
    }

    private void Bind()
    {
        if (_current is null) return;
        _bound ??= new Dictionary<AnimationClip, Transform?[]>(ReferenceEqualityComparer.Instance);
        if (_bound.TryGetValue(_current, out var arr) && Array.TrueForAll(arr, t => t is null || t.IsAlive))
        {
            _targets = arr;
            return;
        }
        arr = new Transform?[_current.curves.Count];
        for (int i = 0; i < arr.Length; i++)
        {
            var p = _current.curves[i].path;
            arr[i] = p.Length == 0 ? transform : transform.Find(p);
        }
        _bound[_current] = arr;
        _targets = arr;
    }

    private void Apply()
    {
        if (_current is null || _targets.Length != _current.curves.Count) return;
        float t = _current.wrapMode == WrapMode.Loop ? _time : MathF.Min(_time, _current.length);
        var arr = _targets;
        for (int i = 0; i < arr.Length; i++)
        {
            var target = arr[i];
            if (target is null) continue;
            var curve = _current.curves[i];
            var v = curve.Evaluate(t);
            switch (curve.Kind)
            {
                case 0: target.localPosition = v; break;
                case 1: target.localRotation = MathUtil.FromEuler(v); break;
                case 2: target.localScale = v; break;
            }
        }
    }

    /// <summary>Reads "clips": [{"name", "length", "wrap", "curves": [{"path", "property", "keys": [[t, x, y, z], ...]}]}].</summary>
    public bool Configure(string key, JsonNode? value, ContentReader reader)
    {
        if (key != "clips") return false;
        clips = new List<AnimationClip>();
        foreach (var cn in value as JsonArray ?? throw new ContentException("\"clips\" must be an array"))
        {
            var o = cn as JsonObject ?? throw new ContentException("a clip must be an object");
            var c = new AnimationClip
            {
                name = o["name"]?.GetValue<string>() ?? throw new ContentException("a clip has no name"),
                length = o["length"]?.GetValue<float>() ?? 1f,
                wrapMode = o["wrap"] is JsonValue w ? Enum.Parse<WrapMode>(w.GetValue<string>()) : WrapMode.Once,
            };
            foreach (var kn in o["curves"] as JsonArray ?? [])
            {
                var k = (JsonObject)kn!;
                var keys = k["keys"] as JsonArray ?? throw new ContentException($"a curve of clip {c.name} has no keys");
                var curve = new AnimationCurve
                {
                    path = k["path"]?.GetValue<string>() ?? "",
                    property = k["property"]?.GetValue<string>() ?? "position",
                    times = new float[keys.Count],
                    values = new Vector3[keys.Count],
                };
                for (int i = 0; i < keys.Count; i++)
                {
                    var f = reader.Floats(keys[i], 4);
                    curve.times[i] = f[0];
                    curve.values[i] = new Vector3(f[1], f[2], f[3]);
                }
                c.curves.Add(curve);
            }
            clips.Add(c);
        }
        return true;
    }
}

/// <summary>Samples every playing animation once per frame.</summary>
public sealed class AnimationSystem
{
    private readonly List<Animation> _animations = new();
    internal AnimationSystem(World world) { }

    internal void Add(Animation a) { if (!_animations.Contains(a)) _animations.Add(a); }
    internal void Remove(Animation a) => _animations.Remove(a);

    internal void Sample(float dt)
    {
        for (int i = 0; i < _animations.Count; i++)
        {
            var a = _animations[i];
            if (a.destroyed) continue;
            a.Advance(dt);
        }
    }
}
