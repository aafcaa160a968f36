using System.Reflection;
using Jitter2.Collision;

namespace FreeKick.Engine.Physics;

/// <summary>
/// Jitter2's dynamic tree walks every slot of its potential-pair hash table on every step, and the table starts at
/// 16,384 slots: some 25 us per step however few bodies a scene holds. A world whose table is empty can take a
/// small one instead; Jitter2 grows it exactly as it grows its own (doubling, to at least its usual size, once half
/// full) and never shrinks it below its usual size, so only the scan gets shorter.
/// The table is internal to Jitter2, so its shape is checked once against what was verified (Jitter2 2.13.0);
/// any difference leaves every world with Jitter2's own table.
/// </summary>
internal static class PairTable
{
    /// <summary>Slots of the small table: a level holds a few dozen potential pairs.</summary>
    public const int SmallSize = 256;

    internal sealed record Shape(FieldInfo Pairs, FieldInfo Slots, FieldInfo Count, Type Pair);

    private static readonly Shape? Verified;
    private static readonly string? Mismatch;
    private static int _reported;

    static PairTable() => Mismatch = Inspect(typeof(DynamicTree), out Verified);

    /// <summary>Null when the tree type has the table this patch was verified against; otherwise what differs.</summary>
    internal static string? Inspect(Type treeType, out Shape? shape)
    {
        shape = null;
        const BindingFlags instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var pairs = treeType.GetField("potentialPairs", instance);
        if (pairs is null) return "no field potentialPairs";
        var set = pairs.FieldType;
        if (set.FullName != "Jitter2.Collision.PairHashSet") return $"potentialPairs is a {set.FullName}";
        var slots = set.GetField("Slots", instance);
        if (slots is null || slots.IsInitOnly || !slots.FieldType.IsArray) return "PairHashSet.Slots is not a writable array";
        var pair = slots.FieldType.GetElementType()!;
        if (!pair.IsValueType || pair.GetField("ID", instance)?.FieldType != typeof(long)) return "PairHashSet.Pair has no 64-bit ID";
        var count = set.GetField("count", instance);
        if (count?.FieldType != typeof(int)) return "PairHashSet.count is not an int";
        var min = set.GetField("MinimumSize", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
        if (min is not { IsLiteral: true } || !Equals(min.GetRawConstantValue(), 16384)) return "PairHashSet.MinimumSize is not 16384";
        shape = new Shape(pairs, slots, count, pair);
        return null;
    }

    /// <summary>
    /// Gives a fresh tree the small table. False (and one log line per process) when the internals differ from
    /// what was verified or the tree already holds pairs: the tree then keeps its own table.
    /// </summary>
    public static bool TryShrink(DynamicTree tree, Log log) => TryShrink(tree, Verified, Mismatch, log);

    internal static bool TryShrink(DynamicTree tree, Shape? shape, string? mismatch, Log log)
    {
        if (shape is null)
        {
            ReportOnce(log, mismatch ?? "not verified");
            return false;
        }
        var set = shape.Pairs.GetValue(tree);
        if (set is null || (int)shape.Count.GetValue(set)! != 0) return false;
        if (((Array)shape.Slots.GetValue(set)!).Length <= SmallSize) return true;
        shape.Slots.SetValue(set, Array.CreateInstance(shape.Pair, SmallSize));
        // The tree's own account of its table must agree, or the field is not the table it scans.
        if (tree.HashSetInfo.TotalSize == SmallSize) return true;
        ReportOnce(log, "the table the tree reports did not change");
        return false;
    }

    internal static void ForgetReport() => Interlocked.Exchange(ref _reported, 0);

    private static void ReportOnce(Log log, string why)
    {
        if (Interlocked.Exchange(ref _reported, 1) == 0)
            log.Info($"physics: Jitter2's pair table kept at its own size ({why}); stepping costs more but plays the same");
    }
}
