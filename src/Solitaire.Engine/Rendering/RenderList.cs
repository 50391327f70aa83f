using System.Numerics;

namespace Solitaire.Engine.Rendering;

/// <summary>One sprite to draw, in world units.</summary>
public struct SpriteDraw
{
    public Sprite Sprite;
    public Vector3 Position;
    public Vector2 Scale;
    public float Rotation;
    public Color4 Color;
    public int SortingOrder;
    internal int Order;
}

public enum UiDrawKind : byte { Rect, Image, Text }

public enum TextAlign : byte { Left, Center, Right }

/// <summary>One screen-space element to draw, in screen pixels (origin top left).</summary>
public struct UiDraw
{
    public UiDrawKind Kind;
    public Vector2 Position;
    public Vector2 Size;
    public Color4 Color;
    public Sprite? Sprite;
    public string? Text;
    public float FontSize;
    public bool Bold;
    public TextAlign Align;
    public float CornerRadius;
    public float Rotation;
}

/// <summary>
/// Everything the host draws in one frame, filled by the scene without allocating once the arrays
/// have grown to the scene's size: background, world sprites in drawing order, then the UI in order.
/// </summary>
public sealed class RenderList
{
    private SpriteDraw[] _sprites = new SpriteDraw[128];
    private UiDraw[] _ui = new UiDraw[128];

    public Color4 Background { get; set; }
    public Vector3 CameraPosition { get; set; }
    public float OrthographicSize { get; set; } = 5f;

    public int SpriteCount { get; private set; }
    public int UiCount { get; private set; }
    public ReadOnlySpan<SpriteDraw> Sprites => _sprites.AsSpan(0, SpriteCount);
    public ReadOnlySpan<UiDraw> Ui => _ui.AsSpan(0, UiCount);

    public void Clear()
    {
        SpriteCount = 0;
        UiCount = 0;
    }

    public void AddSprite(in SpriteDraw draw)
    {
        if (SpriteCount == _sprites.Length) Array.Resize(ref _sprites, _sprites.Length * 2);
        _sprites[SpriteCount] = draw;
        _sprites[SpriteCount].Order = SpriteCount;
        SpriteCount++;
    }

    public void AddUi(in UiDraw draw)
    {
        if (UiCount == _ui.Length) Array.Resize(ref _ui, _ui.Length * 2);
        _ui[UiCount++] = draw;
    }

    /// <summary>Puts the sprites in drawing order: sorting order, then far to near, then as added.</summary>
    /// <remarks>Sorts through a cached comparison delegate: an <see cref="IComparer{T}"/> would be wrapped in a new delegate on every call.</remarks>
    public void SortSprites() => _sprites.AsSpan(0, SpriteCount).Sort(DrawingOrder);

    private static readonly Comparison<SpriteDraw> DrawingOrder = static (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = b.Position.Z.CompareTo(a.Position.Z);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };
}
