namespace Engine;

/// <summary>Feeds a replay's recorded input back, frame by frame; past the last frame nothing is held.</summary>
public sealed class ReplayInput(Replay replay) : IInputSource
{
    static readonly Key[] keys = Enum.GetValues<Key>();
    int next;

    /// <summary>The index of the frame the next poll plays.</summary>
    public int Next => next;

    public void Poll(ref InputSample sample)
    {
        if (next >= replay.Frames.Count) return;
        var f = replay.Frames[next++];
        sample.PointerPosition = f.Pointer;
        sample.PrimaryHeld = f.Primary;
        sample.AimStick = f.Stick;
        sample.FireHeld = f.Fire;
        if ((f.KeysLow | f.KeysHigh) == 0) return;
        var held = sample.KeysHeld!;
        for (int i = 0; i < keys.Length; i++)
            if (Replay.HasKey(f, keys[i])) held.Add(keys[i]);
    }
}
