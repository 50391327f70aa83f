using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Solitaire.Desktop.Art;

/// <summary>
/// Paints the game's pictures from their names: the 52 card faces, the back, the two slots, the
/// stock's redeal icon and its count of cards left, the spark, the star, the switch knobs and the gear. Everything is drawn in
/// code at the requested pixel size, so the cards stay crisp at any window size.
/// </summary>
internal sealed class ArtPainter(GlyphPainter glyphs)
{
    public static readonly Rgba Red = Rgba.Hex(0xD0283A);
    public static readonly Rgba Black = Rgba.Hex(0x1D2430);

    private static readonly string[] SuitGlyphs = ["\u2663", "\u2666", "\u2665", "\u2660"];

    /// <summary>Pip centres for ranks 2–10: column (0 left, 1 middle, 2 right) and row 0..1 down the pip area.</summary>
    private static readonly (int Column, float Row)[][] PipLayouts =
    [
        [],
        [],
        [(1, 0f), (1, 1f)],
        [(1, 0f), (1, 0.5f), (1, 1f)],
        [(0, 0f), (2, 0f), (0, 1f), (2, 1f)],
        [(0, 0f), (2, 0f), (1, 0.5f), (0, 1f), (2, 1f)],
        [(0, 0f), (2, 0f), (0, 0.5f), (2, 0.5f), (0, 1f), (2, 1f)],
        [(0, 0f), (2, 0f), (1, 0.25f), (0, 0.5f), (2, 0.5f), (0, 1f), (2, 1f)],
        [(0, 0f), (2, 0f), (1, 0.25f), (0, 0.5f), (2, 0.5f), (1, 0.75f), (0, 1f), (2, 1f)],
        [(0, 0f), (2, 0f), (0, 1f / 3f), (2, 1f / 3f), (1, 0.5f), (0, 2f / 3f), (2, 2f / 3f), (0, 1f), (2, 1f)],
        [(0, 0f), (2, 0f), (1, 1f / 6f), (0, 1f / 3f), (2, 1f / 3f), (0, 2f / 3f), (2, 2f / 3f), (1, 5f / 6f), (0, 1f), (2, 1f)],
    ];

    public static string SuitGlyph(CardSuit suit) => SuitGlyphs[(int)suit];

    /// <summary>Room kept around a picture for its shadow, on each side, as a fraction of its width (cards only).</summary>
    public static float ShadowRoom(ArtKind kind) => kind is ArtKind.CardFace or ArtKind.CardBack ? 0.06f : 0f;

    /// <summary>The picture with <paramref name="padX"/> and <paramref name="padY"/> pixels of room on each side holding its soft shadow.</summary>
    public Canvas PaintWithShadow(ArtName art, int width, int height, int padX, int padY, PaintScratch? scratch = null)
    {
        int outerWidth = width + (2 * padX), outerHeight = height + (2 * padY);
        var canvas = new Canvas(outerWidth, outerHeight, scratch?.Outer(outerWidth * outerHeight * 4));
        float softness = MathF.Max(1f, MathF.Min(padX, padY) * 0.55f);
        var body = new RoundRect(padX, padY + (width * 0.018f), width, height, width * 0.07f);
        canvas.FillSoft(body, new Rgba(0.02f, 0.08f, 0.04f, 0.45f), softness);
        canvas.Draw(Paint(art, width, height, scratch), padX, padY);
        return canvas;
    }

    /// <summary>The picture, painted into <paramref name="scratch"/>'s memory when given (valid until its next use).</summary>
    public Canvas Paint(ArtName art, int width, int height, PaintScratch? scratch = null)
    {
        var canvas = new Canvas(width, height, scratch?.Inner(width * height * 4));
        switch (art.Kind)
        {
            case ArtKind.CardFace: PaintFace(canvas, art); break;
            case ArtKind.CardBack: PaintBack(canvas); break;
            case ArtKind.FoundationSlot: PaintSlot(canvas, foundation: true); break;
            case ArtKind.ColumnSlot: PaintSlot(canvas, foundation: false); break;
            case ArtKind.StockButton: PaintRedeal(canvas); break;
            case ArtKind.StockCount: PaintCount(canvas, art.Rank); break;
            case ArtKind.Spark: PaintSpark(canvas); break;
            case ArtKind.Star: PaintStar(canvas); break;
            case ArtKind.SwitchOn: PaintKnob(canvas, on: true); break;
            case ArtKind.SwitchOff: PaintKnob(canvas, on: false); break;
            case ArtKind.Gear: PaintGear(canvas); break;
            case ArtKind.Bar: canvas.Fill(new RoundRect(0f, 0f, width, height, 0f), Rgba.White); break;
            default: canvas.Fill(new RoundRect(0f, 0f, width, height, width * 0.07f), Rgba.White); break;
        }

        return canvas;
    }

