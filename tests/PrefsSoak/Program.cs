using FreeKick.Engine;
using FreeKick.Engine.Prefs;

// Usage: PrefsSoak PATH. Continues the counter found in the file and saves version after version until it is
// killed or its standard input closes (the parent holds it open: a parent gone leaves no writer behind);
// every version carries a payload derived from its number so a reader can tell a whole version from a torn one.
if (args.Length != 1) { Console.Error.WriteLine("usage: PrefsSoak PATH"); return 2; }
using var parentGone = new CancellationTokenSource();
var watch = new Thread(() =>
{
    try
    {
        using var input = Console.OpenStandardInput();
        var buffer = new byte[64];
        while (input.Read(buffer, 0, buffer.Length) > 0) { }
    }
    catch (IOException) { }
    parentGone.Cancel();
}) { IsBackground = true };
watch.Start();
var store = new FilePreferenceStore(args[0], new Log());
int v = store.GetInt("version");
bool announced = false;
while (!parentGone.IsCancellationRequested)
{
    v++;
    store.SetInt("version", v);
    store.SetFloat("half", v * 0.5f);
    store.SetString("payload", SoakPayload.For(v));
    store.Save();
    if (!announced) { Console.Out.WriteLine("ready"); Console.Out.Flush(); announced = true; }
}
return 0;

internal static class SoakPayload
{
    public static string For(int v) => new string((char)('a' + v % 26), 100 + v * 37 % 4000);
}
