using System.Numerics;

namespace Solitaire.Engine.Ui;

/// <summary>
/// The root of a screen-space UI tree. Its layout space is measured in canvas units: the
/// <see cref="ReferenceResolution"/> (540 × 960) scaled to the screen by
/// <c>min(screenW / 540, screenH / 960)</c>, so the smaller side fits, and centred on the screen.
/// Canvas coordinates have their origin at the bottom-left corner of that centred reference area,
/// y up. Children are laid out in the whole screen (the reference area plus the spare room on the
/// longer side), or only in the reference area when <see cref="LetterboxToReference"/> is set.
/// Canvases draw by ascending <see cref="SortingOrder"/>, then in the order they were created. A
/// canvas on an object below another canvas is a root of its own: it covers the screen and draws at
/// its own sorting order, not inside its parent's branch.
/// </summary>
public sealed class UiCanvas : Component
{
    private int _sortingOrder;

    public static readonly Vector2 DefaultReferenceResolution = new(540f, 960f);

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>Lay children out inside the reference area only, not over the whole screen.</summary>
    public bool LetterboxToReference { get; set; }

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            if (Created && !Removed) Scene.Ui.CanvasOrderChanged();
        }
    }

    internal int RegistrationIndex { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale
    {
        get
        {
            Vector2 reference = ReferenceResolution;
            if (reference.X <= 0f || reference.Y <= 0f) return 1f;
            float s = MathF.Min(Scene.Screen.Width / reference.X, Scene.Screen.Height / reference.Y);
            return s > 0f ? s : 1f;
        }
    }

    /// <summary>Screen pixels from the screen's bottom-left corner to the reference area's, y up.</summary>
    private Vector2 OriginPixels(float scale) =>
        new((Scene.Screen.Width - (ReferenceResolution.X * scale)) * 0.5f, (Scene.Screen.Height - (ReferenceResolution.Y * scale)) * 0.5f);

    /// <summary>The area children are laid out in, in canvas units.</summary>
    public RectF RootRect
    {
        get
        {
            if (LetterboxToReference) return new RectF(0f, 0f, ReferenceResolution.X, ReferenceResolution.Y);
            float s = Scale;
            Vector2 o = OriginPixels(s);
            return new RectF(-o.X / s, -o.Y / s, Scene.Screen.Width / s, Scene.Screen.Height / s);
        }
    }

    /// <summary>A point in screen pixels (origin top-left, y down) in canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float s = Scale;
        Vector2 o = OriginPixels(s);
        return new Vector2((screen.X - o.X) / s, (Scene.Screen.Height - screen.Y - o.Y) / s);
    }

    /// <summary>A point in canvas units in screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float s = Scale;
        Vector2 o = OriginPixels(s);
        return new Vector2(o.X + (canvas.X * s), Scene.Screen.Height - (o.Y + (canvas.Y * s)));
    }

    /// <summary>A canvas-unit rectangle (bottom-left corner, y up) as screen pixels (top-left corner).</summary>
    public RectF CanvasToScreen(RectF canvas)
    {
        float s = Scale;
        Vector2 topLeft = CanvasToScreen(new Vector2(canvas.X, canvas.YMax));
        return new RectF(topLeft.X, topLeft.Y, canvas.Width * s, canvas.Height * s);
    }

    protected internal override void OnCreated() => Scene.Ui.AddCanvas(this);

    protected internal override void OnDestroyed() => Scene.Ui.RemoveCanvas(this);
}