    private static float Radius(Canvas c) => c.Width * 0.07f;

    private void PaintFace(Canvas c, ArtName art)
    {
        float w = c.Width, h = c.Height;
        var card = new RoundRect(0f, 0f, w, h, Radius(c));
        c.FillVertical(card, Rgba.Hex(0xFFFFFF), Rgba.Hex(0xF3F4F6), 0f, h);
        float border = MathF.Max(1f, w * 0.014f);
        c.Fill(new Outline<RoundRect>(new RoundRect(border * 0.5f, border * 0.5f, w - border, h - border, Radius(c) - (border * 0.5f)), border), Rgba.Hex(0xAEB4BE, 0.9f));

        Rgba ink = art.IsRed ? Red : Black;
        string suit = SuitGlyph(art.Suit);
        PaintIndex(c, art.RankText, suit, ink);

        if (art.Rank == 1)
        {
            DrawCentred(c, suit, false, h * 0.34f, w * 0.5f, h * 0.5f, ink, rotate180: false);
        }
        else if (art.Rank <= 10)
        {
            float pip = h * (art.Rank >= 9 ? 0.106f : 0.118f);
            float top = h * 0.3f, bottom = h * 0.7f;
            foreach ((int column, float row) in PipLayouts[art.Rank])
            {
                float x = w * (column switch { 0 => 0.29f, 1 => 0.5f, _ => 0.71f });
                float y = top + ((bottom - top) * row);
                DrawCentred(c, suit, false, pip, x, y, ink, rotate180: row > 0.5f);
            }
        }
        else
        {
            PaintCourt(c, art, suit, ink);
        }
    }

    /// <summary>Rank and a small suit side by side in the top-left corner, and turned half round in the bottom-right.</summary>
    private void PaintIndex(Canvas c, string rank, string suit, in Rgba ink)
    {
        float w = c.Width, h = c.Height;
        GlyphMask rankMask = glyphs.Mask(rank, glyphs.SizeForInkHeight(rank == "Q" ? "O" : rank, true, h * 0.158f), true);
        GlyphMask suitMask = glyphs.Mask(suit, glyphs.SizeForInkHeight(suit, false, h * 0.122f), false);
        int x = (int)MathF.Round(w * 0.07f), y = (int)MathF.Round(h * 0.045f);
        int gap = Math.Max(1, (int)MathF.Round(w * 0.025f));
        int suitX = x + rankMask.Width + gap;
        int suitY = y + ((rankMask.Height - suitMask.Height) / 2);
        int right = c.Width, bottom = c.Height;

        c.BlendMask(rankMask.Pixels, rankMask.Width, rankMask.Height, x, y, ink);
        c.BlendMask(suitMask.Pixels, suitMask.Width, suitMask.Height, suitX, suitY, ink);
        c.BlendMask(rankMask.Pixels, rankMask.Width, rankMask.Height, right - x - rankMask.Width, bottom - y - rankMask.Height, ink, rotate180: true);
        c.BlendMask(suitMask.Pixels, suitMask.Width, suitMask.Height, right - suitX - suitMask.Width, bottom - suitY - suitMask.Height, ink, rotate180: true);
    }

