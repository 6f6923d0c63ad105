using System.Runtime;
using System.Runtime.CompilerServices;
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>Code compiled ahead costs its first call nothing, and no assembly's oddities stop the preparation.</summary>
public sealed class CompileAheadTests
{
    struct Point
    {
        public int X, Y;
    }

    readonly struct Key(int value) : IComparable<Key>
    {
        readonly int value = value;

        public int CompareTo(Key other) => value.CompareTo(other.value);
    }

    static class NeverCalledBefore
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Sum(int[] values)
        {
            int s = 0;
            foreach (int v in values) s += v;
            return s;
        }

        // the sort's code for a value type of this assembly exists nowhere until something makes it
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int SortedFirst(List<Point> points, HashSet<Point> seen)
        {
            points.Sort((a, b) => a.X.CompareTo(b.X));
            foreach (var p in points) seen.Add(p);
            return points[0].X + seen.Count;
        }

        // a span sort by keys goes through a helper the library makes by reflection for the key and item types
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int SortedByKey(Key[] keys, int[] items)
        {
            keys.AsSpan().Sort(items.AsSpan());
            return items[0];
        }

        // 128-bit integers compared through their interface: code the runtime's image leaves out
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int SortedByWideKey(UInt128[] keys, int[] items)
        {
            keys.AsSpan().Sort(items.AsSpan());
            return items[0];
        }
    }

    [Fact]
    public void PreparedCode_FirstCallCompilesNothingOnTheCallingThread()
    {
        // objects made before the preparation, as a game makes its start screen's: their types are loaded.
        // Jitter2's are optimized code, compiled in tiers (this assembly's debug build is not)
        Jitter2.Collision.Shapes.RigidBodyShape shape = new Jitter2.Collision.Shapes.SphereShape(2f);
        Jitter2.Collision.ISupportMappable support = new Jitter2.Collision.Shapes.SphereShape(2f);

        // the engine, Jitter2 (generic, unsafe and native-import code) and this assembly
        // on a thread of its own, as the game prepares
        int prepared = 0;
        var worker = new Thread(() => prepared = CompileAhead.PrepareAll([typeof(EngineLoop).Assembly, typeof(Jitter2.World).Assembly, typeof(CompileAheadTests).Assembly]));
        worker.Start();
        worker.Join();
        Assert.True(prepared > 1000, "only " + prepared + " methods were prepared");

        var points = new List<Point> { new() { X = 3 }, new() { X = 1, Y = 2 }, new() { X = 2 } };
        var seen = new HashSet<Point>();
        var firstCalls = new (string What, Func<int> Call, int Expected)[]
        {
            ("a static method", () => NeverCalledBefore.Sum([1, 2, 3]), 6),
            ("an interface method's implementation", () => { support.GetCenter(out var c); return (int)c.X; }, 0),
            ("an override called through its base", () => shape.LocalRayCast(new(-5f, 0f, 0f), Jitter2.LinearMath.JVector.UnitX, out _, out float at) ? (int)at : -1, 3),
            ("generic library code over a value type, reached from a body", () => NeverCalledBefore.SortedFirst(points, seen), 4),
            ("a span sort by value-type keys", () => NeverCalledBefore.SortedByKey([new(3), new(1), new(2)], [30, 10, 20]), 10),
            ("a span sort by 128-bit keys", () => NeverCalledBefore.SortedByWideKey([new(0, 3), new(1, 0), new(0, 2)], [30, 10, 20]), 20),
        };
        var failures = new List<string>();
        foreach (var (what, call, expected) in firstCalls)
        {
            long before = JitInfo.GetCompiledMethodCount(currentThread: true);
            int result = call();
            long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
            if (result != expected) failures.Add(what + ": returned " + result);
            // the lambda the test itself makes to call it is the one compilation allowed
            if (compiled > 1) failures.Add(what + ": " + compiled + " methods compiled at its first call");
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }
}
