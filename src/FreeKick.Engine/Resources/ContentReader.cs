using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using FreeKick.Engine.Physics;
using FreeKick.Engine.Rendering;

namespace FreeKick.Engine.Resources;

/// <summary>A component that reads settings the generic field setter cannot (clips, curves).</summary>
public interface IContentConfigurable
{
    /// <summary>Takes the setting; returns false when the key is not its own.</summary>
    bool Configure(string key, JsonNode? value, ContentReader reader);
}

/// <summary>A component whose settings have ranges of their own: a value outside is refused like a physics one.</summary>
public interface IContentRanges
{
    /// <summary>Why the value read for the setting cannot be taken, or null when it can.</summary>
    string? RangeProblem(string key, object? value);
}

/// <summary>
/// Builds object trees from data: {"name", "tag", "layer", "active", "position", "rotation" (Euler degrees),
/// "scale", "components": [{"type": "Name", field: value, ...}], "children": [...]}.
/// {"include": "Prefab/path", ...} starts from another template and then applies the entry's own settings.
/// Field values: numbers, booleans, strings, [x, y, z] vectors, [r, g, b, a] colours, enum names, arrays for
/// lists, {"ref": "path/inside"} for objects or components of the same file, {"template": "Prefab/..."}.
/// </summary>
public sealed class ContentReader
{
    private readonly ContentStore _store;
    private readonly string _path;
    private readonly List<Action<Func<string, GameObject?>>> _fixups = new();

    /// <summary>Any number in content: finite and within this, so nothing absurd reaches physics or drawing.</summary>
    public const double MaxMagnitude = 1e6;
    /// <summary>Largest position component, collider centre or joint anchor in content.</summary>
    public const float MaxPosition = 1e5f;
    /// <summary>Largest collider size, radius or height in content (all must be above 0).</summary>
    public const float MaxSize = 1e4f;
    /// <summary>Largest rigid body mass in content (above 0).</summary>
    public const float MaxMass = 1e6f;
    /// <summary>Largest scale component in content.</summary>
    public const float MaxScale = 1e4f;

    internal ContentReader(ContentStore store, string path)
    {
        _store = store;
        _path = path;
    }

    /// <summary>The store this file is read through (for components that load further resources).</summary>
    public ContentStore Store => _store;

    internal GameObject ReadTemplate(JsonObject obj) => Guarded(() =>
    {
        var root = ReadObject(obj, null);
        ResolveRefs(p => p.Length == 0 ? root : root.transform.Find(p)?.gameObject);
        return root;
    });

    internal List<GameObject> ReadScene(JsonObject obj) => Guarded(() =>
    {
        if (obj["roots"] is not JsonArray) throw Fail("expected an object with \"roots\"");
        var roots = new List<GameObject>();
        foreach (var r in (JsonArray)obj["roots"]!)
            roots.Add(ReadObject(r as JsonObject ?? throw Fail("a root is not an object"), null));
        ResolveRefs(p =>
        {
            var parts = p.Split('/', 2);
            foreach (var r in roots)
                if (r.name == parts[0]) return parts.Length == 1 ? r : r.transform.Find(parts[1])?.gameObject;
            return null;
        });
        return roots;
    });

