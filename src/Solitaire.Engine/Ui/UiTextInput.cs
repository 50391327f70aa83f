using System.Numerics;
using System.Text;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;

namespace Solitaire.Engine.Ui;

/// <summary>
/// A text field, one line or several. A press on it gives it keyboard focus (and sets
/// <see cref="InputState.TextFocus"/>, so key shortcuts stop); a press anywhere else, Escape, or
/// Enter on a single line (which raises <see cref="Submitted"/>) takes the focus away. While focused
/// it appends the frame's <see cref="InputState.TypedText"/> (control characters dropped),
/// Backspace removes the last character and Enter on a multi-line field starts a new line. The caret
/// stays at the end of the text. <see cref="MaxLength"/> (0 for none) caps the length in UTF-16
/// units without splitting a surrogate pair. A multi-line field wraps at spaces to its width and
/// shows the last lines when they do not all fit; a single line shows the end of the text.
/// </summary>
public sealed class UiTextInput : UiElement, IColorTarget
{
    private string _text = "";
    private float _caretEpoch;

    // what is drawn, rebuilt when the text, the font size, the box or the measurer changes
    private string? _laidText;
    private float _laidPx = -1f, _laidWidth = -1f, _laidHeight = -1f;
    private ITextMeasurer? _laidWith;
    private string _display = "";
    private Vector2 _displaySize;
    private Vector2 _caretOffset;
    private float _lineHeight;

    public string Text
    {
        get => _text;
        set
        {
            string before = _text;
            SetTextWithoutNotify(value);
            if (!string.Equals(before, _text, StringComparison.Ordinal)) ValueChanged?.Invoke(_text);
        }
    }

    public string Placeholder { get; set; } = "";
    public bool Multiline { get; set; }

    /// <summary>Longest text in UTF-16 units; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    public bool Bold { get; set; }

    /// <summary>The text colour.</summary>
    public Color4 Color { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);

    public Color4 PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public Color4 CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>Space between the rect's edges and the text, canvas units.</summary>
    public float Padding { get; set; } = 12f;

    public bool Interactable { get; set; } = true;

    /// <summary>Raised when the text changes, by typing or through <see cref="Text"/>.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised when Enter is pressed in a single-line field.</summary>
    public event Action<string>? Submitted;

    public bool IsFocused => Created && Scene.Ui.FocusedInput == this;

    public void Focus()
    {
        if (IsLive && EffectivelyInteractable) Scene.Ui.SetFocus(this);
    }

    public void Blur()
    {
        if (IsFocused) Scene.Ui.SetFocus(null);
    }

    public void SetTextWithoutNotify(string? value)
    {
        value ??= "";
        if (!Multiline && value.AsSpan().IndexOfAny('\n', '\r') >= 0) value = value.Replace("\r", "", StringComparison.Ordinal).Replace('\n', ' ');
        _text = Truncate(value, MaxLength);
        _caretEpoch = Created ? Scene.Clock.RealTime : 0f;
    }

    private static string Truncate(string value, int maxLength)
    {
        if (maxLength <= 0 || value.Length <= maxLength) return value;
        int cut = maxLength;
        if (char.IsHighSurrogate(value[cut - 1])) cut--;
        return value[..cut];
    }

    private protected override bool SelfInteractable => Interactable;

    internal override bool BlocksPointer => true;
    internal override bool IsInteractive => true;

    internal override void PointerPressed(UiSystem ui, Vector2 screen)
    {
        if (EffectivelyInteractable) ui.SetFocus(this);
    }

    internal void RestartCaret(float now) => _caretEpoch = now;

    /// <summary>Applies the frame's keyboard input; called by the UI while this field has focus.</summary>
    internal void HandleKeyboard(UiSystem ui, InputState input)
    {
        if (input.GetKeyDown(Key.Escape))
        {
            ui.SetFocus(null);
            return;
        }

        string? typed = input.TypedText;
        if (!string.IsNullOrEmpty(typed)) Type(typed);
        if (input.GetKeyDown(Key.Backspace)) Backspace();
        if (input.GetKeyDown(Key.Enter))
        {
            if (Multiline)
            {
                Type("\n");
            }
            else
            {
                ui.SetFocus(null);
                Submitted?.Invoke(_text);
            }
        }
    }

    private void Type(string typed)
    {
        int room = MaxLength > 0 ? MaxLength - _text.Length : int.MaxValue;
        if (room <= 0) return;
        StringBuilder? added = null;
        for (int i = 0; i < typed.Length && room > 0; i++)
        {
            char c = typed[i];
            bool newline = c == '\n' && Multiline;
            if (char.IsControl(c) && !newline) continue;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= typed.Length || !char.IsLowSurrogate(typed[i + 1])) continue;
                if (room < 2) break;
                added ??= new StringBuilder();
                added.Append(c).Append(typed[i + 1]);
                room -= 2;
                i++;
                continue;
            }

