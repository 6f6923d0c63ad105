using System.Reflection;

namespace Quelmo;

/// <summary>
/// Member access by name, for tools and debugging. Lookups are not checked: a member or constructor that
/// is not found ends the call with a <see cref="NullReferenceException"/>.
/// </summary>
public static class ReflectionExtensions
{
    const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic;

    public static object? FetchField(this Type type, string name) => GetFieldRecursive(type, name, true)!.GetValue(null);

    public static object? FetchField(this object obj, string name) => GetFieldRecursive(obj.GetType(), name, false)!.GetValue(obj);

    public static object? FetchProperty(this Type type, string name) => GetPropertyRecursive(type, name, true)!.GetValue(null);

    public static object? FetchProperty(this object obj, string name) => GetPropertyRecursive(obj.GetType(), name, false)!.GetValue(obj);

    /// <summary>Calls a static method declared by the type itself.</summary>
    public static object? CallMethod(this Type type, string name, params object?[] parameters) =>
        type.GetMethod(name, Any | BindingFlags.Static | BindingFlags.DeclaredOnly)!.Invoke(null, parameters);

    public static object? CallMethod(this object obj, string name, params object?[] parameters) =>
        obj.GetType().GetMethod(name, Any | BindingFlags.Instance)!.Invoke(obj, parameters);

    /// <summary>Uses the public constructor whose parameter types are the run-time classes of the parameters.</summary>
    public static object CreateInstance(this Type type, params object[] parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var types = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++) types[i] = parameters[i].GetType();
        return CreateInstance(type, types, parameters);
    }

    public static object CreateInstance(this Type type, Type[] parameterTypes, object?[] parameters) =>
        type.GetConstructor(parameterTypes)!.Invoke(parameters);

    /// <summary>The field the type or its nearest base class declares under the name, public or not; null when none does.</summary>
    public static FieldInfo? GetFieldRecursive(this Type type, string name, bool isStatic)
    {
        var flags = Any | BindingFlags.DeclaredOnly | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, flags);
            if (f is not null) return f;
        }
        return null;
    }

    public static PropertyInfo? GetPropertyRecursive(this Type type, string name, bool isStatic)
    {
        var flags = Any | BindingFlags.DeclaredOnly | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            var p = t.GetProperty(name, flags);
            if (p is not null) return p;
        }
        return null;
    }
}
