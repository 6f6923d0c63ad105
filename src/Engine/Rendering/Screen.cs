namespace Engine.Rendering;

/// <summary>
/// The drawable size of the window in pixels (the headless host reports a fixed size, 720 × 1280 unless a
/// test sets another). <see cref="Resized"/> is raised when the window host sees a new size.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 720;
    public const int DefaultHeight = 1280;

    public static int Width { get; internal set; } = DefaultWidth;
    public static int Height { get; internal set; } = DefaultHeight;

    /// <summary>Raised after the size changed (window resized), with the new width and height.</summary>
    public static event Action<int, int>? Resized;

    /// <summary>The window's size in pixels; larger than the screen when the host shows a narrower play area in it.</summary>
    public static int WindowWidth { get; private set; } = DefaultWidth;
    public static int WindowHeight { get; private set; } = DefaultHeight;

    /// <summary>Window pixels from the window's top-left corner to the play area's.</summary>
    public static int OffsetX { get; private set; }
    public static int OffsetY { get; private set; }

    /// <summary>True when the screen is a part of the window with margins beside it.</summary>
    public static bool Letterboxed => Width != WindowWidth || Height != WindowHeight;

    /// <summary>The window host: a window of the given size showing a centred play area of the given size.</summary>
    public static void SetWindow(int windowWidth, int windowHeight, int width, int height)
    {
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        OffsetX = (windowWidth - width) / 2;
        OffsetY = (windowHeight - height) / 2;
        Apply(width, height);
    }

    /// <summary>Sets the size the engine reports (hosts and tests); raises <see cref="Resized"/> when it changes.</summary>
    public static void SetSize(int width, int height)
    {
        WindowWidth = width;
        WindowHeight = height;
        OffsetX = OffsetY = 0;
        Apply(width, height);
    }

    static void Apply(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}