    /// <summary>
    /// Jack, queen and king: a double-ended figure in a tinted frame, the same either way up. Each
    /// half is a bust in a robe of the suit colour with the suit on its chest; the king wears a crown
    /// and a beard, the queen long hair and a tiara, the jack a feathered cap.
    /// </summary>
    private void PaintCourt(Canvas c, ArtName art, string suit, in Rgba ink)
    {
        float w = c.Width, h = c.Height;
        float left = w * 0.14f, top = h * 0.215f, fw = w * 0.72f, fh = h * 0.57f;
        Rgba tint = art.IsRed ? Rgba.Hex(0xFBE8EA) : Rgba.Hex(0xE6EDF6);
        var frame = new RoundRect(left, top, fw, fh, w * 0.06f);
        c.Fill(frame, tint);

        var figure = new CourtFigure(c, w * 0.5f, h * 0.5f, fh * 0.5f, Flip: false);
        PaintBust(figure, art.Rank, suit, ink);
        PaintBust(figure with { Flip = true }, art.Rank, suit, ink);

        float line = MathF.Max(1f, w * 0.014f);
        c.Fill(new RoundRect(left + (w * 0.03f), (h * 0.5f) - (line * 0.5f), fw - (w * 0.06f), line, 0f), ink.WithAlpha(0.6f));
        c.Fill(new Outline<RoundRect>(frame, line), ink.WithAlpha(0.7f));
        float inset = w * 0.025f;
        c.Fill(new Outline<RoundRect>(new RoundRect(left + inset, top + inset, fw - (2 * inset), fh - (2 * inset), w * 0.04f), line * 0.6f), ink.WithAlpha(0.3f));
    }

    /// <summary>One half of a court figure, standing on the card's middle line, in units of the half frame's height.</summary>
    private void PaintBust(in CourtFigure f, int rank, string suit, in Rgba ink)
    {
        var face = Rgba.Hex(0xFFF8F0);
        Rgba light = Rgba.Lerp(ink, Rgba.White, 0.8f);
        Rgba trim = Rgba.Lerp(ink, Rgba.White, 0.55f);
        Rgba line = ink;
        float stroke = MathF.Max(1f, f.Unit * 0.022f);

        // the head and what it wears, a little larger than the robe would give it
        CourtFigure g = f.Around(0.6f, 0.57f, 1.15f);

        // hair behind the head
        if (rank == 12) f.Canvas.Fill(g.Box(0f, 0.55f, 0.29f, 0.29f, 0.22f), ink);
        if (rank == 11)
        {
            f.Canvas.Fill(g.Circle(-0.19f, 0.55f, 0.075f), ink);
            f.Canvas.Fill(g.Circle(0.19f, 0.55f, 0.075f), ink);
        }

        // robe, collar and placket, the suit on the chest
        Polygon robe = f.Polygon([(-0.6f, 0f), (-0.6f, 0.17f), (-0.45f, 0.32f), (-0.15f, 0.39f), (0.15f, 0.39f), (0.45f, 0.32f), (0.6f, 0.17f), (0.6f, 0f)]);
        f.Canvas.Fill(robe, ink);
        f.Canvas.Fill(f.Polygon([(-0.45f, 0.32f), (-0.15f, 0.39f), (-0.18f, 0.33f), (-0.49f, 0.25f)]), trim);
        f.Canvas.Fill(f.Polygon([(0.45f, 0.32f), (0.15f, 0.39f), (0.18f, 0.33f), (0.49f, 0.25f)]), trim);
        f.Canvas.Fill(f.Polygon([(-0.15f, 0.39f), (0f, 0.12f), (0.15f, 0.39f)]), light);
        f.Canvas.Fill(f.Box(0f, 0.06f, 0.04f, 0.06f, 0.02f), trim);
        f.Text(glyphs, suit, 0.34f, 0.15f, 0.17f, light);
        f.Text(glyphs, suit, -0.34f, 0.15f, 0.17f, light);

        // neck and face
        f.Canvas.Fill(f.Box(0f, 0.4f, 0.07f, 0.05f, 0.02f), face);
        f.Canvas.Fill(g.Circle(0f, 0.6f, 0.21f), face);
        f.Canvas.Fill(new Outline<Circle>(g.Circle(0f, 0.6f, 0.21f), stroke), line);
        f.Canvas.Fill(g.Circle(-0.075f, 0.625f, 0.028f), line);
        f.Canvas.Fill(g.Circle(0.075f, 0.625f, 0.028f), line);

        switch (rank)
        {
            case 13:
                f.Canvas.Fill(g.Polygon([(-0.2f, 0.53f), (-0.13f, 0.41f), (0f, 0.34f), (0.13f, 0.41f), (0.2f, 0.53f), (0.08f, 0.5f), (0f, 0.53f), (-0.08f, 0.5f)]), ink);
                f.Canvas.Fill(g.Polygon([(-0.21f, 0.74f), (-0.24f, 0.88f), (-0.11f, 0.81f), (0f, 0.9f), (0.11f, 0.81f), (0.24f, 0.88f), (0.21f, 0.74f)]), ink);
                f.Canvas.Fill(g.Box(0f, 0.755f, 0.215f, 0.024f, 0f), trim);
                foreach (float x in (ReadOnlySpan<float>)[-0.24f, 0f, 0.24f]) f.Canvas.Fill(g.Circle(x, x == 0f ? 0.9f : 0.88f, 0.03f), light);
                break;
            case 12:
                f.Canvas.Fill(g.Box(0f, 0.52f, 0.05f, 0.013f, 0.01f), ink);
                f.Canvas.Fill(g.Polygon([(-0.17f, 0.74f), (-0.12f, 0.84f), (-0.06f, 0.79f), (0f, 0.88f), (0.06f, 0.79f), (0.12f, 0.84f), (0.17f, 0.74f)]), trim);
                f.Canvas.Fill(g.Circle(0f, 0.88f, 0.03f), light);
                for (int i = -2; i <= 2; i++) f.Canvas.Fill(f.Circle(i * 0.04f, 0.29f + (MathF.Abs(i) * 0.012f), 0.02f), trim);
                break;
            default:
                f.Canvas.Fill(g.Box(0f, 0.52f, 0.05f, 0.013f, 0.01f), ink);
                f.Canvas.Fill(g.Polygon([(-0.25f, 0.7f), (-0.21f, 0.83f), (0f, 0.89f), (0.22f, 0.83f), (0.28f, 0.7f)]), ink);
                f.Canvas.Fill(g.Box(0.02f, 0.7f, 0.28f, 0.03f, 0.02f), trim);
                f.Canvas.Fill(g.Polygon([(0.14f, 0.82f), (0.38f, 0.92f), (0.44f, 0.89f), (0.21f, 0.78f)]), light);
                f.Canvas.Fill(new Outline<Polygon>(g.Polygon([(0.14f, 0.82f), (0.38f, 0.92f), (0.44f, 0.89f), (0.21f, 0.78f)]), stroke), line);
                break;
        }
    }

