using System.Numerics;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Facts;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;

namespace Solitaire.Engine.Tests.Ui;

/// <summary>A real scene with one canvas, stepped frame by frame with pointer and key snapshots.</summary>
public sealed class UiFixture
{
    public const float Dt = 1f / 60f;

    public UiFixture(int width = 540, int height = 960)
        : this(new MemoryClipboard(), width, height)
    {
    }

    public UiFixture(IClipboard clipboard, int width = 540, int height = 960)
    {
        Screen = new ScreenInfo { Width = width, Height = height };
        Scene = new Scene(new EngineServices { Log = new MemoryLog(), Screen = Screen, Clipboard = clipboard });
        Canvas = UiBuilder.Canvas(Scene, "Canvas");
        Probe = Scene.CreateObject("Table").AddComponent<PointerProbe>();
    }

    public Scene Scene { get; }
    public ScreenInfo Screen { get; }
    public UiCanvas Canvas { get; }
    public PointerProbe Probe { get; }
    public RenderList List { get; } = new();
    public Vector2 Pointer { get; private set; }

    public void Frame(InputSnapshot snapshot, float dt = Dt)
    {
        Pointer = snapshot.PointerPosition;
        Scene.Step(snapshot, dt);
    }

    public void Idle(float dt = Dt) => Frame(new InputSnapshot { PointerPosition = Pointer }, dt);

    public void Move(Vector2 p, bool held = false, float dt = Dt) => Frame(new InputSnapshot { PointerPosition = p, PrimaryHeld = held }, dt);

    public void Down(Vector2 p) => Frame(new InputSnapshot { PointerPosition = p, PrimaryDown = true, PrimaryHeld = true });

    public void Up(Vector2 p) => Frame(new InputSnapshot { PointerPosition = p, PrimaryUp = true });

    /// <summary>Press in one frame and release in the next, at the same point.</summary>
    public void Click(Vector2 p)
    {
        Down(p);
        Up(p);
    }

    public void Keys(Key key) => Frame(new InputSnapshot { PointerPosition = Pointer, KeysDown = default(KeySet).With(key) });

    public void Keys(params Key[] keys)
    {
        KeySet set = default;
        foreach (Key k in keys) set = set.With(k);
        Frame(new InputSnapshot { PointerPosition = Pointer, KeysDown = set });
    }

    /// <summary>One key going down with Ctrl and/or Shift held.</summary>
    public void KeyWith(Key key, bool ctrl = false, bool shift = false)
    {
        KeySet set = default(KeySet).With(key);
        Frame(new InputSnapshot
        {
            PointerPosition = Pointer,
            KeysDown = set,
            KeysDownWithCtrl = ctrl ? set : default,
            KeysDownWithShift = shift ? set : default,
        });
    }

    public void Type(string text) => Frame(new InputSnapshot { PointerPosition = Pointer, TypedText = text });

    public RenderList Render()
    {
        Scene.Render(List);
        return List;
    }

    public static Vector2 CenterOf(UiElement e) => e.Rect.ScreenRect.Center;
}

/// <summary>Stands for the table below the UI: counts the pointer events it is allowed to see.</summary>
public sealed class PointerProbe : Component
{
    public int Downs;
    public int Helds;
    public int Ups;

    protected internal override void OnFrame()
    {
        if (Scene.Input.GetPointerDown()) Downs++;
        if (Scene.Input.GetPointerHeld()) Helds++;
        if (Scene.Input.GetPointerUp()) Ups++;
    }
}

/// <summary>A measurer with round numbers: 10 px per character per 20 px of font, 20 px per line.</summary>
public sealed class FixedMeasurer : ITextMeasurer
{
    public int Calls;

    public Vector2 Measure(string text, float fontSizePx, bool bold)
    {
        Calls++;
        int lines = 1, longest = 0, current = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }

            current++;
            longest = Math.Max(longest, current);
        }

        float k = fontSizePx / 20f;
        return new Vector2(longest * 10f * k, lines * 20f * k);
    }
}

/// <summary>
/// Measures as a font rasterised at whole pixel sizes does: the size is rounded up to the next whole
/// pixel, and every character is half that wide. Shrinking by the ratio of widths can then land a
/// little too wide.
/// </summary>
public sealed class WholePixelMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSizePx, bool bold)
    {
        float px = MathF.Ceiling(fontSizePx - 0.001f);
        return new Vector2(text.Length * 0.5f * px, 1.2f * px);
    }
}
