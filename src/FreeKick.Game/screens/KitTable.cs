using System.Text.Json;
using System.Text.Json.Nodes;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// A kit the kicker can wear: its skin number in the progress record, price in coins and colours. Its name shows
/// from the string tables by <paramref name="nameKey"/>, and as the table row writes it when the tables lack the key.
/// </summary>
public sealed record Kit(int id, string name, int price, Color shirt, Color shorts, Color ball, string nameKey = "")
{
    /// <summary>The name the player reads, in the world's language; a row with no name is named by its number.</summary>
    public string DisplayName =>
        nameKey.Length > 0 && Texts.TryGet(nameKey, out var text) ? text
        : name.Length > 0 ? name
        : Texts.Format("kits.unnamed", ("id", id));
}

/// <summary>The kits of "Json/kits.json", and which one the kicker wears.</summary>
public static class KitTable
{
    /// <summary>Dearer than this is a typing mistake in the table, not a price.</summary>
    public const int MaxPrice = 1_000_000;

    /// <summary>Skin 1, the kit every player owns; worn when the table cannot be read.</summary>
    public static readonly Kit Default = new(1, "Classic", 0, new Color(0.12f, 0.35f, 0.9f, 1), new Color(0.1f, 0.1f, 0.15f, 1), new Color(0.1f, 0.1f, 0.12f, 1), "kit.classic");

    /// <summary>The valid rows in table order; a broken row is logged and left out.</summary>
    public static IReadOnlyList<Kit> All()
    {
        var root = App.GlobalTable.GetTable("kits");
        var session = GameSession.Current;
        if (session.Kits is null || !ReferenceEquals(root, session.KitsReadFrom))
        {
            session.Kits = ReadAll(root);
            session.KitsReadFrom = root;
        }
        return session.Kits;
    }

    private static List<Kit> ReadAll(JsonNode? root)
    {
        var list = new List<Kit>();
        var log = World.CurrentOrNull?.Log;
        var rows = root is JsonObject ? App.GlobalTable.GetDataById("kits", "kits") : null;
        // A file that is there but does not read has been named by the table store already.
        if (root is null && World.CurrentOrNull?.Resources.LoadText("Json/kits") is null)
            log?.Error($"the \"kits\" table (Json/kits.json) is missing; only the {Default.name} kit is offered");
        else if (root is not null && rows is null) log?.Error($"the \"kits\" table holds no \"kits\" rows; only the {Default.name} kit is offered");
        if (rows is not null)
        {
            for (int i = 0; i < rows.Count; i++)
            {
                var kit = rows[i] is JsonObject row ? Read(row) : null;
                if (kit is null || list.Exists(k => k.id == kit.id))
                {
                    log?.Error($"kits row {i} is not a kit (id above 0 and unique, price 0 to {MaxPrice}, three colours); left out");
                    continue;
                }
                list.Add(kit);
            }
        }
        if (!list.Exists(k => k.id == Default.id)) list.Insert(0, Default);
        return list;
    }

    public static Kit? Find(int id) => All().FirstOrDefault(k => k.id == id);

    /// <summary>The kit to show: the selected skin when it is owned and known, else the first owned kit, else skin 1.</summary>
    public static Kit Worn(gameData? data)
    {
        var all = All();
        if (data is null) return all[0];
        foreach (var k in all) if (k.id == data.curSkin && data.onJudgeContainSkin(k.id)) return k;
        foreach (var k in all) if (data.onJudgeContainSkin(k.id)) return k;
        return all.FirstOrDefault(k => k.id == Default.id) ?? Default;
    }

    public enum BuyResult { Bought, Owned, TooDear, Unknown, NoRecord }

    /// <summary>
    /// Takes the price and adds the skin to the record. Refused, with nothing changed, when the coins held are
    /// fewer than the price (a negative stored count included) or the kit is already owned.
    /// </summary>
    public static BuyResult Buy(int id)
    {
        if (App.GameData is not { } data) return BuyResult.NoRecord;
        if (Find(id) is not { } kit) return BuyResult.Unknown;
        if (data.onJudgeContainSkin(id)) return BuyResult.Owned;
        if (data.coin < kit.price) return BuyResult.TooDear;
        data.onCoinMinus(kit.price);
        data.onAddSkin(id);
        return BuyResult.Bought;
    }

    /// <summary>Wears an owned kit (the record ignores a skin that is not owned).</summary>
    public static bool Wear(int id)
    {
        if (App.GameData is not { } data || !data.onJudgeContainSkin(id) || Find(id) is null) return false;
        data.onSelectSkin(id);
        return true;
    }

    private static Kit? Read(JsonObject row)
    {
        int id = Int(row["id"]), price = Int(row["price"], -1);
        string name = Str(row["name"]), nameKey = Str(row["nameKey"]);
        if (id <= 0 || price is < 0 or > MaxPrice) return null;
        if (Colour(row["shirt"]) is not { } shirt || Colour(row["shorts"]) is not { } shorts || Colour(row["ball"]) is not { } ball) return null;
        return new Kit(id, name, price, shirt, shorts, ball, nameKey);
    }

    private static string Str(JsonNode? node) => node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";

    private static int Int(JsonNode? node, int fallback = 0) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) ? i : fallback;

    private static Color? Colour(JsonNode? node)
    {
        if (node is not JsonArray a || a.Count is < 3 or > 4) return null;
        Span<float> c = stackalloc float[4];
        c[3] = 1;
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return null;
            float f = v.GetValue<float>();
            if (!float.IsFinite(f)) return null;
            c[i] = Math.Clamp(f, 0f, 1f);
        }
        return new Color(c[0], c[1], c[2], c[3]);
    }
}