    private void DrawCentred(Canvas c, string text, bool bold, float inkHeight, float cx, float cy, in Rgba ink, bool rotate180)
    {
        GlyphMask m = glyphs.Mask(text, glyphs.SizeForInkHeight(text, bold, inkHeight), bold);
        int x = (int)MathF.Round(cx - (m.Width * 0.5f));
        int y = (int)MathF.Round(cy - (m.Height * 0.5f));
        c.BlendMask(m.Pixels, m.Width, m.Height, x, y, ink, rotate180);
    }

    /// <summary>Deep blue-teal with a fine diamond lattice inside a thin light border.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PaintBack(Canvas c)
    {
        float w = c.Width, h = c.Height;
        var card = new RoundRect(0f, 0f, w, h, Radius(c));
        c.FillVertical(card, Rgba.Hex(0x17657F), Rgba.Hex(0x0B3552), 0f, h);
        c.Fill(new Outline<RoundRect>(new RoundRect(0.5f, 0.5f, w - 1f, h - 1f, Radius(c) - 0.5f), 1f), Rgba.Hex(0x062238, 0.8f));

        float inset = w * 0.075f;
        var inner = new RoundRect(inset, inset, w - (2 * inset), h - (2 * inset), Radius(c) * 0.55f);
        float spacing = MathF.Max(4f, w * 0.085f);
        float half = MathF.Max(0.45f, w * 0.006f);
        var lattice = Rgba.Hex(0x8FE3E8, 0.22f);
        var dot = Rgba.Hex(0xC9F4F1, 0.5f);
        float dotRadius = MathF.Max(0.8f, w * 0.012f);
        for (int y = 0; y < c.Height; y++)
        {
            for (int x = 0; x < c.Width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float inside = 0.5f - inner.Distance(px, py);
                if (inside <= 0f) continue;
                float u = (px + py - (w * 0.5f) - (h * 0.5f)) / spacing;
                float v = (px - py - (w * 0.5f) + (h * 0.5f)) / spacing;
                float du = MathF.Abs(u - MathF.Round(u)) * spacing * 0.70710677f;
                float dv = MathF.Abs(v - MathF.Round(v)) * spacing * 0.70710677f;
                float line = Math.Clamp(half + 0.5f - MathF.Min(du, dv), 0f, 1f);
                c.Blend(x, y, lattice, line * MathF.Min(inside, 1f));
                // dots in the middle of each diamond
                float cu = u - MathF.Floor(u) - 0.5f, cv = v - MathF.Floor(v) - 0.5f;
                float dc = MathF.Sqrt((cu * cu) + (cv * cv)) * spacing * 0.70710677f;
                c.Blend(x, y, dot, Math.Clamp(dotRadius + 0.5f - dc, 0f, 1f) * MathF.Min(inside, 1f));
            }
        }

        float stroke = MathF.Max(1f, w * 0.016f);
        c.Fill(new Outline<RoundRect>(inner, stroke), Rgba.Hex(0xE8F7F6, 0.75f));
        float inset2 = inset + (w * 0.03f);
        c.Fill(new Outline<RoundRect>(new RoundRect(inset2, inset2, w - (2 * inset2), h - (2 * inset2), Radius(c) * 0.4f), stroke * 0.6f), Rgba.Hex(0xE8F7F6, 0.3f));
    }

