/*
 * Checks painted pictures by measuring pixels instead of comparing them with stored images. Most
 * tests parse a name, paint it at card size with the shared painter, and then count pixels of a
 * colour, count connected shapes or probe chosen points. The small helpers near the middle supply
 * the measures: brightness, colour distance, an ink test and a flood fill that counts shapes.
 * Thresholds leave room for smoothed edges and modest changes of artwork, while exact comparisons
 * are kept for plain white areas, clear corners, reused memory and the card inside its shadow
 * frame.
 */
using Solitaire.Desktop.Art;

namespace Solitaire.Desktop.Tests.Art;

public class ArtPainterTests
{
    private const int Width = 300;
    /// <summary>
    /// 300 × 1.06 / 0.76 is about 418.4, cut to whole pixels.
    /// </summary>
    private const int Height = 418; // the card's shape, 0.76 × 1.06

    /// <summary>
    /// Reads the fonts from the repository's assets folder, so these tests need the source tree and
    /// not just the built output.
    /// </summary>
    private static readonly ArtPainter Painter = new(GlyphPainter.FromFolder(Path.Combine(TestPaths.RepoRoot, "assets", "fonts")));

    /// <summary>
    /// Gives 38 cards: ranks 2 to 10 in four suits, and two aces. Jacks, queens and kings are left
    /// out because their centre holds a figure, so rank and number of shapes would not agree.
    /// </summary>
    public static TheoryData<string> PipCards()
    {
        var data = new TheoryData<string>();
        foreach (string suit in new[] { "C", "D", "H", "S" })
        {
            for (int rank = 2; rank <= 10; rank++) data.Add(suit + rank);
        }

        data.Add("HA");
        data.Add("SA");
        return data;
    }

    [Theory]
    [MemberData(nameof(PipCards))]
    public void The_centre_shows_one_pip_per_rank(string card)
    {
        ArtName art = ArtName.Parse("card/" + card);
        Canvas c = Painter.Paint(art, Width, Height);
        // the pip area, clear of the corner indices
        int pips = CountBlobs(c, (int)(Width * 0.15f), (int)(Height * 0.21f), (int)(Width * 0.85f), (int)(Height * 0.79f), IsInk);
        // Rank doubles as the expected number of shapes, 1 for an ace and 10 for a ten. Pips that
        // touched would merge into one shape and fail here.
        Assert.Equal(art.Rank, pips);
    }