    /// <summary>Any failure while reading (a wrong value kind, an unknown enum name, a bad layer) names the file.</summary>
    private T Guarded<T>(Func<T> read)
    {
        try { return read(); }
        catch (ContentException) { throw; }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or InvalidCastException
                                   or JsonException or MissingMethodException or TargetInvocationException or OverflowException)
        {
            throw Fail((e is TargetInvocationException { InnerException: { } inner } ? inner : e).Message);
        }
    }

    private void ResolveRefs(Func<string, GameObject?> find)
    {
        foreach (var f in _fixups) f(find);
        _fixups.Clear();
    }

    private ContentException Fail(string message) => new($"{_path}: {message}");

    private GameObject ReadObject(JsonObject obj, Transform? parent)
    {
        GameObject go;
        if (obj["include"] is JsonValue inc)
        {
            var incPath = Str(inc, "include");
            if (_store.IsReading(incPath))
                throw new ContentCycleException(incPath == _path ? $"{_path}: \"{incPath}\" includes itself" : $"{_path}: include cycle {_store.Cycle(incPath)}");
            if (_store.AtMaxDepth) throw new ContentCycleException(_store.TooDeep(incPath));
            if (!_store.TryParseFile(incPath, out var incNode, out var incError)) throw Fail($"included template \"{incPath}\" not found");
            // A broken included file is named first: it is the one to fix, not the file that includes it.
            if (incError is not null) throw new ContentException($"{incError} (included by {_path})");
            var node = incNode as JsonObject ?? throw new ContentException($"{incPath}: holds no object (included by {_path})");
            _store.BeginReading(incPath);
            try { go = new ContentReader(_store, incPath).ReadTemplate(node); }
            catch (ContentCycleException) { throw; }
            catch (ContentException e) { throw new ContentException($"{e.Message} (included by {_path})"); }
            finally { _store.EndReading(); }
        }
        else go = new GameObject("GameObject");

        if (parent is not null) { go.transform.parentField = parent; parent.childList.Add(go.transform); go.transform.ParentLinkChanged(); parent.gameObject.world?.TreeChanged(); }
        // Components that came with an include: an entry of the same type overrides one of them (in order);
        // any other entry adds a component, so an object may carry two colliders of one kind.
        var inherited = new List<Component>(go.components);

        foreach (var (key, value) in obj)
        {
            switch (key)
            {
                case "include": break;
                case "name": go.name = Str(value, key); break;
                case "tag": go.tag = Str(value, key); break;
                case "layer": go.layer = (int)Num(value, key); break;
                case "active": go.activeSelfField = value?.GetValue<bool>() ?? true; break;
                case "position":
                    if (TryRead(go.name, key, value, () => Vec3(value, key), v => Within(v, MaxPosition), out var pos)) go.transform.localPosition = pos;
                    break;
                case "rotation":
                    if (TryRead(go.name, key, value, () => Vec3(value, key), _ => null, out var rot)) go.transform.localEulerAngles = rot;
                    break;
                case "scale":
                    if (TryRead(go.name, key, value, () => value is JsonValue ? new Vector3(Num(value, key)) : Vec3(value, key), v => Positive(v, MaxScale), out var scale))
                        go.transform.localScale = scale;
                    break;
                case "components":
                    foreach (var c in value as JsonArray ?? throw Fail("\"components\" must be an array"))
                        ReadComponent(go, c as JsonObject ?? throw Fail("a component entry is not an object"), inherited);
                    break;
                case "children":
                    foreach (var c in value as JsonArray ?? throw Fail("\"children\" must be an array"))
                        ReadObject(c as JsonObject ?? throw Fail("a child entry is not an object"), go.transform);
                    break;
                case "comment": break;
                default: throw Fail($"unknown object key \"{key}\" on \"{go.name}\"");
            }
        }
        return go;
    }

    private void ReadComponent(GameObject go, JsonObject obj, List<Component> inherited)
    {
        var typeName = obj["type"] is JsonValue tv && tv.GetValueKind() == JsonValueKind.String ? tv.GetValue<string>()
            : throw Fail($"a component of \"{go.name}\" has no \"type\" name");
        var type = _store.FindType(typeName) ?? throw Fail($"unknown component type \"{typeName}\" on \"{go.name}\"");
        Component? comp = null;
        if (type == typeof(Transform)) comp = go.transform;
        else
        {
            for (int i = 0; i < inherited.Count; i++)
                if (inherited[i].GetType() == type) { comp = inherited[i]; inherited.RemoveAt(i); break; }
            if (comp is null)
            {
                comp = (Component)Activator.CreateInstance(type, nonPublic: true)!;
                comp.Attach(go);
                go.components.Add(comp);
            }
        }
        foreach (var (key, value) in obj)
        {
            if (key is "type" or "comment") continue;
            if (comp is IContentConfigurable cc && cc.Configure(key, value, this)) continue;
            SetMember(comp, key, value);
        }
    }

    private void SetMember(object target, string key, JsonNode? value)
    {
        var t = target.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var tt = t; tt is not null; tt = tt.BaseType)
        {
            var f = tt.GetField(key, flags | BindingFlags.DeclaredOnly);
            if (f is not null)
            {
                AssignLater(target, key, f.FieldType, value, v => f.SetValue(target, v));
                return;
            }
            var p = tt.GetProperty(key, flags | BindingFlags.DeclaredOnly);
            if (p is not null && p.CanWrite)
            {
                AssignLater(target, key, p.PropertyType, value, v => p.SetValue(target, v));
                return;
            }
        }
        throw Fail($"{t.Name} on \"{(target as Component)?.gameObject.name}\" has no setting \"{key}\"");
    }

    private void AssignLater(object target, string key, Type type, JsonNode? value, Action<object?> assign)
    {
        if (NeedsRefs(value)) _fixups.Add(find => Assign(find));
        else Assign(null);

        void Assign(Func<string, GameObject?>? find)
        {
            var owner = target is Component c ? $"{target.GetType().Name} on \"{c.gameObject.name}\"" : target.GetType().Name;
            try
            {
                if (TryRead(owner, key, value, () => Convert(type, value, find), v => PhysicsRange(target, key, v), out var converted)) assign(converted);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or OverflowException or TargetInvocationException)
            {
                var why = e is TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message;
                throw Fail($"setting \"{key}\" = {value?.ToJsonString() ?? "null"}: {why}");
            }
        }
    }

    private static bool NeedsRefs(JsonNode? value) => value switch
    {
        JsonObject o => o.ContainsKey("ref"),
        JsonArray a => a.Any(NeedsRefs),
        _ => false,
    };

    /// <summary>Converts a data value to a field's type.</summary>
    public object? Convert(Type type, JsonNode? value, Func<string, GameObject?>? find)
    {
        if (value is null) return null;
        if (value is JsonObject o)
        {
            if (o["ref"] is JsonValue r)
            {
                var p = r.GetValue<string>();
                var target = find?.Invoke(p) ?? throw Fail($"reference \"{p}\" names nothing in the file");
                if (type == typeof(GameObject) || type == typeof(object)) return target;
                if (typeof(Component).IsAssignableFrom(type))
                {
                    foreach (var c in target.components) if (type.IsInstanceOfType(c)) return c;
                    throw Fail($"reference \"{p}\" has no {type.Name}");
                }
                throw Fail($"a reference cannot fill a {type.Name}");
            }
            if (o["template"] is JsonValue tp)
            {
                var path = tp.GetValue<string>();
                // A reference back into the files being read would never end; the store has said so, the field stays empty.
                var template = _store.LoadTemplate(path, out bool cycle);
                if (cycle) return null;
                return template ?? throw Fail($"template \"{path}\" not found or unreadable");
            }
            // A plain settings object (a material): a new instance with the listed fields.
            if (type.IsClass && !typeof(Component).IsAssignableFrom(type) && type != typeof(GameObject) && type != typeof(object)
                && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                var instance = Activator.CreateInstance(type)!;
                foreach (var (mk, mv) in o) SetMember(instance, mk, mv);
                return instance;
            }
            throw Fail($"an object value for a {type.Name} needs \"ref\" or \"template\"");
        }
        if (type == typeof(Vector3)) return Vec3(value, type.Name);
        if (type == typeof(Vector2)) { var a = Floats(value, 2); return new Vector2(a[0], a[1]); }
        if (type == typeof(Color)) { var a = Floats(value, -1); return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f); }
        if (type == typeof(Quaternion)) return MathUtil.FromEuler(Vec3(value, type.Name));
        if (type.IsArray && value is JsonArray arr)
        {
            var el = type.GetElementType()!;
            var result = Array.CreateInstance(el, arr.Count);
            for (int i = 0; i < arr.Count; i++) result.SetValue(Convert(el, arr[i], find), i);
            return result;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && value is JsonArray list)
        {
            var el = type.GetGenericArguments()[0];
            var result = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list) result.Add(Convert(el, item, find));
            return result;
        }
        if (value is not JsonValue v) throw Fail($"cannot read {value.ToJsonString()} as {type.Name}");
        if (type.IsEnum)
            return Enum.TryParse(type, v.GetValue<string>(), out var e) && Enum.IsDefined(type, e!) ? e
                : throw Fail($"\"{v.ToJsonString()}\" is not a {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
        if (type == typeof(string)) return v.GetValue<string>();
        if (type == typeof(bool)) return v.GetValue<bool>();
        if (type == typeof(int)) { RefuseNamedNonFinite(v); return v.GetValue<int>(); }
        if (type == typeof(float)) return (float)Number(v);
        if (type == typeof(double)) return Number(v);
        throw Fail($"cannot read a value for {type.Name}");
    }

    /// <summary>An array of numbers, exactly <paramref name="count"/> of them (any number, at least one, when 0); else a content error naming the file.</summary>
    public float[] Floats(JsonNode? value, int count)
    {
        if (value is not JsonArray a || (count > 0 && a.Count != count) || a.Count == 0)
            throw Fail($"expected {(count > 0 ? count.ToString(System.Globalization.CultureInfo.InvariantCulture) : "some")} numbers, got {value?.ToJsonString() ?? "null"}");
        var r = new float[a.Count];
        for (int i = 0; i < a.Count; i++) r[i] = (float)Number(a[i]);
        return r;
    }

    /// <summary>A number of content: finite and within ±<see cref="MaxMagnitude"/> (1e39 would read as an infinite float).</summary>
    private double Number(JsonNode? node)
    {
        RefuseNamedNonFinite(node);
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) throw Fail($"expected a number, got {node?.ToJsonString() ?? "null"}");
        if (!v.TryGetValue<double>(out var d) || !double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
            throw new ContentRangeException($"{v.ToJsonString()} is not a number within ±{MaxMagnitude:0e0}");
        return d;
    }

    /// <summary>JSON has no NaN or infinity; written as text they are numbers out of range, not a broken file.</summary>
    private static void RefuseNamedNonFinite(JsonNode? node)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() is "NaN" or "Infinity" or "-Infinity")
            throw new ContentRangeException($"{v.ToJsonString()} is not a finite number");
    }

    /// <summary>
    /// Reads one setting; a value out of range is refused with one line naming the file and the field, and the
    /// object keeps its default. Returns whether the value was taken.
    /// </summary>
    private bool TryRead<T>(string owner, string key, JsonNode? value, Func<T> read, Func<T, string?> check, out T result)
    {
        string? why;
        try { result = read(); why = check(result); }
        catch (ContentRangeException e) { result = default!; why = e.Message; }
        if (why is null) return true;
        _store.Log.Error($"{_path}: \"{key}\" of {owner} = {value?.ToJsonString() ?? "null"} refused ({why}); the default is kept");
        result = default!;
        return false;
    }

    private static string? Within(Vector3 v, float max) =>
        Math.Abs(v.X) <= max && Math.Abs(v.Y) <= max && Math.Abs(v.Z) <= max ? null : $"each component within ±{max:0e0}";

    private static string? Positive(Vector3 v, float max) =>
        v.X > 0 && v.Y > 0 && v.Z > 0 && v.X <= max && v.Y <= max && v.Z <= max ? null : $"each component above 0 and at most {max:0e0}";

    private static string? Positive(float f, float max) => f > 0 && f <= max ? null : $"above 0 and at most {max:0e0}";

    /// <summary>The shapes and masses the physics accepts; anything else would abort inside it.</summary>
    private static string? PhysicsRange(object target, string key, object? value)
    {
        if (target is IContentRanges ranged) return ranged.RangeProblem(key, value);
        if (target is not (Collider or Rigidbody or Joint)) return null;
        return (key, value) switch
        {
            ("size", Vector3 v) => Positive(v, MaxSize),
            ("radius" or "height", float f) => Positive(f, MaxSize),
            ("mass", float f) => Positive(f, MaxMass),
            ("center" or "anchor", Vector3 v) => Within(v, MaxPosition),
            _ => null,
        };
    }

    /// <summary>An [x, y, z] array as a vector.</summary>
    public Vector3 Vec3(JsonNode? value, string what)
    {
        var a = Floats(value, 3);
        return new Vector3(a[0], a[1], a[2]);
    }

    private float Num(JsonNode? value, string what) =>
        value is JsonValue ? (float)Number(value) : throw Fail($"\"{what}\" must be a number");

    private string Str(JsonNode? value, string what) =>
        value is JsonValue v ? v.GetValue<string>() : throw Fail($"\"{what}\" must be a string");
}