    /// <summary>
    /// An empty place to aim at: a slightly darkened well inside a full light rim with a dark edge
    /// on either side. The game tints the picture with the table colour, so the rim ends up lighter
    /// and the edges darker than the table whatever its colour.
    /// </summary>
    private void PaintSlot(Canvas c, bool foundation)
    {
        float w = c.Width, h = c.Height;
        float stroke = MathF.Max(1.5f, w * (foundation ? 0.03f : 0.026f));
        float edge = MathF.Max(1f, stroke * 0.6f);
        var rim = new RoundRect(edge + (stroke * 0.5f), edge + (stroke * 0.5f), w - (2f * edge) - stroke, h - (2f * edge) - stroke, Radius(c) - edge);
        var shade = new Rgba(0f, 0f, 0f, 1f);
        c.Fill(rim, shade.WithAlpha(foundation ? 0.16f : 0.12f));
        c.Fill(new Outline<RoundRect>(rim, stroke + (2f * edge)), shade.WithAlpha(0.42f));
        c.Fill(new Outline<RoundRect>(rim, stroke), Rgba.White);
        if (foundation) DrawCentred(c, "A", true, h * 0.3f, w * 0.5f, h * 0.5f, Rgba.White.WithAlpha(0.55f), rotate180: false);
    }

    /// <summary>A circular clockwise arrow on a faint disc: turn the waste back into the stock.</summary>
    private static void PaintRedeal(Canvas c)
    {
        float w = c.Width, h = c.Height;
        float cx = w * 0.5f, cy = h * 0.5f, size = MathF.Min(w, h);
        c.Fill(new Circle(cx, cy, size * 0.42f), Rgba.White.WithAlpha(0.1f));
        c.Fill(new Outline<Circle>(new Circle(cx, cy, size * 0.42f), MathF.Max(1f, size * 0.02f)), Rgba.White.WithAlpha(0.3f));

        var icon = Rgba.Hex(0xF4F7F5);
        float radius = size * 0.22f, thickness = size * 0.075f;
        const float start = -20f, sweep = 300f, end = start + sweep;
        var arc = new Arc(cx, cy, radius, thickness, start, sweep);
        c.Fill(arc, icon);

        // the head sits on the arc's end and points on round the circle (clockwise on screen)
        float rad = end * (MathF.PI / 180f);
        var radial = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var tangent = new Vector2(-radial.Y, radial.X);
        Vector2 baseCentre = arc.End(end) - (tangent * size * 0.01f);
        float spread = size * 0.11f;
        c.Fill(new Polygon([baseCentre + (tangent * size * 0.14f), baseCentre + (radial * spread), baseCentre - (radial * spread)]), icon);
    }

