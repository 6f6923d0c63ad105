using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Hosting;

/// <summary>
/// Compiles the game's code before it first runs. A method's first call costs its compilation: when a
/// level starts, hundreds of methods run for the first time in one frame (a 20–60 ms frame without
/// ahead-of-time code), and each first event (the first kill, the first explosion, the result) costs a few
/// more milliseconds. <see cref="Start"/> prepares, on a background thread of low priority while the start
/// screen stands, every method of the given assemblies, virtual ones included, and the generic code their
/// bodies reach (<see cref="Instantiations"/>); a method that is ahead-of-time compiled costs only its look-up.
/// It changes nothing the game computes, only when the compiler runs.
/// </summary>
public static class CompileAhead
{
    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;

    static Thread? worker;
    static volatile int prepared;

    /// <summary>Methods prepared so far.</summary>
    public static int Prepared => prepared;

    /// <summary>Whether everything <see cref="Start"/> began is prepared (true when it was not called).</summary>
    public static bool Done => worker is null || !worker.IsAlive;

    /// <summary>
    /// Starts preparing every method of the assemblies on a background thread, then runs
    /// <paramref name="alsoAhead"/> there (first uses the compiler cannot see, such as a serializer's
    /// metadata). Once a process: a later call does nothing.
    /// </summary>
    public static void Start(Action? alsoAhead, params Assembly[] assemblies)
    {
        if (worker is not null) return;
        worker = new Thread(() =>
        {
            PrepareAll(assemblies);
            try
            {
                alsoAhead?.Invoke();
            }
            // what failed ahead runs again at its first use, where its own handling is
            catch (Exception e)
            {
                Log.Exception(e, "Preparing ahead (done at first use instead)");
            }
            // the preparation's garbage counts toward the next full collection: left alone, it falls due in
            // the first minutes of play (8 ms in a frame); a background one now keeps the frames of play
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "compile ahead",
        };
        worker.Start();
    }

    /// <summary>Blocks until the preparation has finished (for tools and benchmarks, never a frame).</summary>
    public static void Wait() => worker?.Join();

    /// <summary>Prepares every method of the assemblies and the generic code they reach on this thread; returns how many.</summary>
    public static int PrepareAll(IEnumerable<Assembly> assemblies)
    {
        var list = assemblies.ToList();
        var reached = new Instantiations(list);
        foreach (var assembly in list)
            foreach (var type in Types(assembly))
            {
                // an open generic type has no code until it is instantiated
                if (type.ContainsGenericParameters || type.IsInterface) continue;
                MethodBase[] methods;
                try
                {
                    methods = [.. type.GetMethods(Declared), .. type.GetConstructors(Declared)];
                }
                catch (Exception)
                {
                    continue;
                }
                foreach (var method in methods)
                {
                    Prepare(method);
                    if (!method.IsAbstract && !method.ContainsGenericParameters) reached.From(method);
                }
            }
        reached.Walk();
        foreach (var method in reached.Found) Prepare(method);
        return prepared;
    }

    static Type[] Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
        catch (Exception)
        {
            return [];
        }
    }

    /// <summary>The type arguments of a generic type's or method's code (the type's first), or null.</summary>
    static RuntimeTypeHandle[]? Instantiation(MethodBase method)
    {
        bool typeGeneric = method.DeclaringType is { IsGenericType: true }, methodGeneric = method.IsGenericMethod;
        if (!typeGeneric && !methodGeneric) return null;
        IEnumerable<Type> args = typeGeneric ? method.DeclaringType!.GetGenericArguments() : [];
        if (methodGeneric) args = args.Concat(method.GetGenericArguments());
        return [.. args.Select(a => a.TypeHandle)];
    }

    static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        // native imports and runtime-provided bodies have no IL to compile
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        try
        {
            var handle = method.MethodHandle;
            // under tiered compilation a virtual method is prepared only once its entry point exists
            if (method.IsVirtual) _ = handle.GetFunctionPointer();
            var instantiation = Instantiation(method);
            if (instantiation is null) RuntimeHelpers.PrepareMethod(handle);
            else RuntimeHelpers.PrepareMethod(handle, instantiation);
            prepared++;
        }
        // a method the runtime cannot prepare ahead is compiled at its first call, as it would have been;
        // nothing may escape this background thread, where it would end the process
        catch (Exception)
        {
        }
    }
}
