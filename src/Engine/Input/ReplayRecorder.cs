namespace Engine;

/// <summary>
/// Wraps an input source and writes each frame's clock and raw input to a replay file as it comes. It polls in
/// the input phase, after the engine's clock has started the frame, so it sees the frame's time and pause.
/// </summary>
public sealed class ReplayRecorder(IInputSource inner, ReplayWriter writer) : IInputSource
{
    static readonly Key[] keys = Enum.GetValues<Key>();

    public IInputSource Inner { get; } = inner;
    public ReplayWriter Writer { get; } = writer;

    public void Poll(ref InputSample sample)
    {
        Inner.Poll(ref sample);
        var f = new ReplayFrame
        {
            FrameTime = Time.UnscaledDeltaTime,
            Paused = Time.Paused,
            ScreenWidth = Rendering.Screen.Width,
            ScreenHeight = Rendering.Screen.Height,
            Pointer = sample.PointerPosition,
            Primary = sample.PrimaryHeld,
            Stick = sample.AimStick,
            Fire = sample.FireHeld,
        };
        var held = sample.KeysHeld!;
        if (held.Count > 0)
            for (int i = 0; i < keys.Length; i++)
                if (held.Contains(keys[i])) Replay.SetKey(ref f, keys[i]);
        Writer.Append(f);
    }
}
