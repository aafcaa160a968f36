using FreeKick.Engine;
using FreeKick.Engine.Prefs;

// Usage: PrefsSoak PATH. Continues the counter found in the file and saves version after version;
// every version carries a payload derived from its number so a reader can tell a whole version from a torn one.
if (args.Length != 1) { Console.Error.WriteLine("usage: PrefsSoak PATH"); return 2; }
var store = new FilePreferenceStore(args[0], new Log());
int v = store.GetInt("version");
bool announced = false;
while (true)
{
    v++;
    store.SetInt("version", v);
    store.SetFloat("half", v * 0.5f);
    store.SetString("payload", SoakPayload.For(v));
    store.Save();
    if (!announced) { Console.Out.WriteLine("ready"); Console.Out.Flush(); announced = true; }
}

internal static class SoakPayload
{
    public static string For(int v) => new string((char)('a' + v % 26), 100 + v * 37 % 4000);
}
