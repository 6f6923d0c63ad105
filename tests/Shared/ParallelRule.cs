using System.Reflection;

namespace TestSupport;

/// <summary>
/// The test classes of an assembly that set what the process has only once yet run beside the others:
/// each must be in the collection that runs alone. Lambdas and local functions count for their class.
/// </summary>
internal static class ParallelRule
{
    /// <returns>Each offending class as "class uses type.member".</returns>
    public static List<string> Offending(Assembly assembly, string aloneCollection, (string Type, string? Member)[] oncePerProcess)
    {
        var classes = assembly.GetTypes().Where(t => !t.IsNested).ToDictionary(t => t.FullName!);
        return TypeReferences.Of(assembly)
            .Where(r => oncePerProcess.Any(p => r.To.FullName == p.Type && (p.Member is null || r.ToMember == p.Member)))
            .Select(r => (Class: classes.GetValueOrDefault(r.From.Namespace + "." + r.From.Name.Split('+')[0]), Uses: r.To.Name + "." + r.ToMember))
            .Where(x => x.Class is not null && IsTestClass(x.Class) && !RunsAlone(x.Class, aloneCollection))
            .Select(x => x.Class!.Name + " uses " + x.Uses)
            .Distinct()
            .ToList();
    }

    static bool RunsAlone(Type t, string collection) => t.GetCustomAttributesData().Any(a =>
        a.AttributeType == typeof(Xunit.CollectionAttribute) && a.ConstructorArguments.Count == 1
        && (string?)a.ConstructorArguments[0].Value == collection);

    static bool IsTestClass(Type t) => t.GetMethods().Any(m => m.IsDefined(typeof(Xunit.FactAttribute), inherit: true));
}