    [Theory]
    [InlineData("card/H7", true)]
    [InlineData("card/DK", true)]
    [InlineData("card/C7", false)]
    [InlineData("card/SQ", false)]
    public void Red_suits_are_inked_red_and_black_suits_black(string name, bool red)
    {
        Canvas c = Painter.Paint(ArtName.Parse(name), Width, Height);
        int redInk = 0, darkInk = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Rgba p = c[x, y];
                // Leaves out the smoothed outer edge, where premultiplied colours are darker than
                // the paint itself.
                if (p.A < 0.99f) continue;
                if (p.R > 0.6f && p.G < 0.35f && p.B < 0.4f) redInk++;
                if (p.R < 0.25f && p.G < 0.25f && p.B < 0.3f) darkInk++;
            }
        }

        // Both directions are checked: the right ink must be present, 2000 of 125,400 pixels or
        // about 1.6 percent, and the other nearly absent, with 50 stray pixels allowed.
        Assert.True(red ? redInk > 2000 && darkInk < 50 : darkInk > 2000 && redInk < 50, $"{name}: red ink {redInk}, dark ink {darkInk}");
    }

    [Theory]
    [InlineData("card/CA")]
    [InlineData("card/HQ")]
    [InlineData("card/back")]
    [InlineData("no/such/picture")]
    public void Cards_are_opaque_with_rounded_transparent_corners(string name)
    {
        Canvas c = Painter.Paint(ArtName.Parse(name), Width, Height);
        Assert.Equal(0f, c[0, 0].A);
        Assert.Equal(0f, c[Width - 1, Height - 1].A);
        // Two rows below the top edge, so the card has to be solid almost to its border; the
        // comparison is rounded to two decimals.
        Assert.Equal(1f, c[Width / 2, 2].A, 2);
        Assert.Equal(1f, c[Width / 2, Height / 2].A, 2);
    }

    [Fact]
    public void The_bar_is_white_to_its_very_corners_so_it_stretches_to_any_thin_line()
    {
        Canvas c = Painter.Paint(ArtName.Parse("fx/bar"), 8, 8);
        // Compared exactly, because a bar with even slightly smoothed corners would show faded
        // ends once stretched.
        foreach ((int x, int y) in new[] { (0, 0), (7, 0), (0, 7), (7, 7), (4, 4) }) Assert.Equal(new Rgba(1f, 1f, 1f, 1f), c[x, y]);
    }

    [Fact]
    public void An_unknown_name_paints_a_plain_white_card()
    {
        Canvas c = Painter.Paint(ArtName.Parse("no/such/picture"), Width, Height);
        Assert.Equal(new Rgba(1f, 1f, 1f, 1f), c[Width / 3, Height / 4]);
    }

    [Fact]
    public void The_back_is_deep_blue_teal_and_no_face_shows()
    {
        Canvas c = Painter.Paint(ArtName.Parse("card/back"), Width, Height);
        float r = 0f, g = 0f, b = 0f;
        int n = 0, light = 0;
        // Measures the inner 80 percent each way, which keeps the clear corners and the border out
        // of the mean.
        for (int y = Height / 10; y < Height * 9 / 10; y++)
        {
            for (int x = Width / 10; x < Width * 9 / 10; x++)
            {
                Rgba p = c[x, y];
                r += p.R;
                g += p.G;
                b += p.B;
                n++;
                if (p.R > 0.9f && p.G > 0.9f && p.B > 0.9f) light++;
            }
        }

        Assert.True(b / n > r / n + 0.15f && g / n > r / n, $"mean colour {r / n:F2} {g / n:F2} {b / n:F2}");
        // At most 5 percent of the measured pixels, about 4020 of 80,400, may be near white, so a
        // pattern of fine light lines passes but a white face does not.
        Assert.True(light < n / 20, $"{light} of {n} pixels near white");
    }

    [Theory]
    [InlineData("slot/foundation")]
    [InlineData("slot/column")]
    [InlineData("fx/spark")]
    public void Slots_and_sparks_let_the_table_show_through(string name)
    {
        Canvas c = Painter.Paint(ArtName.Parse(name), Width, Height);
        float most = 0f;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++) most = MathF.Max(most, c[x, y].A);
        }

        // The lower bound catches a picture that painted nothing, which the transparency check
        // below would accept.
        Assert.InRange(most, 0.05f, 1f);
        if (name != "fx/spark") Assert.True(c[Width / 4, Height / 4].A < 0.3f, $"the middle of {name} covers {c[Width / 4, Height / 4].A} of the table");
    }

    /// <summary>
    /// Pairs 2 slots with 6 table colours, 12 cases in all. The colours are hexadecimal text that
    /// the test parses.
    /// </summary>
    public static TheoryData<string, string> SlotsOnTables()
    {
        var data = new TheoryData<string, string>();
        foreach (string slot in new[] { "slot/foundation", "slot/column" })
        {
            foreach (string table in new[] { "254A2D", "1E3A5F", "5A1E2A", "3B4654", "1F5C5C", "2B2B2B" }) data.Add(slot, table);
        }

        return data;
    }

    /// <summary>
    /// Across the left side of an empty place, as it shows on the table (tinted with the table colour
    /// 0.1 lighter, as the table does), the rim is at least 0.07 of full brightness above the table,
    /// its edge at least 0.05 below, and the two at least 0.15 apart (about 38 of 255 levels).
    /// </summary>
    [Theory]
    [MemberData(nameof(SlotsOnTables))]
    public void Empty_places_stand_out_from_every_table_colour(string slot, string table)
    {
        Rgba bg = Rgba.Hex(uint.Parse(table, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture));
        Canvas c = Painter.Paint(ArtName.Parse(slot), Width, Height);
        // The extremes start at the opposite ends of the scale, so the first pixel replaces both.
        float tableLuma = Luma(bg), light = 0f, dark = 1f;
        for (int x = 0; x < Width / 4; x++)
        {
            // The slot is partly transparent, so its own pixels say little about contrast; each is
            // laid over the table colour before its brightness is taken.
            float l = Luma(OnTable(c[x, Height / 2], bg));
            light = MathF.Max(light, l);
            dark = MathF.Min(dark, l);
        }

        string seen = $"table {tableLuma:F3}, rim {light:F3}, edge {dark:F3}";
        Assert.True(light - tableLuma >= 0.07f, seen);
        Assert.True(tableLuma - dark >= 0.05f, seen);
        // Not implied by the two checks above: 0.07 and 0.05 add up to just 0.12, so one of them
        // has to exceed its minimum.
        Assert.True(light - dark >= 0.15f, seen);
    }

    [Theory]
    [InlineData("card/CJ")]
    [InlineData("card/DQ")]
    [InlineData("card/HK")]
    [InlineData("card/SK")]
    [InlineData("card/SJ")]
    public void Court_cards_show_a_figure_that_inks_a_real_share_of_the_card_in_the_suit_colour(string name)
    {
        ArtName art = ArtName.Parse(name);
        Canvas c = Painter.Paint(art, Width, Height);
        // Taken from the painter's own colours, so a change of palette does not break this test.
        Rgba ink = art.IsRed ? ArtPainter.Red : ArtPainter.Black;
        int inked = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Rgba p = c[x, y];
                // The three channel differences are added, so 0.12 is the allowance for the whole
                // colour and not for each channel.
                if (p.A > 0.99f && MathF.Abs(p.R - ink.R) + MathF.Abs(p.G - ink.G) + MathF.Abs(p.B - ink.B) < 0.12f) inked++;
            }
        }

        float share = inked / (float)(Width * Height);
        // 9 percent of 125,400 is about 11,300 pixels. The whole card is counted, corner indices
        // included.
        Assert.True(share >= 0.09f, $"{name}: suit-coloured ink covers {share:P1} of the card");
    }

    [Theory]
    [InlineData("card/CJ")]
    [InlineData("card/HQ")]
    [InlineData("card/DK")]
    [InlineData("card/SQ")]
    public void Court_cards_read_the_same_either_way_up(string name)
    {
        Canvas c = Painter.Paint(ArtName.Parse(name), Width, Height);
        int differ = 0, n = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                n++;
                // Compares a pixel with its partner after half a turn: (0, 0) with (299, 417). The
                // loop visits both partners, so a mismatch between two pixels counts twice towards
                // the limit of 1254.
                if (Apart(c[x, y], c[Width - 1 - x, Height - 1 - y]) > 0.3f) differ++;
            }
        }

        Assert.True(differ < n / 100, $"{name}: {differ} of {n} pixels differ from the card turned half round");
    }

    [Theory]
    [InlineData("C")]
    [InlineData("H")]
    public void Jacks_queens_and_kings_wear_different_figures(string suit)
    {
        // The three cards share a suit, so a difference has to come from the figure and not from
        // the ink colour.
        Canvas jack = Painter.Paint(ArtName.Parse($"card/{suit}J"), Width, Height);
        Canvas queen = Painter.Paint(ArtName.Parse($"card/{suit}Q"), Width, Height);
        Canvas king = Painter.Paint(ArtName.Parse($"card/{suit}K"), Width, Height);
        foreach ((Canvas a, Canvas b, string pair) in new[] { (jack, queen, "jack and queen"), (queen, king, "queen and king"), (jack, king, "jack and king") })
        {
            int differ = 0;
            // the upper figure, clear of the corner indices
            for (int y = (int)(Height * 0.24f); y < Height / 2; y++)
            {
                for (int x = (int)(Width * 0.18f); x < Width * 0.82f; x++)
                {
                    if (Apart(a[x, y], b[x, y]) > 0.3f) differ++;
                }
            }

            // The compared window is 192 by 109 pixels, 20,928 in all, so a little under 5 percent
            // of it must differ.
            Assert.True(differ > 1000, $"{pair} differ in only {differ} pixels of the figure");
        }
    }

    [Fact]
    public void Pictures_painted_one_after_another_in_the_same_memory_match_pictures_painted_fresh()
    {
        // a large dark picture first, so anything it leaves behind would show in the smaller ones after it
        (string Name, int Width, int Height, bool Shadow)[] batch =
        [
            ("card/back", 120, 168, true),
            ("card/HK", 90, 126, true),
            ("fx/spark", 40, 40, false),
            ("card/S7", 60, 84, true),
            ("slot/foundation", 90, 126, false),
            ("card/DA", 90, 126, true),
        ];
        // One scratch serves the whole batch, and the order of the batch matters: paint left from
        // a larger picture can only show in one that follows it.
        var scratch = new PaintScratch();
        foreach ((string name, int w, int h, bool shadow) in batch)
        {
            ArtName art = ArtName.Parse(name);
            // Shadow room is a fraction of the card's width; rounding up keeps the last partly
            // covered pixel inside the frame.
            int pad = shadow ? (int)MathF.Ceiling(w * ArtPainter.ShadowRoom(art.Kind)) : 0;
            byte[] fresh = (shadow ? Painter.PaintWithShadow(art, w, h, pad, pad) : Painter.Paint(art, w, h)).ToBytes();
            byte[] reused = (shadow ? Painter.PaintWithShadow(art, w, h, pad, pad, scratch) : Painter.Paint(art, w, h, scratch)).ToBytes();
            // Compares the bytes exactly, with no tolerance, since a single leftover value means
            // the memory was not reset.
            Assert.True(fresh.AsSpan().SequenceEqual(reused), $"{name} at {w} x {h} differs when painted in reused memory");
        }
    }

    [Theory]
    [InlineData("card/S5")]
    [InlineData("card/back")]
    public void A_card_s_shadow_falls_around_and_below_it_and_never_over_it(string name)
    {
        ArtName art = ArtName.Parse(name);
        int pad = (int)MathF.Ceiling(Width * ArtPainter.ShadowRoom(art.Kind));
        // Without any padding the shadow probes below would fall outside the canvas.
        Assert.True(pad > 0);
        Canvas plain = Painter.Paint(art, Width, Height);
        Canvas framed = Painter.PaintWithShadow(art, Width, Height, pad, pad);
        Assert.Equal((Width + (2 * pad), Height + (2 * pad)), (framed.Width, framed.Height));
        foreach ((int x, int y) in new[] { (Width / 2, Height / 2), (Width / 4, 10), (Width - 20, Height - 30) })
        {
            // The card starts at (pad, pad) in the frame. Exact equality at these solid points
            // shows that the shadow was not blended over the card.
            Assert.Equal(plain[x, y], framed[x + pad, y + pad]);
        }

        float below = framed[pad + (Width / 2), pad + Height + 1].A;
        // The card's rows run from pad to pad + Height - 1, so this row and the one probed below
        // are both the second row outside the card, and their strengths can be compared fairly.
        float above = framed[pad + (Width / 2), pad - 2].A;
        float side = framed[pad + Width + 1, pad + (Height / 2)].A;
        Assert.InRange(below, 0.05f, 0.5f);
        Assert.InRange(side, 0.02f, 0.5f);
        // A shadow centred on the card would be equally strong on both sides, so this proves that
        // it is shifted downwards.
        Assert.True(above < below, $"shadow above {above}, below {below}");
        Assert.Equal(0f, framed[0, 0].A);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(10)]
    [InlineData(24)]
    public void The_stock_count_shows_its_figures_in_white_on_a_dark_disc_and_leaves_the_corners_clear(int count)
    {
        Canvas c = Painter.Paint(ArtName.Parse("stock/count/" + count), Width, Height);
        int figures = CountBlobs(c, 0, 0, Width, Height, p => p.A > 0.9f && p.R > 0.9f && p.G > 0.9f && p.B > 0.9f);
        // Each digit is one connected shape, so the number of white shapes equals the number of
        // digits: 1 for "7" and 2 for "24". Digits that touched would be counted as one.
        Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture).Length, figures);
        Assert.Equal(0f, c[2, 2].A);
        Assert.Equal(0f, c[Width - 3, Height - 3].A);
        // Probes 90 pixels below the centre, at (150, 299), which lies under the figures but still
        // on the disc.
        Rgba disc = c[Width / 2, (Height / 2) + (int)(Width * 0.3f)];
        Assert.True(disc.A > 0.8f && disc.R + disc.G + disc.B < 0.5f, $"below the figures the disc is {disc}");
    }

    /// <summary>The colour seen where a premultiplied pixel tinted with the table colour 0.1 lighter lies on the table.</summary>
    private static Rgba OnTable(Rgba p, Rgba table) => new(
        (p.R * MathF.Min(table.R + 0.1f, 1f)) + (table.R * (1f - p.A)),
        (p.G * MathF.Min(table.G + 0.1f, 1f)) + (table.G * (1f - p.A)),
        (p.B * MathF.Min(table.B + 0.1f, 1f)) + (table.B * (1f - p.A)));

    /// <summary>
    /// The weights add up to 1, so black gives 0 and white gives 1, and differences read as shares
    /// of full brightness.
    /// </summary>
    private static float Luma(Rgba p) => (0.2126f * p.R) + (0.7152f * p.G) + (0.0722f * p.B);

    /// <summary>
    /// Sums the differences of four channels, alpha included, so a clear pixel is also far from an
    /// opaque black one. With channels from 0 to 1 the result runs from 0 to 4.
    /// </summary>
    private static float Apart(Rgba a, Rgba b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) + MathF.Abs(a.A - b.A);

    /// <summary>
    /// Dividing by alpha undoes the premultiplication: white at alpha 0.6 sums to 1.8 but gives
    /// 3.0, so it is not taken for ink. The alpha check comes first and also rules out division by
    /// zero.
    /// </summary>
    private static bool IsInk(Rgba p) => p.A > 0.5f && (p.R + p.G + p.B) / p.A < 2.0f;

    /// <summary>Connected groups (8 neighbours) of at least 30 pixels that pass <paramref name="test"/>.</summary>
    private static int CountBlobs(Canvas c, int left, int top, int right, int bottom, Func<Rgba, bool> test)
    {
        // The right and bottom bounds are exclusive. Shapes are followed only inside this window,
        // so one that crosses its border is counted by the part within.
        int w = right - left, h = bottom - top;
        var seen = new bool[w * h];
        int blobs = 0;
        // An explicit stack replaces recursion, which could run out of call stack on a shape of
        // many thousand pixels.
        var stack = new Stack<(int, int)>();
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (seen[(y * w) + x] || !test(c[left + x, top + y])) continue;
                int size = 0;
                stack.Push((x, y));
                // Marked when pushed, not when popped; otherwise several neighbours could push the
                // same pixel and size would come out too large.
                seen[(y * w) + x] = true;
                while (stack.Count > 0)
                {
                    (int px, int py) = stack.Pop();
                    size++;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = px + dx, ny = py + dy;
                            // The bounds are tested before the array is read. The centre of the 3
                            // by 3 block needs no special case, as it is already marked.
                            if (nx < 0 || ny < 0 || nx >= w || ny >= h || seen[(ny * w) + nx]) continue;
                            if (!test(c[left + nx, top + ny])) continue;
                            seen[(ny * w) + nx] = true;
                            stack.Push((nx, ny));
                        }
                    }
                }

                // Drops specks from smoothed edges, which would otherwise be counted as pips or
                // digits.
                if (size >= 30) blobs++;
            }
        }

        return blobs;
    }
    /// <summary>
    /// The two knobs are discs with clear corners; the on knob is mostly green and the off knob mostly
    /// grey, so a player tells the ends apart at a glance, and each carries its own sign (the tick,
    /// white, only on the on knob).
    /// </summary>
    [Fact]
    public void The_switch_knobs_are_round_green_when_on_grey_when_off_and_only_the_on_knob_shows_a_tick()
    {
        const int size = 80;
        Canvas on = Painter.Paint(ArtName.Parse("ui/switch-on"), size, size);
        Canvas off = Painter.Paint(ArtName.Parse("ui/switch-off"), size, size);
        foreach (Canvas c in new[] { on, off })
        {
            Assert.True(c[1, 1].A < 0.05f && c[size - 2, 1].A < 0.05f, "the corners stay clear");
            Assert.True(c[size / 2, size / 4].A > 0.95f, "the disc is opaque");
        }

        static bool Green(Rgba p) => p.A > 0.9f && p.G > p.R + 0.25f && p.G > p.B + 0.2f;
        // Nearly equal channels alone would also fit white and black, so the brightness range
        // limits this to mid grey.
        static bool Grey(Rgba p) => p.A > 0.9f && MathF.Abs(p.R - p.G) < 0.08f && MathF.Abs(p.G - p.B) < 0.1f && p.R is > 0.45f and < 0.8f;
        static bool White(Rgba p) => p.A > 0.9f && p.R > 0.9f && p.G > 0.9f && p.B > 0.9f;
        int Count(Canvas c, Func<Rgba, bool> test, int l, int t, int r, int b)
        {
            int n = 0;
            for (int y = t; y < b; y++)
            {
                for (int x = l; x < r; x++) n += test(c[x, y]) ? 1 : 0;
            }

            return n;
        }

        // The area of a disc whose radius is 0.42 of the picture: about 3546 pixels at size 80.
        // The knob's colour must cover more than half of that, which leaves room for the rim and
        // the sign.
        int disc = (int)(MathF.PI * 0.42f * 0.42f * size * size);
        Assert.True(Count(on, Green, 0, 0, size, size) > disc / 2, "the on knob is green");
        Assert.True(Count(off, Green, 0, 0, size, size) == 0, "the off knob shows no green");
        Assert.True(Count(off, Grey, 0, 0, size, size) > disc / 2, "the off knob is grey");
        // inside the rim, only the on knob has white: its tick
        int inner = size / 4;
        // The window runs from 20 to 59 each way, 1600 pixels, so that white in the rim is not
        // mistaken for a tick.
        Assert.True(Count(on, White, inner, inner, size - inner, size - inner) > 40, "the on knob shows its tick");
        Assert.True(Count(off, White, inner, inner, size - inner, size - inner) == 0, "the off knob shows no tick");
    }

    /// <summary>The gear: light ink around an open middle, with teeth standing out of its rim.</summary>
    [Fact]
    public void The_gear_is_a_ring_with_an_open_middle_and_eight_teeth()
    {
        const int size = 100;
        Canvas c = Painter.Paint(ArtName.Parse("ui/gear"), size, size);
        Assert.True(c[size / 2, size / 2].A < 0.05f, "the middle is open");
        // Halfway from the centre to the top edge, at (50, 25).
        Assert.True(c[size / 2, (size / 2) - 25].A > 0.9f, "the ring is inked");

        // walking round just inside the outer edge meets ink and gaps in turn, once per tooth
        int teeth = 0;
        bool wasInk = false;
        // Goes round in half-degree steps, from 0 to a full turn. At radius 43 a step is about
        // 0.38 pixels, so a gap between teeth cannot be jumped over.
        for (int step = 0; step <= 720; step++)
        {
            float a = step * MathF.PI / 360f;
            int x = (int)((size / 2f) + (MathF.Cos(a) * 43f)), y = (int)((size / 2f) + (MathF.Sin(a) * 43f));
            bool ink = c[x, y].A > 0.5f;
            // Counts changes from gap to ink. Step 0 only sets the starting state: if the walk
            // begins inside a tooth, that tooth is counted when the circle enters it again near
            // the end, and so just once.
            if (ink && !wasInk && step > 0) teeth++;
            wasInk = ink;
        }

        Assert.Equal(8, teeth);
    }
}
