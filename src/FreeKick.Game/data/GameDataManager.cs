using System.Globalization;
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// Typed values over the preference store. Compound values spread over keys made of the caller's key,
/// a kind suffix and, for sequence elements, the decimal index: "skinsList" + "IntList" + "0".
/// </summary>
public static class GameDataManager
{
    private static IPreferenceStore Store => World.Current.Prefs;

    private static string Element(string countKey, int i) => countKey + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>No sequence the game keeps comes near this; a stored count above it is damage, not data.</summary>
    public const int MaxStoredCount = 10_000;

    /// <summary>
    /// The stored count, bounded by the sane maximum and by the values the store holds: a damaged save that
    /// claims ten million skins must not cost minutes and gigabytes, nor be written back ten million long.
    /// A damaged count reads up to the last element actually present.
    /// </summary>
    private static int StoredCount(string countKey)
    {
        int claimed = Store.GetInt(countKey);
        int bound = Math.Min(MaxStoredCount, Store.Count);
        if (claimed <= bound) return claimed;
        int n = bound;
        while (n > 0 && !Store.HasKey(Element(countKey, n - 1))) n--;
        World.Current.Log.Error($"stored \"{countKey}\" claims {claimed} elements but the save holds {n}; reading {n}");
        return n;
    }

    public static void SetBool(string key, bool value) => Store.SetString(key + "Bool", value ? "True" : "False");

    public static bool GetBool(string key)
    {
        var text = TrimBlanks(Store.GetString(key + "Bool"));
        return text.Equals("True", StringComparison.OrdinalIgnoreCase);
    }

    private static ReadOnlySpan<char> TrimBlanks(string s)
    {
        var span = s.AsSpan();
        int start = 0, end = span.Length;
        while (start < end && IsBlank(span[start])) start++;
        while (end > start && IsBlank(span[end - 1])) end--;
        return span[start..end];

        static bool IsBlank(char c) => c == '\0' || char.IsWhiteSpace(c);
    }

    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static string GetString(string key) => Store.GetString(key);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static float GetFloat(string key) => Store.GetFloat(key);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static int GetInt(string key) => Store.GetInt(key);

    // Elements first, count last; elements beyond a shorter new count are left in the store unread.

    public static void SetIntArray(string key, int[] value)
    {
        var k = key + "IntArray";
        for (int i = 0; i < value.Length; i++) Store.SetInt(Element(k, i), value[i]);
        Store.SetInt(k, value.Length);
    }

    /// <summary>A count of 0 or less (or none stored) reads as one element holding 0.</summary>
    public static int[] GetIntArray(string key)
    {
        var k = key + "IntArray";
        int n = StoredCount(k);
        if (n <= 0) return [0];
        var result = new int[n];
        for (int i = 0; i < n; i++) result[i] = Store.GetInt(Element(k, i));
        return result;
    }

    public static void SetIntList(string key, List<int> list)
    {
        var k = key + "IntList";
        for (int i = 0; i < list.Count; i++) Store.SetInt(Element(k, i), list[i]);
        Store.SetInt(k, list.Count);
    }

    public static List<int> GetIntList(string key)
    {
        var k = key + "IntList";
        int n = StoredCount(k);
        var result = new List<int>(Math.Max(n, 0));
        for (int i = 0; i < n; i++) result.Add(Store.GetInt(Element(k, i)));
        return result;
    }

    public static void SetFloatArray(string key, float[] value)
    {
        var k = key + "FloatArray";
        for (int i = 0; i < value.Length; i++) Store.SetFloat(Element(k, i), value[i]);
        Store.SetInt(k, value.Length);
    }

    /// <summary>A count of 0 or less (or none stored) reads as one element holding 0.</summary>
    public static float[] GetFloatArray(string key)
    {
        var k = key + "FloatArray";
        int n = StoredCount(k);
        if (n <= 0) return [0f];
        var result = new float[n];
        for (int i = 0; i < n; i++) result[i] = Store.GetFloat(Element(k, i));
        return result;
    }

    /// <summary>A null element is stored as "" (the store holds no null text).</summary>
    public static void SetStringArray(string key, string?[] value)
    {
        var k = key + "StringArray";
        for (int i = 0; i < value.Length; i++) Store.SetString(Element(k, i), value[i] ?? "");
        Store.SetInt(k, value.Length);
    }

    /// <summary>A count of 0 or less (or none stored) reads as one null element.</summary>
    public static string?[] GetStringArray(string key)
    {
        var k = key + "StringArray";
        int n = StoredCount(k);
        if (n <= 0) return [null];
        var result = new string?[n];
        for (int i = 0; i < n; i++) result[i] = Store.GetString(Element(k, i));
        return result;
    }

    public static void SetVector2(string key, Vector2 value)
    {
        Store.SetFloat(key + "Vector2X", value.X);
        Store.SetFloat(key + "Vector2Y", value.Y);
    }

    public static Vector2 GetVector2(string key) =>
        new(Store.GetFloat(key + "Vector2X"), Store.GetFloat(key + "Vector2Y"));

    public static void SetVector3(string key, Vector3 value)
    {
        Store.SetFloat(key + "Vector3X", value.X);
        Store.SetFloat(key + "Vector3Y", value.Y);
        Store.SetFloat(key + "Vector3Z", value.Z);
    }

    public static Vector3 GetVector3(string key) =>
        new(Store.GetFloat(key + "Vector3X"), Store.GetFloat(key + "Vector3Y"), Store.GetFloat(key + "Vector3Z"));

    public static void SetQuaternion(string key, Quaternion value)
    {
        Store.SetFloat(key + "QuaternionX", value.X);
        Store.SetFloat(key + "QuaternionY", value.Y);
        Store.SetFloat(key + "QuaternionZ", value.Z);
        Store.SetFloat(key + "QuaternionW", value.W);
    }

    /// <summary>Never written: (0, 0, 0, 0), not the identity.</summary>
    public static Quaternion GetQuaternion(string key) =>
        new(Store.GetFloat(key + "QuaternionX"), Store.GetFloat(key + "QuaternionY"),
            Store.GetFloat(key + "QuaternionZ"), Store.GetFloat(key + "QuaternionW"));
}
