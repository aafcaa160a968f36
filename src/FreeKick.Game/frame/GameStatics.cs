using System.Reflection;

namespace FreeKick.Game;

/// <summary>
/// The game's statics (its singletons and shared flags) belong to the thread that runs a world: each is
/// [ThreadStatic], so worlds on different threads (the level tools play levels side by side) do not meet.
/// <see cref="ResetAll"/> returns this thread's to their initial values, so each run and each test starts clean.
/// </summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        EventManager.Reset();
        GlobalData.Reset();
        GlobalTable.Reset();
        gameData.Reset();
        platformMgr.Reset();
        platformBase.Reset();
        android.Reset();
        GameLogic2.ResetStatics();
        OperateLogic2.ResetStatics();
        GameLogic.ResetStatics();
        OperateLogic.ResetStatics();
        UIManager.Reset();
        UIResourceDefine.Reset();
        KitTable.Reset();
    }

    private static readonly FieldInfo[] Fields = typeof(GameStatics).Assembly.GetTypes()
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(f => f.IsDefined(typeof(ThreadStaticAttribute), false))
        .ToArray();

    /// <summary>This thread's statics, to hand a world made here to another thread (a window makes its world on a worker).</summary>
    public static object Capture() => Fields.Select(f => f.GetValue(null)).ToArray();

    /// <summary>Takes on, in this thread, the statics <see cref="Capture"/> took in another.</summary>
    public static void Restore(object captured)
    {
        var values = (object?[])captured;
        for (int i = 0; i < Fields.Length; i++) Fields[i].SetValue(null, values[i]);
    }
}
