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

    /// <summary>
    /// True when <paramref name="other"/> would draw exactly the same frame: the same background,
    /// camera, sprites and UI in the same order with the same values. A host compares the new frame's
    /// list with the one it last drew and draws nothing when they match.
    /// </summary>
    public bool SameAs(RenderList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (SpriteCount != other.SpriteCount || UiCount != other.UiCount) return false;
        if (Background != other.Background || CameraPosition != other.CameraPosition || OrthographicSize != other.OrthographicSize) return false;
        for (int i = 0; i < SpriteCount; i++)
        {
            if (!Same(in _sprites[i], in other._sprites[i])) return false;
        }

        for (int i = 0; i < UiCount; i++)
        {
            if (!Same(in _ui[i], in other._ui[i])) return false;
        }

        return true;
    }

    /// <summary>Makes this list a copy of <paramref name="other"/> (allocating only to grow).</summary>
    public void CopyFrom(RenderList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (_sprites.Length < other.SpriteCount) _sprites = new SpriteDraw[other._sprites.Length];
        if (_ui.Length < other.UiCount) _ui = new UiDraw[other._ui.Length];
        Array.Copy(other._sprites, _sprites, other.SpriteCount);
        Array.Copy(other._ui, _ui, other.UiCount);
        SpriteCount = other.SpriteCount;
        UiCount = other.UiCount;
        Background = other.Background;
        CameraPosition = other.CameraPosition;
        OrthographicSize = other.OrthographicSize;
    }

    /// <summary>True when the two sprite draws put the same pixels on screen.</summary>
    public static bool Same(in SpriteDraw a, in SpriteDraw b) =>
        ReferenceEquals(a.Sprite, b.Sprite) && a.Position == b.Position && a.Scale == b.Scale && a.Rotation == b.Rotation
        && a.Color == b.Color && a.SortingOrder == b.SortingOrder;

    /// <summary>True when the two UI draws put the same pixels on screen.</summary>
    public static bool Same(in UiDraw a, in UiDraw b) =>
        a.Kind == b.Kind && a.Position == b.Position && a.Size == b.Size && a.Color == b.Color && ReferenceEquals(a.Sprite, b.Sprite)
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.FontSize == b.FontSize && a.Bold == b.Bold
        && a.Align == b.Align && a.CornerRadius == b.CornerRadius && a.Rotation == b.Rotation;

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
