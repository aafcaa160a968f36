using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace FreeKick.Engine.Resources;

/// <summary>A text resource: its name (file name without extension) and its text.</summary>
/// <param name="name">The file name without extension.</param>
/// <param name="text">The whole text.</param>
/// <param name="path">The resource path it was loaded by, without extension.</param>
public sealed record TextAsset(string name, string text, string path);

/// <summary>
/// Resources under one content root. Paths are relative and '/'-separated, without extension;
/// a path that would leave the root is simply not found.
/// </summary>
public sealed class ContentStore
{
    private static readonly string[] TextExtensions = [".json", ".txt"];

    /// <summary>The one way content, tables and settings are read: comments and trailing commas allowed.</summary>
    public static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Parsed files, shared by every world of the process, so a new world does not parse its maps again.
    /// Readers only read these trees and build new objects from them; a changed file is parsed again.
    /// </summary>
    private static readonly ConcurrentDictionary<string, ParsedFile> Parsed = new(StringComparer.Ordinal);

    private const int MaxParsed = 1024;

    /// <summary>Files one chain of includes and template references may hold at once; deeper content would overflow the stack.</summary>
    public const int MaxChainDepth = 64;

    private sealed record ParsedFile(DateTime Stamp, long Length, JsonNode? Node, string? Error);

    /// <summary>Files being read right now, outermost first: a reference back into this chain is a cycle.</summary>
    private readonly List<string> _reading = new();
    private readonly Dictionary<string, GameObject?> _templates = new(StringComparer.Ordinal);
    private readonly World _world;
    private readonly List<Assembly> _assemblies = [typeof(ContentStore).Assembly];
    private readonly Dictionary<string, Type?> _typeCache = new(StringComparer.Ordinal);

    internal ContentStore(string root, World world)
    {
        Root = Path.GetFullPath(root);
        _realRoot = RealPath(Root);
        _world = world;
    }

    private readonly string _realRoot;

    /// <summary>The content folder, as a full path.</summary>
    public string Root { get; }

    /// <summary>Content shipped beside the executable, or, in a macOS app bundle, in Contents/Resources.</summary>
    public static string DefaultRoot() => DefaultRoot(AppContext.BaseDirectory);

