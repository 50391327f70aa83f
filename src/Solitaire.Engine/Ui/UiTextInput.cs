using System.Numerics;
using System.Text;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;

namespace Solitaire.Engine.Ui;

/// <summary>
/// A text field, one line or several. A press on it gives it keyboard focus (and sets
/// <see cref="InputState.TextFocus"/>, so key shortcuts stop); a press anywhere else, Escape (which
/// raises <see cref="Cancelled"/>), or Enter on a single line (which raises <see cref="Submitted"/>)
/// takes the focus away. While focused it inserts the frame's <see cref="InputState.TypedText"/>
/// (control characters dropped) at the caret; Left and Right move the caret a character, Home and End
/// to the start and end of its line, Backspace and Delete remove the character before and after it,
/// and Ctrl+V pastes the clipboard's text. Enter on a multi-line field starts a new line, unless
/// <see cref="EnterSubmits"/> is set: then Enter submits and Shift+Enter starts a new line.
/// <see cref="MaxLength"/> (0 for none) caps the length in UTF-16 units without splitting a surrogate
/// pair. A multi-line field wraps at spaces to its width and shows the last lines when they do not all
/// fit (or, with the caret further up, the lines from the caret's); a single line shows the end of
/// the text, or the part from the caret when the caret is before that end.
/// </summary>
public sealed class UiTextInput : UiElement, IColorTarget
{
    private string _text = "";
    private int _caret;
    private float _caretEpoch;

    // what is drawn, rebuilt when the text, the font size, the box or the measurer changes
    private string? _laidText;
    private float _laidPx = -1f, _laidWidth = -1f, _laidHeight = -1f;
    private int _laidCaret = -1;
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

    /// <summary>On a multi-line field, Enter submits and Shift+Enter starts a new line.</summary>
    public bool EnterSubmits { get; set; }

    /// <summary>Where the caret stands, as an index into <see cref="Text"/> (0 to its length).</summary>
    public int CaretIndex
    {
        get => _caret;
        set => _caret = StepOverPair(Math.Clamp(value, 0, _text.Length), back: true);
    }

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

    /// <summary>Raised when Enter is pressed in a single-line field (or one that <see cref="EnterSubmits"/>).</summary>
    public event Action<string>? Submitted;

