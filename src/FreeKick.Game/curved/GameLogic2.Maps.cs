using System.Text.Json;
using System.Text.Json.Nodes;
using FreeKick.Engine;

namespace FreeKick.Game;

// The level's map: its row of the maps table, its camera, its template (or the first map when the row fails).
public sealed partial class GameLogic2
{
    public void onLoadMap()
    {
        int level = m_replayLevel ?? App.GameData?.curLevel ?? 1;
        if (m_curMap.Alive()) World.Destroy(m_curMap);
        m_curMap = m_ownMap is not null ? LoadOwnMap(m_ownMap) : onLoadMapByLevel(level);
        CurMapPath = m_curMap is null ? null : m_loadedPath;
        PlayingLevel = m_replayLevel ?? App.GameData?.curLevel ?? 1;
        if (m_curMap is not null)
        {
            m_curMap.transform.SetParent(m_maps, true);
            m_curMap.transform.localPosition = m_startMapPos;
            PhysicsLayers.MarkPassable(m_curMap);
        }
    }

    public GameObject? onLoadMapByLevel(int level)
    {
        string? path = "";
        int preset = 1;
        bool found = false;
        if (m_mapsTable is not null)
        {
            for (int i = 0; i < m_mapsTable.Count; i++)
            {
                if (m_mapsTable[i] is not JsonObject row || ReadInt(row, "level") != level) continue;
                found = true;
                m_goalCount = ReadInt(row, "count");
                preset = ReadInt(row, "city") - 1;
                if (preset is < 0 or > 2)
                {
                    World.Log.Error($"maps row {i} (level {level}): \"city\" must be 1 to 3; using camera 1");
                    preset = 0;
                }
                path = ReadPath(row, i);
                if (path is null)
                {
                    // A broken row must not cost the player a level: play the first map, one goal, keep the level.
                    path = FallbackMap;
                    m_goalCount = 1;
                }
                break;
            }
        }
        if (!found)
        {
            path = ""; preset = PresetOf(1) ?? 1;
            // Out of rows the first map comes back with the camera its own row names; a missing row between others is a hole in it.
            if (m_mapsTable?.Any(r => r is JsonObject o && ReadInt(o, "level") > level) == true)
                World.Log.Error($"the \"maps\" table has no row for level {level} though later levels follow; back to level 1");
        }
        if (string.IsNullOrEmpty(path))
        {
            // Out of rows (or a row with an empty map path): start over from the first map.
            if (App.GameData is { } progress)
            {
                progress.curLevel = 1;
                progress.saveData();
            }
            m_goalCount = 1;
            path = FallbackMap;
        }
        CameraPreset = preset;
        if (m_camera is not null)
        {
            m_camera.transform.position = m_cameraPosList[preset];
            m_camera.transform.localEulerAngles = m_cameraAngleList[preset];
        }
        var template = World.Resources.LoadTemplate(path);
        if (template is null && path != FallbackMap)
        {
            // A level without a goal could never be passed; the first map keeps the game playable.
            World.Log.Error($"map \"{path}\" for level {level} names no template; playing {FallbackMap} with one goal");
            m_goalCount = 1;
            template = World.Resources.LoadTemplate(FallbackMap);
            path = FallbackMap;
        }
        if (template is null)
        {
            World.Log.Error($"map \"{path}\" for level {level} names no template; the level has no map");
            return null;
        }
        m_loadedPath = path;
        return World.Instantiate(template);
    }

    private GameObject? LoadOwnMap(string path)
    {
        m_goalCount = 1;
        var template = World.Resources.LoadTemplate(path);
        if (template is null) { World.Log.Error($"map \"{path}\" names no template; the level has no map"); return null; }
        m_loadedPath = path;
        return World.Instantiate(template);
    }

    private int? PresetOf(int level)
    {
        if (m_mapsTable is null) return null;
        foreach (var node in m_mapsTable)
            if (node is JsonObject row && ReadInt(row, "level") == level)
                return ReadInt(row, "city") - 1 is var p and >= 0 and <= 2 ? p : 0;
        return null;
    }

    /// <summary>An integer field of a table row (a number, or a string holding one); missing or anything else reads 0.</summary>
    public static int ReadInt(JsonObject row, string key)
    {
        if (row[key] is not JsonValue v) return 0;
        if (v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n)) return n;
        if (v.GetValueKind() == JsonValueKind.String && int.TryParse(v.GetValue<string>(), out n)) return n;
        return 0;
    }

    /// <summary>The row's "path", or nothing (logged) when it is missing or not a string.</summary>
    private string? ReadPath(JsonObject row, int index)
    {
        if (row["path"] is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        World.Log.Error($"maps row {index}: \"path\" is missing or not a string; playing {FallbackMap}");
        return null;
    }
}
