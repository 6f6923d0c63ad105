using System.Reflection;
using System.Text.RegularExpressions;

namespace Game.Tests.Analytics;

/// <summary>The session client stands on the engine alone: nothing of the framework, the gameplay or the rest of the game.</summary>
public sealed partial class TervaneArchitectureTests
{
    static bool InTervane(Type t) => t.Namespace is "Tervane" || (t.Namespace?.StartsWith("Tervane.", StringComparison.Ordinal) ?? false);

    static IEnumerable<Type> Referenced(Type t)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (t.BaseType is not null) yield return t.BaseType;
        foreach (var i in t.GetInterfaces()) yield return i;
        foreach (var f in t.GetFields(all)) yield return f.FieldType;
        foreach (var p in t.GetProperties(all)) yield return p.PropertyType;
        foreach (var e in t.GetEvents(all)) if (e.EventHandlerType is not null) yield return e.EventHandlerType;
        foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
        {
            if (m is MethodInfo mi) yield return mi.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
            foreach (var l in m.GetMethodBody()?.LocalVariables ?? []) yield return l.LocalType;
        }
    }

    static IEnumerable<Type> Unwrap(Type t)
    {
        if (t.HasElementType) { foreach (var e in Unwrap(t.GetElementType()!)) yield return e; yield break; }
        yield return t;
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
            foreach (var a in t.GetGenericArguments()) foreach (var e in Unwrap(a)) yield return e;
    }

    [Fact]
    public void TervaneTypes_ReferToNoOtherTypeOfTheGame()
    {
        var game = typeof(Tervane.TervaneAnalytics).Assembly;
        var tervane = game.GetTypes().Where(InTervane).ToList();
        Assert.Contains(tervane, t => t.Name == "TervaneBehaviour");
        var offending = tervane
            .SelectMany(t => Referenced(t).SelectMany(Unwrap).Select(r => (t, r)))
            .Where(x => x.r.Assembly == game && !InTervane(x.r) && !x.r.IsGenericParameter)
            .Select(x => x.t.FullName + " -> " + x.r.FullName)
            .Distinct()
            .ToList();
        Assert.True(offending.Count == 0, "Tervane refers to game types: " + string.Join(", ", offending));
    }

    [GeneratedRegex(@"\b(Quelmo|TurretRoad)\b")]
    private static partial Regex GameNamespace();

    [Fact]
    public void TervaneSources_UseNoGameNamespace()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TurretRoad.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var sources = Directory.GetFiles(Path.Combine(dir!.FullName, "src", "Game", "analytics", "tervane"), "*.cs", SearchOption.AllDirectories);
        Assert.NotEmpty(sources);
        foreach (var file in sources)
        {
            var text = File.ReadAllText(file);
            Assert.Matches(@"(?m)^namespace Tervane(\.\w+)?;", text);
            var hit = GameNamespace().Match(text);
            Assert.False(hit.Success, Path.GetFileName(file) + " mentions " + hit.Value);
        }
    }
}