    /// <summary>Raised when Escape takes the focus away.</summary>
    public event Action? Cancelled;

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
        _caret = _text.Length;
        _caretEpoch = Created ? Scene.Clock.RealTime : 0f;
    }

    /// <summary>An index inside a surrogate pair moves to the pair's start (or its end).</summary>
    private int StepOverPair(int index, bool back)
    {
        if (index <= 0 || index >= _text.Length || !char.IsLowSurrogate(_text[index]) || !char.IsHighSurrogate(_text[index - 1])) return index;
        return back ? index - 1 : index + 1;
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
            Cancelled?.Invoke();
            return;
        }

        int caretBefore = _caret;
        string textBefore = _text;
        string? typed = input.TypedText;
        if (!string.IsNullOrEmpty(typed)) Insert(typed);
        if (input.GetKeyDown(Key.Backspace)) Backspace();
        if (input.GetKeyDown(Key.Delete)) DeleteForward();
        if (input.GetKeyDown(Key.Left)) _caret = StepOverPair(Math.Max(0, _caret - 1), back: true);
        if (input.GetKeyDown(Key.Right)) _caret = StepOverPair(Math.Min(_text.Length, _caret + 1), back: false);
        if (input.GetKeyDown(Key.Home)) _caret = LineStart(_caret);
        if (input.GetKeyDown(Key.End)) _caret = LineEnd(_caret);
        if (input.GetKeyDownWithCtrl(Key.V)) Paste(ui.Clipboard?.GetText());
        if (_caret != caretBefore || !ReferenceEquals(_text, textBefore)) RestartCaret(ui.RealTime);
        if (input.GetKeyDown(Key.Enter))
        {
            bool newLine = Multiline && (!EnterSubmits || input.GetKeyDownWithShift(Key.Enter));
            if (newLine)
            {
                Insert("\n");
            }
            else
            {
                ui.SetFocus(null);
                Submitted?.Invoke(_text);
            }
        }
    }

    private int LineStart(int index) => Multiline && index > 0 ? _text.LastIndexOf('\n', index - 1) + 1 : 0;

    private int LineEnd(int index)
    {
        if (!Multiline) return _text.Length;
        int next = _text.IndexOf('\n', index);
        return next < 0 ? _text.Length : next;
    }

    /// <summary>Pasted text: line breaks of any system become the field's (spaces on a single line), tabs spaces.</summary>
    private void Paste(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        string normal = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Replace('\t', ' ');
        if (!Multiline) normal = normal.Replace('\n', ' ');
        Insert(normal);
    }

    /// <summary>Inserts what fits of <paramref name="typed"/> at the caret and moves the caret after it.</summary>
    private void Insert(string typed)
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
        int at = _caret;
        Text = _text.Insert(at, added.ToString());
        _caret = at + added.Length;
    }

    private void Backspace()
    {
        if (_caret == 0) return;
        int cut = _caret - 1;
        if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1])) cut--;
        Remove(cut, _caret - cut);
        _caret = cut;
    }

    private void DeleteForward()
    {
        if (_caret >= _text.Length) return;
        int count = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
        int at = _caret;
        Remove(at, count);
        _caret = at;
    }

    private void Remove(int start, int count)
    {
        Text = _text.Remove(start, count);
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
        int caret = _text.Length == 0 ? 0 : _caret;
        if (ReferenceEquals(shown, _laidText) && px == _laidPx && box.Width == _laidWidth && box.Height == _laidHeight && ReferenceEquals(m, _laidWith) && caret == _laidCaret)
        {
            UpdateCaretPosition(box);
            return;
        }

        _laidText = shown;
        _laidPx = px;
        _laidWidth = box.Width;
        _laidHeight = box.Height;
        _laidWith = m;
        _laidCaret = caret;
        _lineHeight = m.Measure("Ag", px, Bold).Y;
        if (Multiline) LayOutLines(m, shown, caret, px, box);
        else LayOutLine(m, shown, caret, px, box.Width);
        _displaySize = _display.Length == 0 ? new Vector2(0f, _lineHeight) : m.Measure(_display, px, Bold);
        if (_displaySize.Y < _lineHeight) _displaySize.Y = _lineHeight;
        UpdateCaretPosition(box);
    }

    private void UpdateCaretPosition(RectF box)
    {
        Vector2 origin = Multiline ? box.Position : new Vector2(box.X, box.Y + ((box.Height - _displaySize.Y) * 0.5f));
        CaretPosition = _text.Length == 0 ? origin : origin + _caretOffset;
    }

    /// <summary>
    /// One line: the whole text when it fits; else the longest end that fits, when the caret is in it;
    /// else the longest part from the caret on.
    /// </summary>
    private void LayOutLine(ITextMeasurer m, string text, int caret, float px, float width)
    {
        int start = TailStart(m, text, px, width);
        if (caret >= start)
        {
            _display = text[start..];
            _caretOffset = new Vector2(Width(m, text, start, caret, px), 0f);
            return;
        }

        int end = caret;
        while (end < text.Length)
        {
            int next = end + (char.IsHighSurrogate(text[end]) && end + 1 < text.Length ? 2 : 1);
            if (m.Measure(text[caret..next], px, Bold).X > width) break;
            end = next;
        }

        _display = text[caret..end];
        _caretOffset = Vector2.Zero;
    }

    /// <summary>Where the longest end of <paramref name="text"/> that fits in <paramref name="width"/> starts.</summary>
    private int TailStart(ITextMeasurer m, string text, float px, float width)
    {
        if (text.Length == 0 || m.Measure(text, px, Bold).X <= width) return 0;
        for (int start = 1; start < text.Length; start++)
        {
            if (char.IsLowSurrogate(text[start])) continue;
            if (m.Measure(text[start..], px, Bold).X <= width) return start;
        }

        return text.Length;
    }

    private float Width(ITextMeasurer m, string text, int start, int end, float px) =>
        end <= start ? 0f : m.Measure(text[start..end], px, Bold).X;

    /// <summary>
    /// Several lines: the text broken into lines that fit the width; the last lines that fit the
    /// height are shown, or, when the caret is on a line above them, the lines from the caret's.
    /// </summary>
    private void LayOutLines(ITextMeasurer m, string text, int caret, float px, RectF box)
    {
        if (text.Length == 0)
        {
            _display = "";
            _caretOffset = Vector2.Zero;
            return;
        }

        var lines = new List<(int Start, int End)>();
        int paragraph = 0;
        while (true)
        {
            int end = text.IndexOf('\n', paragraph);
            WrapParagraph(m, text, paragraph, end < 0 ? text.Length : end, px, box.Width, lines);
            if (end < 0) break;
            paragraph = end + 1;
        }

        int caretLine = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Start <= caret) caretLine = i;
        }

        int fit = _lineHeight > 0f ? Math.Max(1, (int)MathF.Floor((box.Height + 0.01f) / _lineHeight)) : lines.Count;
        int first = Math.Max(0, lines.Count - fit);
        if (caretLine < first) first = caretLine;
        int last = Math.Min(lines.Count, first + fit);
        var shown = new StringBuilder();
        for (int i = first; i < last; i++)
        {
            if (i > first) shown.Append('\n');
            shown.Append(text, lines[i].Start, lines[i].End - lines[i].Start);
        }

        _display = shown.ToString();
        (int lineStart, int lineEnd) = lines[caretLine];
        _caretOffset = new Vector2(Width(m, text, lineStart, Math.Min(caret, lineEnd), px), (caretLine - first) * _lineHeight);
    }

    /// <summary>
    /// Breaks text[start..end) (no line breaks in it) into lines that fit the width, as index ranges
    /// of the text: at spaces, dropping the spaces where a line breaks, and between characters for a
    /// word wider than the field.
    /// </summary>
    private void WrapParagraph(ITextMeasurer m, string text, int start, int end, float px, float width, List<(int, int)> lines)
    {
        int lineStart = start, lineEnd = start;
        int i = start;
        while (i < end)
        {
            // the next word with the spaces before it
            int wordEnd = i;
            while (wordEnd < end && text[wordEnd] == ' ') wordEnd++;
            int trimmed = wordEnd;
            while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
            if (m.Measure(text[lineStart..wordEnd], px, Bold).X <= width)
            {
                lineEnd = wordEnd;
            }
            else if (lineEnd > lineStart && m.Measure(text[trimmed..wordEnd], px, Bold).X <= width)
            {
                lines.Add((lineStart, lineEnd));
                lineStart = trimmed;
                lineEnd = wordEnd;
            }
            else
            {
                // a word wider than the field: break it between characters
                if (lineEnd > lineStart) lines.Add((lineStart, lineEnd));
                lineStart = lineEnd = trimmed;
                for (int k = trimmed; k < wordEnd; k++)
                {
                    if (lineEnd > lineStart && !char.IsLowSurrogate(text[k]) && m.Measure(text[lineStart..(k + 1)], px, Bold).X > width)
                    {
                        lines.Add((lineStart, lineEnd));
                        lineStart = k;
                    }

                    lineEnd = k + 1;
                }
            }

            i = wordEnd;
        }

        lines.Add((lineStart, lineEnd));
    }
}
