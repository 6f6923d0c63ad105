using System.Numerics;

namespace Engine.UI;

/// <summary>A screen rectangle in pixels; (X, Y) is its bottom-left corner, screen origin bottom-left.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>The point at fractions of the rectangle (0,0 bottom-left, 1,1 top-right).</summary>
    public Vector2 PointAt(Vector2 fraction) => new(X + Width * fraction.X, Y + Height * fraction.Y);

    /// <summary>Edges included, so a click on the border of a button hits it.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static UIRect FullScreen => new(0f, 0f, Rendering.Screen.Width, Rendering.Screen.Height);

    /// <summary>
    /// The whole window in the screen's pixels: the screen itself, or, when the host shows a narrower play area
    /// in the window, the play area with the margins beside it (starting left of and below the screen's origin).
    /// </summary>
    public static UIRect FullWindow
    {
        get
        {
            int ww = Rendering.Screen.WindowWidth, wh = Rendering.Screen.WindowHeight;
            // screen y counts up from the play area's foot; the window's foot lies its lower margin below it
            float below = wh - Rendering.Screen.Height - Rendering.Screen.OffsetY;
            return new UIRect(-Rendering.Screen.OffsetX, -below, ww, wh);
        }
    }
}
