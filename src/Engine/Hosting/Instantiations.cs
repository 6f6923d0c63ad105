using System.Reflection;
using System.Reflection.Emit;

namespace Engine.Hosting;

/// <summary>
/// Finds the generic code a set of methods reaches: the closed generic methods and the methods of closed
/// generic types that their bodies call or create (<c>List&lt;Contact&gt;.Sort</c>, <c>HashSet&lt;Pair&gt;.Add</c>),
/// followed into those bodies in turn, with their type arguments. None of it exists as a method of an
/// assembly, so a preparation that walks the assemblies' declared methods never meets it; each is compiled
/// at its first call instead unless it is found here. Code shared by every reference-type argument of a
/// library's generic type (<c>List&lt;object&gt;</c>) is left out: the runtime's own image carries it. The
/// walk also goes a few calls deep into the library's plain vector maths, which it prepares too: on a
/// machine other than the one the runtime's image was built for it is compiled again, and the generic code
/// it calls (a rotation's vector sine and cosine) then exists nowhere.
/// </summary>
internal sealed class Instantiations
{
    // a bound on the walk, far above what a game reaches, so a pathological graph cannot run on for ever
    const int MaxMethods = 100_000;

    // how deep into the library's plain vector maths the walk goes: the runtime's image carries its code,
    // but not for every machine (code built for another instruction set is compiled again at first call),
    // and what it calls generically (over Vector128<float>) may be nowhere
    const int LibraryDepth = 3;

    static readonly OpCode[] OneByte = new OpCode[256], TwoByte = new OpCode[256];

    readonly HashSet<Assembly> own;
    readonly HashSet<MethodBase> seen = [];
    readonly HashSet<Type> wholeTypes = [];
    readonly Queue<(MethodBase Method, int Depth)> pending = new();
    readonly List<MethodBase> found = [];