    /// <summary>The number of cards left to draw: bold white figures on a dark disc with a light rim.</summary>
    private void PaintCount(Canvas c, int count)
    {
        float w = c.Width, h = c.Height;
        float cx = w * 0.5f, cy = h * 0.5f, r = MathF.Min(w, h) * 0.4f;
        c.Fill(new Circle(cx, cy, r), Rgba.Hex(0x071A26, 0.88f));
        c.Fill(new Outline<Circle>(new Circle(cx, cy, r), MathF.Max(1f, r * 0.07f)), Rgba.Hex(0xE8F7F6, 0.8f));

        // as tall as the disc allows, but never wider than most of it
        string text = count.ToString(CultureInfo.InvariantCulture);
        float ink = r * 0.85f;
        GlyphMask m = glyphs.Mask(text, glyphs.SizeForInkHeight(text, true, ink), true);
        if (m.Width > r * 1.3f) ink *= r * 1.3f / m.Width;
        DrawCentred(c, text, true, ink, cx, cy, Rgba.White, rotate180: false);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PaintSpark(Canvas c)
    {
        float cx = c.Width * 0.5f, cy = c.Height * 0.5f, r = MathF.Min(c.Width, c.Height) * 0.5f;
        for (int y = 0; y < c.Height; y++)
        {
            for (int x = 0; x < c.Width; x++)
            {
                float dx = (x + 0.5f - cx) / r, dy = (y + 0.5f - cy) / r;
                float d2 = (dx * dx) + (dy * dy);
                if (d2 >= 1f) continue;
                float glow = MathF.Exp(-d2 * 5f) * (1f - d2);
                c.Blend(x, y, Rgba.White, glow);
            }
        }
    }

    private static void PaintStar(Canvas c)
    {
        float cx = c.Width * 0.5f, cy = c.Height * 0.53f, outer = MathF.Min(c.Width, c.Height) * 0.47f;
        var star = new Polygon(StarPoints(cx, cy, outer, outer * 0.45f));
        c.FillVertical(star, Rgba.Hex(0xFFE07A), Rgba.Hex(0xF5A623), cy - outer, cy + outer);
        c.Fill(new Outline<Polygon>(star, MathF.Max(1f, outer * 0.06f)), Rgba.Hex(0xC77D12, 0.9f));
    }

    /// <summary>Knob green when on, in the colour of the felt it switches.</summary>
    public static readonly Rgba KnobOn = Rgba.Hex(0x3DBE6A);

    /// <summary>Knob grey when off.</summary>
    public static readonly Rgba KnobOff = Rgba.Hex(0x9AA3AD);

    /// <summary>
    /// A switch's knob: a disc with a soft shadow and a light rim, green with a white tick when on,
    /// grey with a dark bar when off, so the two ends read apart without their colour too.
    /// </summary>
    private static void PaintKnob(Canvas c, bool on)
    {
        float cx = c.Width * 0.5f, cy = c.Height * 0.5f, r = MathF.Min(c.Width, c.Height) * 0.42f;
        c.FillSoft(new Circle(cx, cy + (r * 0.08f), r), new Rgba(0f, 0f, 0f, 0.35f), MathF.Max(1f, r * 0.12f));
        c.Fill(new Circle(cx, cy, r), on ? KnobOn : KnobOff);
        c.Fill(new Outline<Circle>(new Circle(cx, cy, r - (r * 0.05f)), MathF.Max(1f, r * 0.1f)), Rgba.White.WithAlpha(0.85f));
        float w = MathF.Max(1f, r * 0.2f);
        if (on)
        {
            // a tick: two strokes meeting low left of the middle
            c.Fill(Stroke(cx - (r * 0.42f), cy + (r * 0.02f), cx - (r * 0.1f), cy + (r * 0.34f), w), Rgba.White);
            c.Fill(Stroke(cx - (r * 0.1f), cy + (r * 0.34f), cx + (r * 0.45f), cy - (r * 0.3f), w), Rgba.White);
        }
        else
        {
            c.Fill(new RoundRect(cx - (r * 0.4f), cy - (w * 0.5f), r * 0.8f, w, w * 0.5f), Rgba.Hex(0x3A424C));
        }
    }

    /// <summary>A straight stroke of width <paramref name="w"/> from one point to another, as a quad.</summary>
    private static Polygon Stroke(float x0, float y0, float x1, float y1, float w)
    {
        float dx = x1 - x0, dy = y1 - y0, len = MathF.Max(MathF.Sqrt((dx * dx) + (dy * dy)), 1e-3f);
        float nx = -dy / len * w * 0.5f, ny = dx / len * w * 0.5f;
        return new Polygon([new(x0 + nx, y0 + ny), new(x1 + nx, y1 + ny), new(x1 - nx, y1 - ny), new(x0 - nx, y0 - ny)]);
    }

    /// <summary>The settings button's gear: a white ring with eight square teeth and an open middle.</summary>
    private static void PaintGear(Canvas c)
    {
        float cx = c.Width * 0.5f, cy = c.Height * 0.5f, outer = MathF.Min(c.Width, c.Height) * 0.48f;
        float body = outer * 0.74f, hole = outer * 0.32f, tooth = outer * 0.34f;
        Rgba ink = Rgba.White.WithAlpha(0.92f);
        float ringMiddle = (body + hole) * 0.5f;
        c.Fill(new Outline<Circle>(new Circle(cx, cy, ringMiddle), body - hole), ink);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f, ux = MathF.Cos(a), uy = MathF.Sin(a);
            float x0 = cx + (ux * (body - (tooth * 0.3f))), y0 = cy + (uy * (body - (tooth * 0.3f)));
            float x1 = cx + (ux * outer), y1 = cy + (uy * outer);
            c.Fill(Stroke(x0, y0, x1, y1, tooth), ink);
        }
    }

