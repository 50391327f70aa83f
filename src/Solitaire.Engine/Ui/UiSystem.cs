using System.Numerics;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;

namespace Solitaire.Engine.Ui;

/// <summary>
/// The screen-space UI of a scene. Each frame it lays out every active canvas, walks the elements
/// top-most first for the pointer (a press that begins on a button, slider, text field or an image
/// that is a raycast target is consumed, so the scene below sees nothing of it), feeds the focused
/// text field, runs key shortcuts, and later lists what to draw: canvases by
/// <see cref="UiCanvas.SortingOrder"/>, then elements in hierarchy order (a parent before its
/// children, children in the order they were attached), then the tooltip.
/// </summary>
public sealed class UiSystem
{
    private readonly Scene _scene;
    private readonly List<UiCanvas> _canvases = [];
    private readonly List<UiElement> _draw = [];
    private readonly List<UiElement> _hits = [];
    private readonly List<UiButton> _buttons = [];
    private readonly List<UiButton> _shortcutClicks = [];
    private bool _canvasOrderDirty;
    private int _nextCanvasIndex;

    private float _hoverSince;
    private bool _tooltipBlocked;
    private Vector2 _tooltipPointer;
    private UiCanvas? _tooltipCanvas;
    private string? _tipMeasuredText;
    private float _tipMeasuredPx;
    private Vector2 _tipMeasured;
    private ITextMeasurer? _tipMeasuredWith;
    private float _tipScreenWidth;
    private float _tipPx;

    internal UiSystem(Scene scene) => _scene = scene;

    /// <summary>The host's text measurer; without one, text is estimated at 0.55 em per character.</summary>
    public ITextMeasurer? Text { get; set; }

    internal ITextMeasurer Measurer => Text ?? EstimatedTextMeasurer.Instance;

    public Vector2 MeasureText(string text, float fontSizePx, bool bold) => Measurer.Measure(text, fontSizePx, bold);

    /// <summary>Seconds of real time the pointer rests on a button before its tooltip shows.</summary>
    public float TooltipDelay { get; set; } = 0.6f;

    /// <summary>Tooltip font size and padding, in units of the hovered button's canvas.</summary>
    public float TooltipFontSize { get; set; } = 20f;
    public float TooltipPadding { get; set; } = 8f;
    public Color4 TooltipBackground { get; set; } = new(0.12f, 0.12f, 0.14f, 0.92f);
    public Color4 TooltipTextColor { get; set; } = Color4.White;

    /// <summary>The top-most element under the pointer that takes presses, as of this frame's input pass.</summary>
    public UiElement? Hovered { get; private set; }

    /// <summary>The element the current press began on, while the button is held.</summary>
    public UiElement? Pressed { get; private set; }

    /// <summary>Whether the pointer is inside <see cref="Pressed"/>.</summary>
    public bool PressInside { get; private set; }

    public UiTextInput? FocusedInput { get; private set; }

    /// <summary>
    /// Asked in a frame in which a key went down, before any shortcut runs: while it answers true,
    /// no key shortcut clicks a button, and the keys of that frame are dropped, not kept for later.
    /// </summary>
    public Func<bool>? ShortcutsHeldBack { get; set; }

    /// <summary>
    /// Asked for each key of a button's shortcut that went down: while it answers true for a key, that
    /// key clicks no button (the scene below has it to itself).
    /// </summary>
    public Func<Key, bool>? ShortcutKeyHeldBack { get; set; }

    /// <summary>The tooltip text on screen, or null.</summary>
    public string? VisibleTooltip { get; private set; }

    /// <summary>Where the tooltip was drawn in the last render, in screen pixels.</summary>
    public RectF TooltipRect { get; private set; }

    /// <summary>Elements drawn in the last layout pass.</summary>
    public int ElementCount => _draw.Count;

    internal float RealTime => _scene.Clock.RealTime;

    /// <summary>Where a focused text field pastes from.</summary>
    internal Facts.IClipboard? Clipboard => _scene.Services.Clipboard;

    /// <summary>The top-most element at a screen point that would take a press there, or null.</summary>
    public UiElement? FindElementAt(Vector2 screen)
    {
        RefreshLayout();
        return HitTest(screen);
    }

    internal void AddCanvas(UiCanvas canvas)
    {
        canvas.RegistrationIndex = _nextCanvasIndex++;
        _canvases.Add(canvas);
        _canvasOrderDirty = true;
    }

    internal void RemoveCanvas(UiCanvas canvas) => _canvases.Remove(canvas);

    internal void CanvasOrderChanged() => _canvasOrderDirty = true;

    internal void SetFocus(UiTextInput? input)
    {
        if (FocusedInput == input) return;
        FocusedInput = input;
        _scene.Input.TextFocus = input is not null;
        input?.RestartCaret(RealTime);
    }

