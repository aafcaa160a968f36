using System.Text.Json;
using System.Text.Json.Nodes;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>The design tables of the "Json" folder, parsed once on first access and kept for the process.</summary>
public sealed class GlobalTable
{
    private static GlobalTable? _instance { get => GameSession.Current.GlobalTable; set => GameSession.Current.GlobalTable = value; }
    private readonly Dictionary<string, JsonNode?> m_mapData = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_mapPath = new(StringComparer.Ordinal);

    private GlobalTable() => LoadAllTable();

    public static GlobalTable Instance => _instance ??= new GlobalTable();

    /// <summary>The root node of a table, or nothing when no table of that name is registered.</summary>
    public JsonNode? GetTable(string table) => m_mapData.TryGetValue(table, out var root) ? root : null;

    /// <summary>The array stored under <paramref name="id"/> in an object-rooted table. An absent id gets a
    /// new empty array inserted under it, so later lookups see the same array.</summary>
    public JsonArray? GetDataById(string table, string? id)
    {
        if (!m_mapData.TryGetValue(table, out var root))
        {
            Log.Error("Error Table => " + table + "Is Not Have");
            return null;
        }
        if (root is not JsonObject obj) return null;
        var key = id ?? "";
        if (obj.TryGetPropertyValue(key, out var member)) return member as JsonArray;
        var created = new JsonArray();
        obj[key] = created;
        return created;
    }

    private void LoadAllTable()
    {
        foreach (var asset in World.Current.Resources.LoadAllTexts("Json"))
        {
            var path = "Json/" + asset.name;
            if (!TryParse(asset.text, path, out var root, out var reason))
            {
                // One broken file must not take the other tables down with it.
                Log.Error("table " + path + " is not valid JSON: " + reason);
                continue;
            }
            if (m_mapData.ContainsKey(asset.name))
                Log.Error("table " + path + " is defined by more than one file; the last one read is kept");
            m_mapData[asset.name] = root;
            m_mapPath[asset.name] = path;
        }
    }

    /// <summary>Registers the text at <paramref name="file"/> under <paramref name="table"/> (replacing any table of that name).</summary>
    internal bool LoadTableByFile(string file, string table)
    {
        var text = World.Current.Resources.LoadText(file);
        if (text is null)
        {
            Log.Error("loadTableByFile [" + file + "] [" + table + "] is NULL");
            return false;
        }
        if (!TryParse(text, file, out var root, out var reason))
        {
            Log.Error("table " + file + " is not valid JSON: " + reason);
            return false;
        }
        m_mapData[table] = root;
        m_mapPath[table] = file;
        return true;
    }

    /// <summary>Re-reads a table from its recorded path; arrays handed out before keep the old tree.</summary>
    internal bool ReloadTable(string table)
    {
        var path = m_mapPath.TryGetValue(table, out var p) ? p : null;
        var text = path is null ? null : World.Current.Resources.LoadText(path);
        if (text is null)
        {
            Log.Error("reloadTable [" + path + "] [" + table + "] is NULL");
            return false;
        }
        if (!TryParse(text, path!, out var root, out var reason))
        {
            Log.Error("table " + path + " is not valid JSON: " + reason);
            return false;
        }
        m_mapData[table] = root;
        return true;
    }

    private static bool TryParse(string text, string file, out JsonNode? root, out string reason)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, ContentStore.JsonOptions);
            var repeats = new List<string>();
            root = Build(doc.RootElement, "", repeats);
            // A member named twice would make the node tree throw at its first lookup: keep the last value.
            foreach (var at in repeats) Log.Error($"table {file} names the member {at} more than once; the last value is kept");
            reason = "";
            return true;
        }
        catch (JsonException e)
        {
            root = null;
            reason = e.Message;
            return false;
        }
    }

    private static JsonNode? Build(JsonElement e, string path, List<string> repeats)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var obj = new JsonObject();
                foreach (var p in e.EnumerateObject())
                {
                    var at = path.Length == 0 ? p.Name : path + "." + p.Name;
                    if (obj.ContainsKey(p.Name)) repeats.Add(at);
                    obj[p.Name] = Build(p.Value, at, repeats);
                }
                return obj;
            }
            case JsonValueKind.Array:
            {
                var arr = new JsonArray();
                int i = 0;
                foreach (var item in e.EnumerateArray()) arr.Add(Build(item, $"{path}[{i++}]", repeats));
                return arr;
            }
            case JsonValueKind.Null: return null;
            default: return JsonValue.Create(e.Clone());
        }
    }

    private static Log Log => World.Current.Log;
}
