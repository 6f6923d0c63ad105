using System.Collections;

namespace Engine;

/// <summary>Handle of a running timed routine. Routines are made only by <see cref="Behaviour.StartRoutine"/>.</summary>
public sealed class Routine
{
    internal IEnumerator? Body;
    internal Behaviour? Owner;
    internal object? Waiting;
    internal WaitKind Kind;
    internal float WaitStart;
    internal float WaitLength;
    internal int WaitFrame;

    internal Routine() { }

    public bool IsDone { get; private set; }

    /// <summary>Stops the routine; harmless when it has ended already.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        if (Owner is not null) Owner.RoutineCount--;
        Body = null;
        Waiting = null;
    }
}
