namespace Engine.Hosting;

/// <summary>The window's place on the desktop in screen pixels (top-left corner and size).</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>
/// What the game asks of the display: fullscreen and vsync. Setting a value asks; the window host applies
/// it at the start of its next frame (the headless host only keeps the value). F11 and Alt+Enter in the
/// window toggle <see cref="Fullscreen"/> and raise <see cref="Changed"/>, so settings can keep it.
/// Main thread only.
/// </summary>
public static class Display
{
    static bool fullscreen;
    static bool vsync = true;

    /// <summary>Borderless fullscreen on the window's monitor.</summary>
    public static bool Fullscreen
    {
        get => fullscreen;
        set
        {
            if (fullscreen == value) return;
            fullscreen = value;
            Changed?.Invoke();
        }
    }

    public static bool VSync
    {
        get => vsync;
        set
        {
            if (vsync == value) return;
            vsync = value;
            Changed?.Invoke();
        }
    }

    /// <summary>The window's last placement while it was not fullscreen; null before a window opened.</summary>
    public static WindowPlacement? Placement { get; internal set; }

    /// <summary>Raised after <see cref="Fullscreen"/> or <see cref="VSync"/> changed.</summary>
    public static event Action? Changed;

    internal static void Reset()
    {
        fullscreen = false;
        vsync = true;
        Placement = null;
        Changed = null;
    }
}
