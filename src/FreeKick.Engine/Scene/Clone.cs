using System.Collections;
using System.Reflection;

namespace FreeKick.Engine;

/// <summary>Data that each copy must own (materials, clips); copied deeply with the component that holds it.</summary>
public interface IDeepCopyable
{
    /// <summary>A copy that shares nothing changeable with this one.</summary>
    object DeepCopy();
}

/// <summary>Maps objects and components of a template tree to their copies.</summary>
public sealed class CloneContext
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object source, object copy) => _map[source] = copy;

    /// <summary>The copy of a reference inside the copied tree, or the reference itself when it points outside.</summary>
    public T? Remap<T>(T? source) where T : class =>
        source is not null && _map.TryGetValue(source, out var copy) ? (T)copy : source;
}

internal static class FieldCopier
{
    private enum Kind { Plain, Reference, RefList, PlainList, RefArray, PlainArray, Deep, Collection, Skip }

    private readonly record struct Plan(FieldInfo Field, Kind Kind);

    private static readonly Dictionary<Type, Plan[]> Plans = new();

    public static void Copy(object source, object target, CloneContext ctx)
    {
        foreach (var p in PlanFor(source.GetType()))
        {
            var value = p.Field.GetValue(source);
            p.Field.SetValue(target, Convert(value, p.Kind, ctx));
        }
    }

    private static object? Convert(object? value, Kind kind, CloneContext ctx)
    {
        if (value is null) return null;
        switch (kind)
        {
            case Kind.Plain: return value;
            case Kind.Reference: return ctx.Remap(value);
            case Kind.Deep: return ((IDeepCopyable)value).DeepCopy();
            case Kind.RefList:
            case Kind.PlainList:
            {
                var src = (IList)value;
                var list = (IList)Activator.CreateInstance(value.GetType(), src.Count)!;
                foreach (var item in src) list.Add(kind == Kind.RefList ? ctx.Remap(item) : item is IDeepCopyable d ? d.DeepCopy() : item);
                return list;
            }
            case Kind.RefArray:
            case Kind.PlainArray:
            {
                var src = (Array)value;
                var arr = Array.CreateInstance(value.GetType().GetElementType()!, src.Length);
                for (int i = 0; i < src.Length; i++)
                {
                    var item = src.GetValue(i);
                    arr.SetValue(kind == Kind.RefArray ? ctx.Remap(item) : item is IDeepCopyable d ? d.DeepCopy() : item, i);
                }
                return arr;
            }
            case Kind.Collection:
            {
                // Dictionaries and sets are state of one copy; each copy gets its own, with the same comparer.
                var t = value.GetType();
                var comparer = t.GetProperty("Comparer")!.GetValue(value);
                return Activator.CreateInstance(t, value, comparer);
            }
            default: return null;
        }
    }

    private static Plan[] PlanFor(Type type)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(type, out var plan)) return plan;
            var list = new List<Plan>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NoCopyAttribute))) continue;
                    list.Add(new Plan(f, KindOf(f.FieldType)));
                }
            }
            plan = list.Where(p => p.Kind != Kind.Skip).ToArray();
            Plans[type] = plan;
            return plan;
        }
    }


    // Interfaces may be implemented by behaviours of the tree: remapped like any reference (others pass through).
    private static bool IsRef(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t.IsInterface;

    private static Kind KindOf(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t)) return Kind.Skip;
        if (t.IsValueType || t == typeof(string)) return Kind.Plain;
        if (IsRef(t)) return Kind.Reference;
        if (typeof(IDeepCopyable).IsAssignableFrom(t)) return Kind.Deep;
        if (t.IsArray) return IsRef(t.GetElementType()!) ? Kind.RefArray : Kind.PlainArray;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return IsRef(t.GetGenericArguments()[0]) ? Kind.RefList : Kind.PlainList;
        if (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(Dictionary<,>) || t.GetGenericTypeDefinition() == typeof(HashSet<>)))
            return Kind.Collection;
        if (t == typeof(object)) return Kind.Reference; // boxed values and references alike: remap when inside the tree
        return Kind.Plain; // shared data (tables, templates)
    }
}