    private static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = (-90f + (i * 36f)) * (MathF.PI / 180f);
            float r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(cx + (r * MathF.Cos(angle)), cy + (r * MathF.Sin(angle)));
        }

        return points;
    }
}

/// <summary>
/// Places the parts of a court figure: offsets across from the card's middle and up from its middle
/// line, in units of <see cref="Unit"/> pixels; the flipped figure is the same turned half round.
/// </summary>
internal readonly record struct CourtFigure(Canvas Canvas, float CentreX, float CentreY, float Unit, bool Flip)
{
    public Vector2 At(float across, float up) => Flip
        ? new Vector2(CentreX - (across * Unit), CentreY + (up * Unit))
        : new Vector2(CentreX + (across * Unit), CentreY - (up * Unit));

    /// <summary>The same placing scaled by <paramref name="scale"/> around the point <paramref name="up"/>, which moves to <paramref name="newUp"/>.</summary>
    public CourtFigure Around(float up, float newUp, float scale)
    {
        float unit = Unit * scale;
        float shift = (up * unit) - (newUp * Unit);
        return this with { Unit = unit, CentreY = Flip ? CentreY - shift : CentreY + shift };
    }

    public Circle Circle(float across, float up, float radius)
    {
        Vector2 p = At(across, up);
        return new Circle(p.X, p.Y, radius * Unit);
    }

    public RoundRect Box(float across, float up, float halfWidth, float halfHeight, float radius)
    {
        Vector2 p = At(across, up);
        return new RoundRect(p.X - (halfWidth * Unit), p.Y - (halfHeight * Unit), 2f * halfWidth * Unit, 2f * halfHeight * Unit, radius * Unit);
    }

    public Polygon Polygon(ReadOnlySpan<(float Across, float Up)> corners)
    {
        var points = new Vector2[corners.Length];
        for (int i = 0; i < corners.Length; i++) points[i] = At(corners[i].Across, corners[i].Up);
        return new Polygon(points);
    }

    public void Text(GlyphPainter glyphs, string text, float across, float up, float inkHeight, in Rgba ink)
    {
        GlyphMask m = glyphs.Mask(text, glyphs.SizeForInkHeight(text, false, inkHeight * Unit), false);
        Vector2 p = At(across, up);
        Canvas.BlendMask(m.Pixels, m.Width, m.Height, (int)MathF.Round(p.X - (m.Width * 0.5f)), (int)MathF.Round(p.Y - (m.Height * 0.5f)), ink, Flip);
    }
}

/// <summary>
/// The memory one painting thread reuses from picture to picture: a picture and the frame around it
/// holding its shadow. Painting a batch into fresh memory per picture had every core fault in new pages
/// at once, which slowed the graphics' start-up on the main thread beside it.
/// </summary>
internal sealed class PaintScratch
{
    private float[] _outer = [];
    private float[] _inner = [];

    public float[] Outer(int length) => Fit(ref _outer, length);

    public float[] Inner(int length) => Fit(ref _inner, length);

    private static float[] Fit(ref float[] buffer, int length)
    {
        if (buffer.Length < length) buffer = GC.AllocateUninitializedArray<float>(length);
        return buffer;
    }
}