    internal void ProcessInput(InputState input)
    {
        RefreshLayout();
        InputSnapshot s = input.Snapshot;
        Vector2 p = s.PointerPosition;
        float now = RealTime;

        if (FocusedInput is { IsLive: false }) SetFocus(null);
        if (Pressed is { IsLive: false })
        {
            Pressed = null;
            PressInside = false;
        }

        bool keyboardTaken = input.TextFocus;

        UiElement? hit = HitTest(p);

        // during a press only the pressed element can be hovered: a drag does not light up others
        UiElement? hover = Pressed is null || s.PrimaryDown || hit == Pressed ? hit : null;
        if (hover != Hovered)
        {
            Hovered = hover;
            _hoverSince = now;
            _tooltipBlocked = false;
        }

        if (s.PrimaryDown)
        {
            if (FocusedInput is not null && hit != FocusedInput) SetFocus(null);
            if (hit is not null)
            {
                input.ConsumePress();
                Pressed = hit;
                PressInside = true;
                _tooltipBlocked = true;
                hit.PointerPressed(this, p);
            }
        }
        else if (Pressed is not null)
        {
            PressInside = Pressed.Rect.PassScreen.Contains(p);
            Pressed.PointerHeld(this, p);
        }

        if (Pressed is not null && (s.PrimaryUp || !s.PrimaryHeld))
        {
            UiElement released = Pressed;
            bool inside = released.IsLive && released.Rect.PassScreen.Contains(p);
            Pressed = null;
            PressInside = false;
            released.PointerReleased(this, p, inside);
        }

        if (FocusedInput is { } focused) focused.HandleKeyboard(this, input);
        if (!keyboardTaken && !input.TextFocus) RunShortcuts(input);

        UpdateTooltip(s, p, now);
        input.EndUiPass();
    }

    private void RunShortcuts(InputState input)
    {
        if (input.Snapshot.KeysDown.IsEmpty || ShortcutsHeldBack?.Invoke() == true) return;
        KeySet taken = default;
        _shortcutClicks.Clear();
        for (int i = _buttons.Count - 1; i >= 0; i--)
        {
            UiButton b = _buttons[i];
            if (b.Shortcut is not { } key || key == Key.None) continue;
            if (!input.GetKeyDown(key) || taken.Contains(key) || !b.EffectivelyInteractable) continue;
            if (b.ShortcutModifiers != KeyModifiers.None && input.Modifiers != b.ShortcutModifiers) continue;
            if (ShortcutKeyHeldBack?.Invoke(key) == true) continue;
            taken = taken.With(key);
            _shortcutClicks.Add(b);
        }

        for (int i = 0; i < _shortcutClicks.Count; i++) _shortcutClicks[i].Click();
        _shortcutClicks.Clear();
    }

    private void UpdateTooltip(in InputSnapshot s, Vector2 pointer, float now)
    {
        if (Hovered is UiButton { Tooltip: { Length: > 0 } tip } button
            && !_tooltipBlocked && Pressed is null && !s.PrimaryHeld && now - _hoverSince >= TooltipDelay)
        {
            VisibleTooltip = tip;
            _tooltipPointer = pointer;
            _tooltipCanvas = button.Rect.PassCanvas;
        }
        else
        {
            VisibleTooltip = null;
        }
    }

    /// <summary>
    /// Real seconds until the UI changes by itself: a tooltip about to show, a caret about to blink;
    /// infinity when it waits for input only.
    /// </summary>
    internal float SecondsUntilChange()
    {
        float now = RealTime;
        float soonest = float.PositiveInfinity;
        if (Hovered is UiButton { Tooltip.Length: > 0 } && !_tooltipBlocked && Pressed is null && VisibleTooltip is null)
        {
            soonest = MathF.Max(0f, _hoverSince + TooltipDelay - now) + WakeMargin;
        }

        if (FocusedInput is { IsLive: true } input) soonest = MathF.Min(soonest, input.SecondsUntilCaretBlink(now) + WakeMargin);
        return soonest;
    }

    /// <summary>A wake comes this much after the moment it waits for, so rounding never lands it just before.</summary>
    private const float WakeMargin = 1e-3f;

