namespace Engine.Rendering;

/// <summary>
/// The drawable size of the window in pixels (the headless host reports a fixed size, 720 × 1280 unless a
/// test sets another), one for each run. <see cref="Resized"/> is raised when the window host sees a new size.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 720;
    public const int DefaultHeight = 1280;

    /// <summary>
    /// The size a run's host reports, handed on to the next loop of the same flow (a size set before the
    /// first loop is the size that loop starts with); two hosts side by side have a size each.
    /// </summary>
    sealed class State : IHandedOn
    {
        internal int Width = DefaultWidth, Height = DefaultHeight;
        internal int WindowWidth = DefaultWidth, WindowHeight = DefaultHeight;
        internal int OffsetX, OffsetY;
        internal Action<int, int>? Resized;

        public object HandOn() => this;
    }

    static State Run => RunState.Current.Get<State>();

    public static int Width => Run.Width;
    public static int Height => Run.Height;

    /// <summary>Raised after the size changed (window resized), with the new width and height; the run's subscribers only.</summary>
    public static event Action<int, int>? Resized
    {
        add => Run.Resized += value;
        remove => Run.Resized -= value;
    }

    /// <summary>The window's size in pixels; larger than the screen when the host shows a narrower play area in it.</summary>
    public static int WindowWidth => Run.WindowWidth;
    public static int WindowHeight => Run.WindowHeight;

    /// <summary>Window pixels from the window's top-left corner to the play area's.</summary>
    public static int OffsetX => Run.OffsetX;
    public static int OffsetY => Run.OffsetY;

    /// <summary>True when the screen is a part of the window with margins beside it.</summary>
    public static bool Letterboxed => Width != WindowWidth || Height != WindowHeight;

    /// <summary>The window host: a window of the given size showing a centred play area of the given size.</summary>
    public static void SetWindow(int windowWidth, int windowHeight, int width, int height)
    {
        var run = Run;
        run.WindowWidth = windowWidth;
        run.WindowHeight = windowHeight;
        run.OffsetX = (windowWidth - width) / 2;
        run.OffsetY = (windowHeight - height) / 2;
        Apply(run, width, height);
    }

    /// <summary>Sets the size the engine reports (hosts and tests); raises <see cref="Resized"/> when it changes.</summary>
    public static void SetSize(int width, int height)
    {
        var run = Run;
        run.WindowWidth = width;
        run.WindowHeight = height;
        run.OffsetX = run.OffsetY = 0;
        Apply(run, width, height);
    }

    static void Apply(State run, int width, int height)
    {
        if (width == run.Width && height == run.Height) return;
        run.Width = width;
        run.Height = height;
        run.Resized?.Invoke(width, height);
    }
}