    internal static string DefaultRoot(string programDir)
    {
        var beside = Path.Combine(programDir, "Content");
        var bundled = Path.GetFullPath(Path.Combine(programDir, "..", "Resources", "Content"));
        return !Directory.Exists(beside) && Directory.Exists(bundled) ? bundled : beside;
    }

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
        if (!Inside(Root, full)) return null;
        // A symbolic link inside the folder that points out of it is not followed.
        var at = Root;
        foreach (var part in (path + extension).Split('/'))
        {
            at = Path.Combine(at, part);
            FileSystemInfo? target;
            try { target = File.ResolveLinkTarget(at, returnFinalTarget: true); }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { break; } // nothing further to follow
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
            if (target is null) continue;
            if (!Inside(_realRoot, RealPath(target.FullName))) return null;
        }
        return full;
    }

    private static bool Inside(string root, string full)
    {
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal);
    }

    /// <summary>The path with every link along it resolved (the root itself may sit behind one, as /tmp does on some systems).</summary>
    private static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var parts = full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var at = Path.GetPathRoot(full) ?? "/";
        for (int i = 0; i < parts.Length; i++)
        {
            at = Path.Combine(at, parts[i]);
            try
            {
                if (File.ResolveLinkTarget(at, returnFinalTarget: true) is { } t)
                    return RealPath(Path.Combine([t.FullName, .. parts[(i + 1)..]]));
            }
            catch (IOException) { return full; }
            catch (UnauthorizedAccessException) { return full; }
        }
        return full;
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
            // Listed like any other resource: a link that points out of the folder is not followed.
            if (Resolve(folder + "/" + Path.GetFileNameWithoutExtension(f), Path.GetExtension(f)) is null) continue;
            try { result.Add(new TextAsset(Path.GetFileNameWithoutExtension(f), File.ReadAllText(f), folder + "/" + Path.GetFileNameWithoutExtension(f))); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return result;
    }

    /// <summary>A template (an inactive tree outside the scene) read from "path.json", or nothing.</summary>
    public GameObject? LoadTemplate(string path) => LoadTemplate(path, out _);

    /// <summary>As above; <paramref name="cycle"/> tells that the path is already being read (logged here, once).</summary>
    internal GameObject? LoadTemplate(string path, out bool cycle)
    {
        cycle = false;
        if (_templates.TryGetValue(path, out var cached) && (cached is null || cached.IsAlive)) return cached;
        if (_reading.Contains(path))
        {
            cycle = true;
            _world.Log.Error($"template reference cycle: {Cycle(path)}; the reference is left empty");
            return null;
        }
        if (_reading.Count >= MaxChainDepth)
        {
            cycle = true;
            _world.Log.Error($"template {TooDeep(path)}; the reference is left empty");
            return null;
        }
        GameObject? template = null;
        if (!TryParseFile(path, out var node, out var error)) { }
        else if (error is not null) _world.Log.Error($"template {error}");
        else if (node is JsonObject obj)
        {
            _reading.Add(path);
            try { template = new ContentReader(this, path).ReadTemplate(obj); }
            catch (ContentCycleException e)
            {
                // Told once here; a reference that led into it is left empty rather than failing its file again.
                _world.Log.Error($"template {e.Message}");
                cycle = true;
            }
            catch (ContentException e) { _world.Log.Error($"template {e.Message}"); }
            finally { _reading.RemoveAt(_reading.Count - 1); }
            // How deep a chain runs depends on where it was entered: a nested failure is not this file's for good.
            if (cycle && _reading.Count > 0) return null;
        }
        else _world.Log.Error($"template {path}: the file holds no object");
        _templates[path] = template;
        return template;
    }

    /// <summary>"a -> b -> a": the files of the chain from the first reading of <paramref name="path"/> back to it.</summary>
    internal string Cycle(string path) => string.Join(" -> ", _reading.Skip(_reading.IndexOf(path)).Append(path));

    internal bool IsReading(string path) => _reading.Contains(path);

    internal bool AtMaxDepth => _reading.Count >= MaxChainDepth;

    /// <summary>Names the chain by its first file only: the whole chain would be a line of thousands of names.</summary>
    internal string TooDeep(string next) =>
        $"{_reading[0]}: a chain of includes and template references deeper than {MaxChainDepth} files (cut before \"{next}\")";

    internal void BeginReading(string path) => _reading.Add(path);

    internal void EndReading() => _reading.RemoveAt(_reading.Count - 1);

    /// <summary>
    /// The parsed JSON of a resource, shared across worlds; false when there is no such file.
    /// A file that is not JSON gives an error naming it.
    /// </summary>
    internal bool TryParseFile(string path, out JsonNode? node, out string? error)
    {
        error = null;
        node = null;
        foreach (var ext in TextExtensions)
        {
            var file = Resolve(path, ext);
            if (file is null) continue;
            var info = new FileInfo(file);
            if (!info.Exists) continue;
            if (Parsed.TryGetValue(file, out var hit) && hit.Stamp == info.LastWriteTimeUtc && hit.Length == info.Length)
            {
                error = hit.Error;
                node = hit.Node;
                return true;
            }
            string text;
            try { text = File.ReadAllText(file); }
            catch (IOException) { return false; }
            catch (UnauthorizedAccessException) { return false; }
            ParsedFile parsed;
            try
            {
                var parsedNode = JsonNode.Parse(text, documentOptions: JsonOptions);
                Materialize(parsedNode);
                parsed = new ParsedFile(info.LastWriteTimeUtc, info.Length, parsedNode, null);
            }
            catch (JsonException e) { parsed = new ParsedFile(info.LastWriteTimeUtc, info.Length, null, $"{path}: not valid JSON: {e.Message}"); }
            // Test runs make many private content copies; a bound keeps the cache from growing with them.
            if (Parsed.Count >= MaxParsed) Parsed.Clear();
            Parsed[file] = parsed;
            error = parsed.Error;
            node = parsed.Node;
            return true;
        }
        return false;
    }

    /// <summary>JsonNode builds its children on first access; doing it once here lets worlds on other threads share the tree.</summary>
    private static void Materialize(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o: foreach (var (_, v) in o) Materialize(v); break;
            case JsonArray a: foreach (var v in a) Materialize(v); break;
        }
    }

    /// <summary>Builds the root objects of a scene file ({"roots": [...]}); they are not yet in the world.</summary>
    public List<GameObject> ReadScene(string path)
    {
        if (!TryParseFile(path, out var node, out var error)) throw new ContentException($"scene {path} not found under {Root}");
        if (error is not null) throw new ContentException("scene " + error);
        if (node is not JsonObject obj || obj["roots"] is not JsonArray)
            throw new ContentException($"scene {path}: expected an object with \"roots\"");
        _reading.Add(path);
        try { return new ContentReader(this, path).ReadScene(obj); }
        finally { _reading.RemoveAt(_reading.Count - 1); }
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

/// <summary>A content file that cannot be read as the engine expects; the message names the file and what is wrong.</summary>
/// <param name="message">What went wrong, and where.</param>
public class ContentException(string message) : Exception(message);

/// <summary>A number outside what the engine accepts; the setting is refused, the rest of the file is read.</summary>
public sealed class ContentRangeException(string message) : ContentException(message);

/// <summary>An include chain that comes back to a file being read, or runs too deep; reported once, not wrapped by every includer.</summary>
public sealed class ContentCycleException(string message) : ContentException(message);
