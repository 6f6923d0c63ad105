namespace Engine.Rendering;

/// <summary>
/// Particle buffers shared by every effect: sizes go in powers of two, and each size class keeps a few
/// given-back buffers for the next effect that needs one, so impacts copied and destroyed all game long
/// stop making new arrays once the first few have been made. A scene's effects use it from their run's
/// main thread, but runs on other threads (tests side by side) share it, so each size class is locked
/// while it is used: uncontended, that costs a few nanoseconds per effect.
/// </summary>
internal static class ParticlePool
{
    const int MinSize = 8;
    const int Classes = 16;             // 8 .. 262,144 particles
    const int KeptPerClass = 64;

    static readonly Stack<ParticleSystem.Particle[]>[] free = CreateClasses();

    /// <summary>The buffer length handed out for a request of n particles.</summary>
    public static int SizeClass(int n)
    {
        int size = MinSize;
        while (size < n) size <<= 1;
        return size;
    }

    public static ParticleSystem.Particle[] Rent(int n)
    {
        int size = SizeClass(n);
        int c = ClassOf(size);
        if (c < Classes)
        {
            var stack = free[c];
            lock (stack)
                if (stack.TryPop(out var buffer)) return buffer;
        }
        return new ParticleSystem.Particle[size];
    }

    public static void Return(ParticleSystem.Particle[] buffer)
    {
        int size = buffer.Length;
        if (size < MinSize || (size & (size - 1)) != 0) return;
        int c = ClassOf(size);
        if (c >= Classes) return;
        var stack = free[c];
        lock (stack)
            if (stack.Count < KeptPerClass) stack.Push(buffer);
    }

    static int ClassOf(int size) => System.Numerics.BitOperations.Log2((uint)size) - System.Numerics.BitOperations.Log2(MinSize);

    static Stack<ParticleSystem.Particle[]>[] CreateClasses()
    {
        var s = new Stack<ParticleSystem.Particle[]>[Classes];
        for (int i = 0; i < Classes; i++) s[i] = new Stack<ParticleSystem.Particle[]>(KeptPerClass);
        return s;
    }
}
