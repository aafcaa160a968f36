using System.Reflection;
using System.Runtime.CompilerServices;
using System.Xml.Linq;
using FreeKick.Engine;

namespace FreeKick.Engine.Tests;

/// <summary>
/// The engine ships its documentation file and it covers the whole public surface: the build fails on a missing
/// comment, and this catches the build being told not to look.
/// </summary>
public class ApiDocsTests
{
    private static readonly Assembly Engine = typeof(World).Assembly;

    private static HashSet<string> Documented()
    {
        var path = Path.ChangeExtension(Engine.Location, ".xml");
        Assert.True(File.Exists(path), $"no documentation file beside {Engine.Location}");
        return XDocument.Load(path).Descendants("member").Select(m => (string)m.Attribute("name")!).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>The documentation ids of every type and member a caller outside the engine can see.</summary>
    private static IEnumerable<string> Visible()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var t in Engine.GetExportedTypes())
        {
            yield return "T:" + Name(t);
            bool record = t.GetMethod("PrintMembers", all) is { } pm && pm.IsDefined(typeof(CompilerGeneratedAttribute));
            foreach (var m in t.GetMembers(all))
            {
                // What the compiler writes for a record (equality, printing, copying, the positional properties)
                // needs no comment of its own.
                if (m.IsDefined(typeof(CompilerGeneratedAttribute)) || record && IsRecordMember(t, m)) continue;
                switch (m)
                {
                    case FieldInfo f when Shown(f.IsPublic, f.IsFamily, f.IsFamilyOrAssembly) && !f.IsSpecialName:
                        yield return $"F:{Name(t)}.{f.Name}";
                        break;
                    case PropertyInfo p when p.GetAccessors(true).Any(a => Shown(a.IsPublic, a.IsFamily, a.IsFamilyOrAssembly)):
                        yield return $"P:{Name(t)}.{p.Name}{Params(p.GetIndexParameters())}";
                        break;
                    case EventInfo e when e.AddMethod is { IsPublic: true }:
                        yield return $"E:{Name(t)}.{e.Name}";
                        break;
                    // Reflection cannot tell a declared parameterless constructor from the implicit one: those are left to the compiler.
                    case ConstructorInfo c when Shown(c.IsPublic, c.IsFamily, c.IsFamilyOrAssembly) && !c.IsStatic && c.GetParameters().Length > 0:
                        yield return $"M:{Name(t)}.#ctor{Params(c.GetParameters())}";
                        break;
                    case MethodInfo mi when Shown(mi.IsPublic, mi.IsFamily, mi.IsFamilyOrAssembly) && (!mi.IsSpecialName || mi.Name.StartsWith("op_", StringComparison.Ordinal)):
                        yield return $"M:{Name(t)}.{mi.Name}{(mi.IsGenericMethod ? "``" + mi.GetGenericArguments().Length : "")}{Params(mi.GetParameters())}";
                        break;
                }
            }
        }

        static bool Shown(bool isPublic, bool isFamily, bool isFamilyOrAssembly) => isPublic || isFamily || isFamilyOrAssembly;
    }

    private static bool IsRecordMember(Type t, MemberInfo m) => m switch
    {
        MethodInfo { Name: "Equals" or "GetHashCode" or "ToString" or "Deconstruct" or "op_Equality" or "op_Inequality" } => true,
        ConstructorInfo c => c.GetParameters() is [var only] && only.ParameterType == t,
        PropertyInfo p => t.GetConstructors().Any(c => c.GetParameters().Any(x => x.Name == p.Name && x.ParameterType == p.PropertyType)),
        _ => false,
    };

    private static string Name(Type t) => t.FullName!.Replace('+', '.');

    private static string Params(ParameterInfo[] ps) => ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => Id(p.ParameterType))) + ")";

    private static string Id(Type t)
    {
        if (t.IsByRef) return Id(t.GetElementType()!) + "@";
        if (t.IsArray) return Id(t.GetElementType()!) + "[]";
        if (t.IsGenericParameter) return (t.DeclaringMethod is not null ? "``" : "`") + t.GenericParameterPosition;
        if (!t.IsGenericType) return Name(t);
        var open = t.GetGenericTypeDefinition().FullName!;
        return open[..open.IndexOf('`')].Replace('+', '.') + "{" + string.Join(",", t.GetGenericArguments().Select(Id)) + "}";
    }

    [Fact]
    public void Every_public_type_and_member_of_the_engine_has_a_doc_comment()
    {
        var documented = Documented();
        var visible = Visible().ToList();
        // The walk must name members as the compiler does, or every comment would look missing.
        Assert.Contains("M:FreeKick.Engine.World.Frame(System.Single)", visible);
        Assert.Contains("M:FreeKick.Engine.GameObject.GetComponent``1", visible);
        var missing = visible.Where(id => !documented.Contains(id)).ToList();
        Assert.True(missing.Count == 0, "no doc comment:\n" + string.Join("\n", missing));
    }
}
