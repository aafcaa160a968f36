using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace FreeKick.Engine;

/// <summary>A text resource: its name (file name without extension) and its text.</summary>
public sealed record TextAsset(string name, string text, string path);

/// <summary>
/// Resources under one content root. Paths are relative and '/'-separated, without extension;
/// a path that would leave the root is simply not found.
/// </summary>
public sealed class ContentStore
{
    private static readonly string[] TextExtensions = [".json", ".txt"];
    private readonly Dictionary<string, GameObject?> _templates = new(StringComparer.Ordinal);
    private readonly World _world;
    private readonly List<Assembly> _assemblies = [typeof(ContentStore).Assembly];
    private readonly Dictionary<string, Type?> _typeCache = new(StringComparer.Ordinal);

    internal ContentStore(string root, World world)
    {
        Root = Path.GetFullPath(root);
        _world = world;
    }

    public string Root { get; }

    /// <summary>Content shipped beside the executable.</summary>
    public static string DefaultRoot() => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>Lets data files name component types of this assembly.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        if (!_assemblies.Contains(assembly)) { _assemblies.Add(assembly); _typeCache.Clear(); }
    }

    /// <summary>Maps a resource path onto a file under the root, or nothing for a path that leaves it.</summary>
    public string? Resolve(string path, string extension = "")
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains(':') || path.Contains('\0')
            || path.StartsWith('/') || Path.IsPathRooted(path))
            return null;
        foreach (var part in path.Split('/'))
            if (part is "" or "." or "..") return null;
        var full = Path.GetFullPath(Path.Combine(Root, path + extension));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The text of a resource (".json" or ".txt"), or nothing.</summary>
    public string? LoadText(string path)
    {
        foreach (var ext in TextExtensions)
        {
            var file = Resolve(path, ext);
            if (file is not null && File.Exists(file))
            {
                try { return File.ReadAllText(file); }
                catch (IOException) { return null; }
                catch (UnauthorizedAccessException) { return null; }
            }
        }
        return null;
    }

    /// <summary>Every text resource of a folder, in ordinal order of their names.</summary>
    public IReadOnlyList<TextAsset> LoadAllTexts(string folder)
    {
        var dir = Resolve(folder);
        var result = new List<TextAsset>();
        if (dir is null || !Directory.Exists(dir)) return result;
        // Ordered by name without the extension: "a-b.json" sorts before "a.json" as a path but after "a" as a name.
        var files = Directory.GetFiles(dir).Where(f => TextExtensions.Contains(Path.GetExtension(f)))
            .OrderBy(f => Path.GetFileNameWithoutExtension(f), StringComparer.Ordinal).ThenBy(f => Path.GetExtension(f), StringComparer.Ordinal);
        foreach (var f in files)
        {
            try { result.Add(new TextAsset(Path.GetFileNameWithoutExtension(f), File.ReadAllText(f), folder + "/" + Path.GetFileNameWithoutExtension(f))); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return result;
    }

    /// <summary>A template (an inactive tree outside the scene) read from "path.json", or nothing.</summary>
    public GameObject? LoadTemplate(string path)
    {
        if (_templates.TryGetValue(path, out var cached) && (cached is null || cached.IsAlive)) return cached;
        GameObject? template = null;
        var text = LoadText(path);
        if (text is not null)
        {
            try
            {
                var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (node is JsonObject obj) template = new ContentReader(this, path).ReadTemplate(obj);
                else _world.Log.Error($"template {path}: the file holds no object");
            }
            catch (ContentException e)
            {
                _world.Log.Error($"template {e.Message}");
                template = null;
            }
            catch (JsonException e)
            {
                _world.Log.Error($"template {path}: not valid JSON: {e.Message}");
                template = null;
            }
        }
        _templates[path] = template;
        return template;
    }

    /// <summary>Builds the root objects of a scene file ({"roots": [...]}); they are not yet in the world.</summary>
    public List<GameObject> ReadScene(string path)
    {
        var text = LoadText(path) ?? throw new ContentException($"scene {path} not found under {Root}");
        JsonNode? node;
        try { node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException($"scene {path}: not valid JSON: {e.Message}"); }
        if (node is not JsonObject obj || obj["roots"] is not JsonArray)
            throw new ContentException($"scene {path}: expected an object with \"roots\"");
        return new ContentReader(this, path).ReadScene(obj);
    }

    /// <summary>Loads a scene file into the world and runs its creation hooks.</summary>
    public void LoadScene(string path) => _world.AddScene(ReadScene(path));

    internal Type? FindType(string name)
    {
        if (_typeCache.TryGetValue(name, out var t)) return t;
        t = null;
        foreach (var a in _assemblies)
        {
            foreach (var candidate in a.GetTypes())
            {
                if ((candidate.Name == name || candidate.FullName == name) && typeof(Component).IsAssignableFrom(candidate) && !candidate.IsAbstract)
                { t = candidate; break; }
            }
            if (t is not null) break;
        }
        _typeCache[name] = t;
        return t;
    }

    internal Log Log => _world.Log;
}

public sealed class ContentException(string message) : Exception(message);