    static Instantiations()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode op) continue;
            ushort value = (ushort)op.Value;
            if (op.Size == 1) OneByte[value] = op;
            else TwoByte[value & 0xFF] = op;
        }
    }

    /// <param name="own">Assemblies whose generic code is never shared ahead by the runtime's image.</param>
    public Instantiations(IEnumerable<Assembly> own) => this.own = [.. own];

    /// <summary>Generic code, and the library's plain vector maths, reached so far, in the order they were found.</summary>
    public IReadOnlyList<MethodBase> Found => found;

    /// <summary>Walks the body of a method (one of the assemblies' own, or an instantiation) for the generic code it reaches.</summary>
    public void From(MethodBase method)
    {
        if (seen.Add(method)) pending.Enqueue((method, 0));
    }

    /// <summary>Follows every body queued so far, and the bodies of what they reach, to the end.</summary>
    public void Walk()
    {
        while (pending.TryDequeue(out var next) && seen.Count < MaxMethods) Scan(next.Method, next.Depth);
    }

    /// <param name="depth">How many of the library's plain methods lead here from the own code or generic code.</param>
    void Scan(MethodBase method, int depth)
    {
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception)
        {
            return;
        }
        if (il is null) return;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0, constrainedTo = 0;
        while (i < il.Length)
        {
            OpCode op;
            if (il[i] == 0xFE)
            {
                if (i + 1 >= il.Length) return;
                op = TwoByte[il[i + 1]];
                i += 2;
            }
            else op = OneByte[il[i++]];
            if (op.Size == 0) return; // not an instruction: a body this reader does not understand
            if (op.OperandType == OperandType.InlineMethod && i + 4 <= il.Length)
                Reached(method.Module, BitConverter.ToInt32(il, i), op == OpCodes.Callvirt ? constrainedTo : 0, typeArgs, methodArgs, depth);
            if (op == OpCodes.Constrained && i + 4 <= il.Length) constrainedTo = BitConverter.ToInt32(il, i);
            else if (op != OpCodes.Readonly && op != OpCodes.Tailcall) constrainedTo = 0;
            i += OperandSize(op.OperandType, il, i);
        }
    }

    /// <param name="constrainedTo">The type token of a <c>constrained.</c> prefix before the call, or 0.</param>
    void Reached(Module module, int token, int constrainedTo, Type[]? typeArgs, Type[]? methodArgs, int depth)
    {
        MethodBase? target;
        try
        {
            target = module.ResolveMethod(token, typeArgs, methodArgs);
            // generic code calls an interface method on a value type argument: what runs is that type's own method
            if (target is not null && constrainedTo != 0) target = Implementation(module.ResolveType(constrainedTo, typeArgs, methodArgs), target) ?? target;
        }
        catch (Exception)
        {
            return;
        }
        if (target is null) return;
        if (!IsOwnInstantiation(target))
        {
            if (depth < LibraryDepth && IsMachineDependent(target) && !own.Contains(target.Module.Assembly)) Add(target, depth + 1);
            return;
        }
        Add(target);
        if (target.DeclaringType is not { IsConstructedGenericType: true } type) return;
        if (target.Name == "get_Default") DefaultOf(type);
        // an own generic type's other members are reached through its interfaces and overrides, which no body names
        if (own.Contains(type.Assembly)) AddAll(type);
        // an object made here is called through its overrides (a task's box, an enumerator) where no body names them
        else if (target is ConstructorInfo) AddAll(type, onlyCalledUnnamed: true);
    }

    void Add(MethodBase method, int depth = 0)
    {
        if (method.ContainsGenericParameters || method.IsAbstract || !seen.Add(method)) return;
        found.Add(method);
        pending.Enqueue((method, depth));
    }

    /// <summary>Every method of a closed generic type, or only those a caller reaches without naming them.</summary>
    void AddAll(Type type, bool onlyCalledUnnamed = false)
    {
        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        if (!wholeTypes.Add(type)) return;
        try
        {
            foreach (var m in type.GetMethods(Declared))
                if (!onlyCalledUnnamed || m.IsVirtual) Add(m);
            foreach (var c in type.GetConstructors(Declared))
                if (!onlyCalledUnnamed || c.IsStatic) Add(c);
        }
        catch (Exception)
        {
        }
    }

    /// <summary>The method of a value type that implements an interface method, or null for anything else.</summary>
    static MethodBase? Implementation(Type type, MethodBase method)
    {
        if (!type.IsValueType || method.DeclaringType is not { IsInterface: true } iface || method.IsGenericMethod) return null;
        var map = type.GetInterfaceMap(iface);
        int at = Array.IndexOf(map.InterfaceMethods, method);
        return at < 0 ? null : map.TargetMethods[at];
    }

    // the library code whose ahead-of-time form may be missing: the vector maths depends on the machine's
    // instruction sets, and the 128-bit integers' code is left out of the runtime's image (their layout differs
    // between compilers)
    static bool IsMachineDependent(MethodBase method) =>
        method.DeclaringType?.Namespace is "System.Numerics" or "System.Runtime.Intrinsics"
        || method.DeclaringType == typeof(MathF) || method.DeclaringType == typeof(UInt128) || method.DeclaringType == typeof(Int128);

    /// <summary>
    /// A closed generic method or a method of a closed generic type whose code is its own: some argument is a
    /// value type, or the generic definition is one of the own assemblies'.
    /// </summary>
    bool IsOwnInstantiation(MethodBase method)
    {
        if (method.ContainsGenericParameters || method.IsAbstract) return false;
        var type = method.DeclaringType;
        bool typeGeneric = type is { IsConstructedGenericType: true };
        bool methodGeneric = method.IsGenericMethod;
        if (!typeGeneric && !methodGeneric) return false;
        if (own.Contains(method.Module.Assembly)) return true;
        if (typeGeneric && type!.GetGenericArguments().Any(a => a.IsValueType)) return true;
        return methodGeneric && method.GetGenericArguments().Any(a => a.IsValueType);
    }

    /// <summary>
    /// The library's comparers (<c>EqualityComparer&lt;T&gt;.Default</c>) and sort helpers are made by reflection at
    /// their first use, where no body names them: the instance is made here (it runs only the library's code) and
    /// its methods join.
    /// </summary>
    void DefaultOf(Type comparer)
    {
        var def = comparer.GetGenericTypeDefinition();
        if (def != typeof(EqualityComparer<>) && def != typeof(Comparer<>) && !IsSortHelper(def)) return;
        object? instance;
        try
        {
            instance = comparer.GetProperty("Default", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        }
        catch (Exception)
        {
            return;
        }
        if (instance is not null) AddAll(instance.GetType());
    }

    // the library's sorts of spans and arrays go through a helper made by reflection at the first sort of its
    // types (Default), as the comparers are
    static bool IsSortHelper(Type definition) =>
        definition.Assembly == typeof(object).Assembly
        && definition.FullName is "System.Collections.Generic.ArraySortHelper`1" or "System.Collections.Generic.ArraySortHelper`2";

    static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length && BitConverter.ToInt32(il, at) is >= 0 and < 1 << 20 and var n ? 4 + 4 * n : il.Length,
        _ => 4,
    };
}
