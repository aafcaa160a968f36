using System.Reflection;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>
/// The layers as the build enforces them: game code sees the engine, never Jitter2 or raylib, the engine's
/// public surface shows none of their types, and the program sees only what the engine and the game make public.
/// </summary>
public class ArchitectureTests
{
    private static readonly string[] Libraries = ["Jitter2", "Raylib-cs"];

    private static bool Foreign(Type t)
    {
        if (t.HasElementType) return Foreign(t.GetElementType()!);
        if (t.IsGenericType && !t.IsGenericTypeDefinition && t.GetGenericArguments().Any(Foreign)) return true;
        return Libraries.Contains(t.Assembly.GetName().Name);
    }

    /// <summary>Every signature of the type that callers outside its assembly can see (or, when asked, all of them).</summary>
    private static IEnumerable<string> Leaks(Type type, bool nonPublic = false)
    {
        var flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.DeclaredOnly;
        if (nonPublic || !type.IsSealed) flags |= BindingFlags.NonPublic;
        bool Visible(MethodBase? m) => m is not null && (nonPublic || m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly);
        bool VisibleField(FieldInfo f) => nonPublic || f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly;

        if (type.BaseType is { } b && Foreign(b)) yield return $"{type} derives from {b}";
        foreach (var i in type.GetInterfaces().Where(Foreign)) yield return $"{type} implements {i}";
        foreach (var f in type.GetFields(flags).Where(f => VisibleField(f) && Foreign(f.FieldType))) yield return $"{type}.{f.Name}: {f.FieldType}";
        foreach (var p in type.GetProperties(flags))
        {
            if (!Visible(p.GetMethod) && !Visible(p.SetMethod)) continue;
            if (Foreign(p.PropertyType) || p.GetIndexParameters().Any(x => Foreign(x.ParameterType))) yield return $"{type}.{p.Name}: {p.PropertyType}";
        }
        foreach (var e in type.GetEvents(flags).Where(e => Visible(e.AddMethod) && Foreign(e.EventHandlerType!))) yield return $"{type}.{e.Name}: {e.EventHandlerType}";
        foreach (var m in type.GetMethods(flags).Cast<MethodBase>().Concat(type.GetConstructors(flags)))
        {
            if (!Visible(m) || m.IsSpecialName && m is MethodInfo && (m.Name.StartsWith("get_", StringComparison.Ordinal) || m.Name.StartsWith("set_", StringComparison.Ordinal))) continue;
            if (m is MethodInfo mi && Foreign(mi.ReturnType)) yield return $"{type}.{m.Name} returns {mi.ReturnType}";
            foreach (var prm in m.GetParameters().Where(x => Foreign(x.ParameterType))) yield return $"{type}.{m.Name}({prm.ParameterType})";
        }
    }

    public static TheoryData<string> Layers() => new() { "FreeKick.Engine", "FreeKick.Game" };

    private static Assembly Layer(string name) => name == "FreeKick.Engine" ? typeof(World).Assembly : typeof(GameBoot).Assembly;

    [Theory]
    [MemberData(nameof(Layers))]
    public void No_public_signature_shows_a_Jitter2_or_raylib_type(string layer)
    {
        var leaks = Layer(layer).GetExportedTypes().SelectMany(t => Leaks(t)).ToList();
        Assert.True(leaks.Count == 0, string.Join("\n", leaks));
    }

    [Theory]
    [MemberData(nameof(Layers))]
    public void The_program_sees_only_what_a_layer_makes_public(string layer)
    {
        // Tests and benchmarks may look inside; the executable is a client like any other.
        var friends = Layer(layer).GetCustomAttributes<System.Runtime.CompilerServices.InternalsVisibleToAttribute>().Select(a => a.AssemblyName).ToList();
        Assert.NotEmpty(friends);
        Assert.DoesNotContain("FreeKick", friends);
    }

    [Fact]
    public void The_game_assembly_references_neither_library()
    {
        var names = typeof(GameBoot).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("FreeKick.Engine", names);
        Assert.DoesNotContain(names, n => Libraries.Contains(n));
    }

    [Fact]
    public void The_check_sees_the_physics_world_use_Jitter2_inside()
    {
        // The engine's internal members do use Jitter2: the walk finds them once told to look.
        Assert.NotEmpty(Leaks(typeof(PhysicsWorld), nonPublic: true));
        Assert.Empty(Leaks(typeof(PhysicsWorld)));
    }
}
