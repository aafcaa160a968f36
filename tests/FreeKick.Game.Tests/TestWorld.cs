using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>A fresh world (with a fresh game session) over a temporary content root.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(IReadOnlyDictionary<string, string>? files = null, IPreferenceStore? prefs = null, DeviceInfo? device = null)
    {
        Root = Directory.CreateTempSubdirectory("freekick-test-").FullName;
        foreach (var (path, text) in files ?? new Dictionary<string, string>()) Write(path, text);
        World = new World(new WorldOptions { ContentRoot = Root, Prefs = prefs, Device = device });
        World.Log.StartCapture();
    }

    public string Root { get; }
    public World World { get; }
    public IPreferenceStore Prefs => World.Prefs;

    /// <summary>
    /// Creates missing folders and overwrites an existing file, which lets a test change a table
    /// and then reload it.
    /// </summary>
    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public IEnumerable<string> Errors => World.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public gameData AddGameData()
    {
        var go = new GameObject("gameData");
        var data = go.AddComponent<gameData>();
        World.Add(go);
        return data;
    }

    public void Dispose()
    {
        // A file still in use raises IOException, which is swallowed so that cleanup cannot fail a
        // test that passed.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

internal sealed class RecordingAnalytics : IInstallAnalytics
{
    public List<string> Calls { get; } = new();
    public List<(string Name, IReadOnlyDictionary<string, string?> Values)> Events { get; } = new();
    public string ReceiverName => "Receiver";
    public void SetDeveloperKey(string devKey) => Calls.Add("key:" + devKey);
    public void SetAppId(string appId) => Calls.Add("app:" + appId);
    public void Start(string devKey, string receiverName) => Calls.Add("start:" + devKey + "," + receiverName);
    public void TrackEvent(string name, IReadOnlyDictionary<string, string?> values)
    {
        Calls.Add("event:" + name);
        // Copies the values, so a caller that reuses its dictionary cannot alter an event already
        // recorded.
        Events.Add((name, new Dictionary<string, string?>(values)));
    }
}

internal sealed class RecordingHaptics : IHaptics
{
    public List<string> Calls { get; } = new();
    public void LightImpact() => Calls.Add("light");
    public void HeavyImpact() => Calls.Add("heavy");
    public void Vibrate(long milliseconds, int amplitude) => Calls.Add($"vibrate {milliseconds} {amplitude}");
}
