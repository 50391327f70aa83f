using System.Numerics;

namespace Solitaire.Engine.Ui;

/// <summary>
/// An axis-aligned rectangle. In canvas units (<see cref="UiRect.CanvasRect"/>) <see cref="X"/>,
/// <see cref="Y"/> is the bottom-left corner and y grows upwards; in screen pixels
/// (<see cref="UiRect.ScreenRect"/>) it is the top-left corner and y grows downwards.
/// </summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));
    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>True when the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>The rectangle spanned by two corners in any order.</summary>
    public static RectF FromCorners(Vector2 a, Vector2 b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.X, b.X) - x0, MathF.Max(a.Y, b.Y) - y0);
    }
}
