namespace Engine.UI;

/// <summary>
/// Wraps the window's input source: presses that begin on a button belong to the UI, so the game sees no
/// primary press, hold or touch for them (our choice: tapping "restart" must not also fire the gun).
/// </summary>
public sealed class UIInputFilter(IInputSource inner) : IInputSource
{
    bool rawBefore;
    bool captured;

    public IInputSource Inner { get; } = inner;

    public void Poll(ref InputSample sample)
    {
        Inner.Poll(ref sample);
        bool raw = sample.PrimaryHeld;
        if (raw && !rawBefore && UIEvents.HitTest(sample.PointerPosition) is not null) captured = true;
        UIEvents.Feed(sample.PointerPosition, raw);
        if (captured)
        {
            sample.PrimaryHeld = false;
            if (!raw) captured = false;
        }
        rawBefore = raw;
    }
}
