/*
 * Lists by reflection the types a compiled type depends on: Referenced yields them as declared,
 * and Unwrap breaks each into its parts. The sequence is lazy and can repeat a type.
 */
using System.Reflection;

namespace Game.Tests;

/// <summary>What a compiled type refers to: base, interfaces, members' types and locals, generics unwrapped.</summary>
internal static class TypeReferences
{
    public static IEnumerable<Type> Of(Type t) => Referenced(t).SelectMany(Unwrap).Where(r => !r.IsGenericParameter);

    static IEnumerable<Type> Referenced(Type t)
    {
        // DeclaredOnly leaves out inherited members; the base type itself is yielded instead.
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
            // Abstract and extern methods have no body, hence the fallback to an empty list.
            foreach (var l in m.GetMethodBody()?.LocalVariables ?? []) yield return l.LocalType;
        }
    }

    /// <summary>
    /// Arrays, by-refs and pointers give way to their element type, while a generic is kept
    /// alongside its arguments: List&lt;Foo[]&gt; yields List&lt;Foo[]&gt; and Foo.
    /// </summary>
    static IEnumerable<Type> Unwrap(Type t)
    {
        if (t.HasElementType) { foreach (var e in Unwrap(t.GetElementType()!)) yield return e; yield break; }
        yield return t;
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
            foreach (var a in t.GetGenericArguments()) foreach (var e in Unwrap(a)) yield return e;
    }
}
