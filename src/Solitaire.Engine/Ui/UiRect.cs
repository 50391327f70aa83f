using System.Numerics;

namespace Solitaire.Engine.Ui;

/// <summary>What a laid-out rect hands its children: their layout area and how it maps to canvas units.</summary>
internal struct UiFrame
{
    /// <summary>The area children anchor to, in this frame's own layout space.</summary>
    public RectF Layout;

    /// <summary>Layout space to canvas units: canvas = <see cref="Offset"/> + <see cref="Scale"/> × layout.</summary>
    public Vector2 Scale;
    public Vector2 Offset;

    /// <summary><see cref="Layout"/> in canvas units.</summary>
    public RectF Canvas;

    public static UiFrame Root(RectF rect) => new() { Layout = rect, Scale = Vector2.One, Offset = Vector2.Zero, Canvas = rect };
}

/// <summary>
/// The layout rectangle of a UI element, relative to its parent: the nearest <see cref="UiRect"/> on
/// the scene-object parent chain, or the <see cref="UiCanvas"/> at its root. Anchors are fractions of
/// the parent (origin bottom-left, y up); when <see cref="AnchorMin"/> and <see cref="AnchorMax"/>
/// differ along an axis the rect stretches with the parent and <see cref="SizeDelta"/> is added to
/// the stretched size. <see cref="AnchoredPosition"/> moves the <see cref="Pivot"/> away from the
/// anchor point. All lengths are canvas units.
/// <para>The object's <see cref="Transform.LocalScale"/> (x, y) scales the rect and everything
/// below it about the pivot; <see cref="Transform.LocalRotation"/> turns what is drawn about the
/// centre of each element's rect (hit testing ignores rotation). The local position is not used.</para>
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Offset of the bottom-left corner from the bottom-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            Vector2 max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + (SizeDelta * Pivot);
        }
    }

    /// <summary>Offset of the top-right corner from the top-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            Vector2 min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + (SizeDelta * Pivot);
        }
    }

    // Results of the UI system's last layout pass, used for drawing and hit testing.
    internal RectF PassScreen;
    internal float PassPixelScale = 1f;
    internal float PassRotation;
    internal float PassAlpha = 1f;
    internal bool PassInteractable = true;
    internal UiCanvas? PassCanvas;

    /// <summary>Lays this rect out in <paramref name="parent"/>; returns the frame its children use.</summary>
    internal UiFrame Layout(in UiFrame parent)
    {
        RectF p = parent.Layout;
        Vector2 anchorMin = new(p.X + (AnchorMin.X * p.Width), p.Y + (AnchorMin.Y * p.Height));
        Vector2 anchorMax = new(p.X + (AnchorMax.X * p.Width), p.Y + (AnchorMax.Y * p.Height));
        Vector2 size = anchorMax - anchorMin + SizeDelta;
        Vector2 pivotPoint = Vector2.Lerp(anchorMin, anchorMax, Pivot) + AnchoredPosition;
        Vector2 min = pivotPoint - (size * Pivot);

        Vector3 s3 = Transform.LocalScale;
        var localScale = new Vector2(s3.X, s3.Y);
        Vector2 scale = parent.Scale * localScale;
        Vector2 offset = parent.Offset + (parent.Scale * pivotPoint * (Vector2.One - localScale));
        var layout = new RectF(min.X, min.Y, size.X, size.Y);
        return new UiFrame
        {
            Layout = layout,
            Scale = scale,
            Offset = offset,
            Canvas = RectF.FromCorners(offset + (scale * min), offset + (scale * (min + size))),
        };
    }

    /// <summary>The frame the children of <paramref name="t"/> are laid out in, computed up the chain.</summary>
    internal static UiFrame ChildFrame(Transform t, out UiCanvas? canvas)
    {
        UiCanvas? own = t.SceneObject.GetComponent<UiCanvas>();
        if (own is not null)
        {
            canvas = own;
            return UiFrame.Root(own.RootRect);
        }

        UiFrame parent = t.Parent is null ? ScreenFrame(t.SceneObject.Scene, out canvas) : ChildFrame(t.Parent, out canvas);
        UiRect? rect = t.SceneObject.GetComponent<UiRect>();
        return rect is null ? parent : rect.Layout(parent);
    }

    private static UiFrame ScreenFrame(Scene scene, out UiCanvas? canvas)
    {
        canvas = null;
        return UiFrame.Root(new RectF(0f, 0f, scene.Screen.Width, scene.Screen.Height));
    }

    private UiFrame CurrentFrame(out UiCanvas? canvas)
    {
        UiCanvas? own = GetComponent<UiCanvas>();
        if (own is not null)
        {
            canvas = own;
            return UiFrame.Root(own.RootRect);
        }

        UiFrame parent = Transform.Parent is null ? ScreenFrame(Scene, out canvas) : ChildFrame(Transform.Parent, out canvas);
        return Layout(parent);
    }

    /// <summary>The canvas this rect belongs to, or null when there is none above it.</summary>
    public UiCanvas? Canvas
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                UiCanvas? c = t.SceneObject.GetComponent<UiCanvas>();
                if (c is not null) return c;
            }

            return null;
        }
    }

    /// <summary>Where the rect is now, in canvas units (bottom-left corner, y up); computed on each read.</summary>
    public RectF CanvasRect => CurrentFrame(out _).Canvas;

    /// <summary>Where the rect is now, in screen pixels (top-left corner, y down); computed on each read.</summary>
    public RectF ScreenRect
    {
        get
        {
            UiFrame f = CurrentFrame(out UiCanvas? canvas);
            return ToScreen(f.Canvas, canvas, Scene);
        }
    }

    internal static RectF ToScreen(RectF canvasRect, UiCanvas? canvas, Scene scene) =>
        canvas is not null
            ? canvas.CanvasToScreen(canvasRect)
            : new RectF(canvasRect.X, scene.Screen.Height - canvasRect.YMax, canvasRect.Width, canvasRect.Height);
}
