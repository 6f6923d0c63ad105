using System.Runtime;
using System.Runtime.CompilerServices;
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>Code compiled ahead costs its first call nothing, and no assembly's oddities stop the preparation.</summary>
public sealed class CompileAheadTests
{
    static class NeverCalledBefore
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Sum(int[] values)
        {
            int s = 0;
            foreach (int v in values) s += v;
            return s;
        }
    }

    [Fact]
    public void PreparedMethod_FirstCallCompilesNothingOnTheCallingThread()
    {
        // the engine, Jitter2 (generic, unsafe and native-import code) and this assembly
        int prepared = CompileAhead.PrepareAll([typeof(EngineLoop).Assembly, typeof(Jitter2.World).Assembly, typeof(CompileAheadTests).Assembly]);
        Assert.True(prepared > 1000, "only " + prepared + " methods were prepared");

        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int sum = NeverCalledBefore.Sum([1, 2, 3]);
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.Equal(6, sum);
        Assert.True(compiled == 0, compiled + " methods were compiled at the first call of a prepared method");
    }
}
