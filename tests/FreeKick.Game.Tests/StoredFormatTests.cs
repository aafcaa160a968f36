/*
 * Pins the key layout that GameDataManager writes into the prefs store, and what its reads give
 * for missing, short or odd data. A test first makes a TestWorld, because the static manager's
 * writes land in that world's Prefs, then compares manager calls with the raw store. Changing a
 * suffix, an index format or a default here would change how existing saves read.
 */
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

public class StoredFormatTests
{
    /// <summary>
    /// The writes are delegates so that they run only after the test body has made its world. Plain
    /// ints, floats and strings keep the bare key, while other kinds add a type suffix:
    /// SetIntList("skinsList", [4, 6]) puts the count 2 under "skinsListIntList" and the elements
    /// under that key plus 0 and 1.
    /// </summary>
    public static TheoryData<string, Action, (string Key, object Value)[]> Writes => new()
    {
        { "bool true", () => GameDataManager.SetBool("snd", true), [("sndBool", "True")] },
        { "bool false", () => GameDataManager.SetBool("snd", false), [("sndBool", "False")] },
        { "plain values", () => { GameDataManager.SetInt("n", 4); GameDataManager.SetFloat("f", 0.5f); GameDataManager.SetString("s", "hi"); },
            [("n", 4), ("f", 0.5f), ("s", "hi")] },
        { "int list", () => GameDataManager.SetIntList("skinsList", [4, 6]),
            [("skinsListIntList", 2), ("skinsListIntList0", 4), ("skinsListIntList1", 6)] },
        { "index ten has no padding", () => GameDataManager.SetIntList("k", Enumerable.Range(0, 11).ToList()),
            [("kIntList", 11), .. Enumerable.Range(0, 11).Select(i => ("kIntList" + i, (object)i))] },
        { "empty int array keeps only the count", () => GameDataManager.SetIntArray("e", []), [("eIntArray", 0)] },
        { "int array", () => GameDataManager.SetIntArray("a", [7]), [("aIntArray", 1), ("aIntArray0", 7)] },
        { "float array", () => GameDataManager.SetFloatArray("a", [1.5f, -2f]),
            [("aFloatArray", 2), ("aFloatArray0", 1.5f), ("aFloatArray1", -2f)] },
        { "string array", () => GameDataManager.SetStringArray("a", ["x", null]),
            [("aStringArray", 2), ("aStringArray0", "x"), ("aStringArray1", "")] },
        { "vector2", () => GameDataManager.SetVector2("p", new Vector2(1, 2)), [("pVector2X", 1f), ("pVector2Y", 2f)] },
        { "vector3", () => GameDataManager.SetVector3("p", new Vector3(1, 2, 3)), [("pVector3X", 1f), ("pVector3Y", 2f), ("pVector3Z", 3f)] },
        { "quaternion", () => GameDataManager.SetQuaternion("r", new Quaternion(1, 2, 3, 4)),
            [("rQuaternionX", 1f), ("rQuaternionY", 2f), ("rQuaternionZ", 3f), ("rQuaternionW", 4f)] },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_land_under_exactly_these_keys(string name, Action write, (string Key, object Value)[] expected)
    {
        using var t = new TestWorld();
        write();

        // Equal counts plus the key checks below prove an exact match, so an extra key fails too.
        Assert.True(expected.Length == t.Prefs.Count, name);
        foreach (var (key, value) in expected)
        {
            Assert.True(t.Prefs.HasKey(key), $"{name}: {key} missing");
            // The expected value's type picks the getter. Bools take the string arm because they
            // are stored as "True" or "False".
            object stored = value switch
            {
                int => t.Prefs.GetInt(key),
                float => t.Prefs.GetFloat(key),
                _ => t.Prefs.GetString(key),
            };
            Assert.Equal(value, stored);
        }
    }

    /// <summary>
    /// A missing list reads as empty, but a missing array reads as one default element, so callers
    /// can't treat the two alike.
    /// </summary>
    [Fact]
    public void Reads_of_never_written_keys_give_the_defaults()
    {
        using var t = new TestWorld();
        Assert.False(GameDataManager.GetBool("x"));
        Assert.Equal("", GameDataManager.GetString("x"));
        Assert.Empty(GameDataManager.GetIntList("x"));
        Assert.Equal([0], GameDataManager.GetIntArray("x"));
        Assert.Equal([0f], GameDataManager.GetFloatArray("x"));
        Assert.Null(Assert.Single(GameDataManager.GetStringArray("x")));
        Assert.Equal(Vector3.Zero, GameDataManager.GetVector3("x"));
        Assert.Equal(new Quaternion(0, 0, 0, 0), GameDataManager.GetQuaternion("x"));
        // Reading must not create keys as a side effect.
        Assert.Equal(0, t.Prefs.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Zero_or_negative_counts_read_like_nothing_stored(int count)
    {
        using var t = new TestWorld();
        // Only the counts are planted, with no elements behind them.
        foreach (var suffix in new[] { "IntArray", "FloatArray", "StringArray", "IntList" }) t.Prefs.SetInt("k" + suffix, count);

        Assert.Equal([0], GameDataManager.GetIntArray("k"));
        Assert.Equal([0f], GameDataManager.GetFloatArray("k"));
        Assert.Null(Assert.Single(GameDataManager.GetStringArray("k")));
        Assert.Empty(GameDataManager.GetIntList("k"));
    }

    [Fact]
    public void A_shorter_list_leaves_stale_elements_that_are_never_read()
    {
        using var t = new TestWorld();
        GameDataManager.SetIntList("k", [5, 7]);
        // The second write replaces the count and element 0 only, so the old 7 stays under
        // "kIntList1". The count of 1 is what keeps it out of the read.
        GameDataManager.SetIntList("k", [9]);

        Assert.Equal(1, t.Prefs.GetInt("kIntList"));
        Assert.Equal(7, t.Prefs.GetInt("kIntList1"));
        Assert.Equal([9], GameDataManager.GetIntList("k"));
    }

    [Fact]
    public void A_list_longer_than_the_sane_maximum_reads_only_that_far_even_when_every_element_is_stored()
    {
        using var t = new TestWorld();
        // With the maximum at 10,000 this stores 10,005 elements whose values equal their indexes,
        // so a last value of 9,999 shows the read kept the front of the list.
        int stored = GameDataManager.MaxStoredCount + 5;
        t.Prefs.SetInt("kIntList", stored);
        for (int i = 0; i < stored; i++) t.Prefs.SetInt("kIntList" + i, i);

        var list = GameDataManager.GetIntList("k");
        Assert.Equal(10_000, list.Count);
        Assert.Equal(9_999, list[^1]);
        // The claimed figure is the raw 10005, while the other two figures are the capped count.
        Assert.Single(t.Errors, e => e.Contains($"\"kIntList\" claims {stored} elements but the save holds 10000; reading 10000", StringComparison.Ordinal));
    }

    [Fact]
    public void Sequences_and_vectors_read_back_and_missing_elements_read_defaults()
    {
        using var t = new TestWorld();
        GameDataManager.SetIntArray("i", [3, -1]);
        GameDataManager.SetFloatArray("f", [0.25f]);
        GameDataManager.SetStringArray("s", ["a", "b"]);
        GameDataManager.SetVector2("v", new Vector2(-1, 5));
        GameDataManager.SetQuaternion("q", Quaternion.Identity);
        // The count promises two elements but only element 0 exists, so the read fills the gap
        // with 0 and gives [8, 0].
        t.Prefs.SetInt("gIntList", 2);
        t.Prefs.SetInt("gIntList0", 8);

        Assert.Equal([3, -1], GameDataManager.GetIntArray("i"));
        Assert.Equal([0.25f], GameDataManager.GetFloatArray("f"));
        Assert.Equal("a|b", string.Join("|", GameDataManager.GetStringArray("s")));
        Assert.Equal(new Vector2(-1, 5), GameDataManager.GetVector2("v"));
        Assert.Equal(Quaternion.Identity, GameDataManager.GetQuaternion("q"));
        Assert.Equal([8, 0], GameDataManager.GetIntList("g"));
    }

    /// <summary>
    /// Blank ends include NUL characters as well as spaces and tabs. A blank inside the word, as in
    /// "Tr ue", is not removed, and text other than "true" reads as false without throwing.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData(" TRUE\t", true)]
    [InlineData("\0True\0\0", true)]
    [InlineData("False", false)]
    [InlineData("yes", false)]
    [InlineData("1", false)]
    [InlineData("Tr ue", false)]
    [InlineData("", false)]
    public void Bool_text_parses_ignoring_case_and_blank_ends(string text, bool expected)
    {
        using var t = new TestWorld();
        // Writes the raw text under the key GetBool reads, "flagBool", to get past SetBool, which
        // stores only "True" or "False".
        GameDataManager.SetString("flag" + "Bool", text);
        Assert.Equal(expected, GameDataManager.GetBool("flag"));
    }

    /// <summary>
    /// The int sits under "k" and the bool under "kBool", so the suffix keeps them apart.
    /// </summary>
    [Fact]
    public void A_bool_and_an_int_under_one_key_do_not_collide()
    {
        using var t = new TestWorld();
        GameDataManager.SetInt("k", 5);
        GameDataManager.SetBool("k", true);
        Assert.Equal(5, GameDataManager.GetInt("k"));
        Assert.True(GameDataManager.GetBool("k"));
    }
}