            if (char.IsLowSurrogate(c)) continue;
            added ??= new StringBuilder();
            added.Append(c);
            room--;
        }

        if (added is null) return;
        Text = _text + added.ToString();
    }

    private void Backspace()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1])) cut--;
        Text = _text[..cut];
    }

    internal override void Draw(UiSystem ui, RenderList list)
    {
        UiRect r = Rect;
        float scale = r.PassPixelScale;
        float px = FontSize * scale;
        float pad = Padding * scale;
        RectF outer = r.PassScreen;
        var box = new RectF(outer.X + pad, outer.Y + pad, MathF.Max(0f, outer.Width - (2f * pad)), MathF.Max(0f, outer.Height - (2f * pad)));
        bool empty = _text.Length == 0;
        string shown = empty ? Placeholder : _text;
        Relayout(ui, shown, px, box);

        Vector2 origin = Multiline ? box.Position : new Vector2(box.X, box.Y + ((box.Height - _displaySize.Y) * 0.5f));
        if (_display.Length > 0)
        {
            Color4 c = WithPassAlpha(empty ? PlaceholderColor : Color);
            AddText(list, _display, origin, _displaySize, c, px, Bold, TextAlign.Left, r.PassRotation);
        }

        if (IsFocused && CaretVisible(ui))
        {
            Vector2 caret = empty ? origin : origin + _caretOffset;
            float width = MathF.Max(1f, px * 0.08f);
            AddRect(list, new RectF(caret.X, caret.Y, width, _lineHeight), WithPassAlpha(CaretColor), 0f, r.PassRotation);
        }
    }

    private bool CaretVisible(UiSystem ui) => (ui.RealTime - _caretEpoch) % 1f < 0.5f;

    /// <summary>Real seconds until the caret next blinks on or off.</summary>
    internal float SecondsUntilCaretBlink(float now) => 0.5f - ((now - _caretEpoch) % 0.5f);

    /// <summary>Where the caret is drawn, in screen pixels, as of the last draw (for tests and the host).</summary>
    public Vector2 CaretPosition { get; private set; }

    private void Relayout(UiSystem ui, string shown, float px, RectF box)
    {
        ITextMeasurer m = ui.Measurer;
        if (ReferenceEquals(shown, _laidText) && px == _laidPx && box.Width == _laidWidth && box.Height == _laidHeight && ReferenceEquals(m, _laidWith))
        {
            UpdateCaretPosition(box);
            return;
        }

        _laidText = shown;
        _laidPx = px;
        _laidWidth = box.Width;
        _laidHeight = box.Height;
        _laidWith = m;
        _lineHeight = m.Measure("Ag", px, Bold).Y;
        _display = Multiline ? Wrap(m, shown, px, box) : Tail(m, shown, px, box.Width);
        _displaySize = _display.Length == 0 ? new Vector2(0f, _lineHeight) : m.Measure(_display, px, Bold);
        if (_displaySize.Y < _lineHeight) _displaySize.Y = _lineHeight;
        int lastBreak = _display.LastIndexOf('\n');
        string lastLine = lastBreak < 0 ? _display : _display[(lastBreak + 1)..];
        int lines = 1;
        foreach (char c in _display)
        {
            if (c == '\n') lines++;
        }

        _caretOffset = new Vector2(lastLine.Length == 0 ? 0f : m.Measure(lastLine, px, Bold).X, (lines - 1) * _lineHeight);
        UpdateCaretPosition(box);
    }

    private void UpdateCaretPosition(RectF box)
    {
        Vector2 origin = Multiline ? box.Position : new Vector2(box.X, box.Y + ((box.Height - _displaySize.Y) * 0.5f));
        CaretPosition = _text.Length == 0 ? origin : origin + _caretOffset;
    }

    /// <summary>The longest end of <paramref name="text"/> that fits in <paramref name="width"/>.</summary>
    private string Tail(ITextMeasurer m, string text, float px, float width)
    {
        if (text.Length == 0 || m.Measure(text, px, Bold).X <= width) return text;
        for (int start = 1; start < text.Length; start++)
        {
            if (char.IsLowSurrogate(text[start])) continue;
            string tail = text[start..];
            if (m.Measure(tail, px, Bold).X <= width) return tail;
        }

        return "";
    }

    /// <summary>Breaks the text into lines that fit the width and keeps the last lines that fit the height.</summary>
    private string Wrap(ITextMeasurer m, string text, float px, RectF box)
    {
        if (text.Length == 0) return text;
        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            WrapParagraph(m, paragraph, px, box.Width, lines);
        }

        float lineHeight = m.Measure("Ag", px, Bold).Y;
        int fit = lineHeight > 0f ? Math.Max(1, (int)MathF.Floor((box.Height + 0.01f) / lineHeight)) : lines.Count;
        int first = Math.Max(0, lines.Count - fit);
        return string.Join('\n', lines.GetRange(first, lines.Count - first));
    }

    private void WrapParagraph(ITextMeasurer m, string paragraph, float px, float width, List<string> lines)
    {
        var line = new StringBuilder();
        int i = 0;
        while (i < paragraph.Length)
        {
            // the next word with the spaces before it
            int end = i;
            while (end < paragraph.Length && paragraph[end] == ' ') end++;
            while (end < paragraph.Length && paragraph[end] != ' ') end++;
            string word = paragraph[i..end];
            string candidate = line.ToString() + word;
            if (m.Measure(candidate, px, Bold).X <= width)
            {
                line.Clear().Append(candidate);
            }
            else if (line.Length > 0 && m.Measure(word.TrimStart(' '), px, Bold).X <= width)
            {
                lines.Add(line.ToString());
                line.Clear().Append(word.TrimStart(' '));
            }
            else
            {
                // a word wider than the field: break it between characters
                if (line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }

                foreach (char c in word.TrimStart(' '))
                {
                    if (line.Length > 0 && !char.IsLowSurrogate(c) && m.Measure(line.ToString() + c, px, Bold).X > width)
                    {
                        lines.Add(line.ToString());
                        line.Clear();
                    }

                    line.Append(c);
                }
            }

            i = end;
        }

        lines.Add(line.ToString());
    }
}