    private UiElement? HitTest(Vector2 screen)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            UiElement e = _hits[i];
            if (e.Rect.PassScreen.Contains(screen)) return e;
        }

        return null;
    }

    internal void Render(RenderList list)
    {
        RefreshLayout();
        for (int i = 0; i < _draw.Count; i++) _draw[i].Draw(this, list);
        DrawTooltip(list);
    }

    private void DrawTooltip(RenderList list)
    {
        string? tip = VisibleTooltip;
        if (tip is null)
        {
            TooltipRect = default;
            return;
        }

        float scale = _tooltipCanvas is { Removed: false } c ? c.Scale : 1f;
        float px = TooltipFontSize * scale;
        float pad = TooltipPadding * scale;
        float screenW = _scene.Screen.Width, screenH = _scene.Screen.Height;
        if (!ReferenceEquals(tip, _tipMeasuredText) || px != _tipMeasuredPx || !ReferenceEquals(Measurer, _tipMeasuredWith) || screenW != _tipScreenWidth)
        {
            _tipMeasuredWith = Measurer;
            _tipMeasuredText = tip;
            _tipMeasuredPx = px;
            _tipScreenWidth = screenW;
            _tipMeasured = Measurer.Measure(tip, px, false);
            _tipPx = px;
            // a tip wider than the screen is drawn smaller, measured again until it fits
            float room = screenW - (2f * pad);
            for (int i = 0; i < 8 && _tipMeasured.X > room && room > 0f && _tipMeasured.X > 0f; i++)
            {
                _tipPx = MathF.Min(_tipPx * room / _tipMeasured.X, _tipPx - 0.5f);
                _tipMeasured = Measurer.Measure(tip, _tipPx, false);
            }
        }

        var size = new Vector2(_tipMeasured.X + (2f * pad), _tipMeasured.Y + (2f * pad));
        float x = _tooltipPointer.X + (12f * scale);
        float y = _tooltipPointer.Y + (24f * scale);
        if (x + size.X > screenW) x = screenW - size.X;
        if (y + size.Y > screenH) y = _tooltipPointer.Y - size.Y - (8f * scale);
        x = MathF.Max(0f, x);
        y = MathF.Max(0f, y);
        var rect = new RectF(x, y, size.X, size.Y);
        TooltipRect = rect;
        list.AddUi(new UiDraw
        {
            Kind = UiDrawKind.Rect,
            Position = rect.Position,
            Size = rect.Size,
            Color = TooltipBackground,
            CornerRadius = 4f * scale,
        });
        list.AddUi(new UiDraw
        {
            Kind = UiDrawKind.Text,
            Position = new Vector2(x + pad, y + pad),
            Size = _tipMeasured,
            Color = TooltipTextColor,
            Text = tip,
            FontSize = _tipPx,
            Align = TextAlign.Left,
        });
    }

    // ---- layout ----

    private void RefreshLayout()
    {
        _draw.Clear();
        _hits.Clear();
        _buttons.Clear();
        if (_canvasOrderDirty) SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            UiCanvas c = _canvases[i];
            if (c.Removed || c.SceneObject.IsDestroyed || !c.IsActiveAndEnabled) continue;
            var state = new PassState(c, c.Scale, 0f, 1f, true, true);
            Visit(c.Transform, UiFrame.Root(c.RootRect), state, root: true);
        }
    }

    private readonly record struct PassState(UiCanvas Canvas, float Scale, float Rotation, float Alpha, bool Interactable, bool Blocks);

    private void Visit(Transform t, in UiFrame parent, PassState state, bool root)
    {
        SceneObject o = t.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        UiFrame frame = parent;
        UiRect? rect = o.GetComponent<UiRect>();
        if (!root)
        {
            if (o.GetComponent<UiCanvas>() is { Enabled: true }) return; // drawn as a root of its own
            state = state with { Rotation = state.Rotation + t.LocalRotation };
            if (rect is not null) frame = rect.Layout(parent);
        }

        UiGroup? group = o.GetComponent<UiGroup>();
        if (group is { Enabled: true })
        {
            state = state with
            {
                Alpha = state.Alpha * group.Alpha,
                Interactable = state.Interactable && group.Interactable,
                Blocks = state.Blocks && group.BlocksInput,
            };
        }

        if (rect is not null)
        {
            rect.PassScreen = state.Canvas.CanvasToScreen(frame.Canvas);
            rect.PassPixelScale = state.Scale * MathF.Abs(frame.Scale.Y);
            rect.PassRotation = state.Rotation;
            rect.PassAlpha = state.Alpha;
            rect.PassInteractable = state.Interactable;
            rect.PassCanvas = state.Canvas;
        }

        int n = o.ComponentCount;
        for (int i = 0; i < n; i++)
        {
            if (o.GetComponentAt(i) is not UiElement e || !e.Enabled || e.Removed || !e.Created) continue;
            _draw.Add(e);
            if (e is UiButton b) _buttons.Add(b);
            if (state.Blocks && e.BlocksPointer && !e.IsInteractive) _hits.Add(e);
        }

        if (state.Blocks)
        {
            // interactive elements after plain blockers, so on one object the button is found first
            for (int i = 0; i < n; i++)
            {
                if (o.GetComponentAt(i) is UiElement { Enabled: true, Removed: false, Created: true, IsInteractive: true } e) _hits.Add(e);
            }
        }

        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), frame, state, root: false);
    }

    private void SortCanvases()
    {
        _canvasOrderDirty = false;
        for (int i = 1; i < _canvases.Count; i++)
        {
            UiCanvas item = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], item) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = item;
        }
    }

    private static int Compare(UiCanvas a, UiCanvas b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.RegistrationIndex.CompareTo(b.RegistrationIndex);
    }
}
