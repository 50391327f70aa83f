/*
 * Checks keyboard play in the real scene by pressing keys through a KeyboardDriver and reading
 * back what happened. Each test begins with Dealt, then alternates key presses with stepped game
 * time, because glides and other delayed effects need time to finish before the table is read.
 * PlayerDriver supplies the winning line and the table snapshots, and in one test also plays the
 * moves by pointer. Results come from the KeyboardPlay component, the game log and table dumps
 * compared before and after. Card names, columns and depths in the tests hold for this one deal
 * only.
 */
using System.Numerics;
using solitaire;
using Solitaire.Engine;
using Solitaire.Engine.Input;
using ui;

namespace Solitaire.Game.Tests.Play;

/// <summary>Playing deal 64076 with the keys alone.</summary>
public class KeyboardPlayTests
{
    /// <summary>
    /// Gives each test its own game, so focus, picked card and log start fresh. The 1.2 s after the
    /// deal lets the stock show its first card, which the solver and the draw test count on.
    /// </summary>
    private static (TestGame Game, KeyboardDriver Keys) Dealt()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        game.StepSeconds(1.2f);
        return (game, new KeyboardDriver(game));
    }

    [Fact]
    public void The_keys_alone_play_a_deal_to_the_win()
    {
        (TestGame game, KeyboardDriver keys) = Dealt();
        var player = new PlayerDriver(game); // reads the table for the line; never touches the pointer

        // PlayToWin solves the table and hands over one move at a time; returning true keeps it
        // going. After each move it compares the table with the model and solves again if they
        // differ, so a misplaced card alone does not end the run.
        int moves = player.PlayToWin(perform: move =>
        {
            keys.Perform(move);
            return true;
        });
        int puts = keys.Puts;

        Assert.InRange(moves, 60, 600);
        Assert.Equal(1, game.Log.Count("You have won!"));
        Assert.Contains("list 52", game.Log.Lines);
        Assert.True(puts > 5, $"only {puts} cards put down on a chosen pile");
        // Puts counts only cards picked up on one pile and put down on a chosen column. The
        // equality therefore also says that stock draws and double-Space taps write no such log
        // line.
        Assert.Equal(puts, game.Log.Lines.Count(l => l.StartsWith("ow yeeee ", StringComparison.Ordinal)));
        Assert.False(keys.Keys.FocusShown, "the focus stays up over the finale");
    }

    /// <summary>
    /// Each row holds a label, the arrows to press and the expected "Pile Index Depth", where depth
    /// −1 stands for a column's top card. The first arrow only shows the focus on column 0, so
    /// "Right Left" is a single step left, wrapping from 0 to 6. The top row runs foundations 0 to
    /// 3, waste, stock: "Right Up Left Left" goes from foundation 0 round to the stock, then to the
    /// waste.
    /// </summary>
    public static TheoryData<string, string, string> Walks => new()
    {
        { "the first arrow shows the focus where it is", "Right", "Column 0 -1" },
        { "along the columns, round the end", "Right Left", "Column 6 -1" },
        { "up from a column to the foundation above it", "Right Right Up", "Foundation 1 -1" },
        { "up from the sixth column to the waste", "Right Right Right Right Right Right Up", "Waste 0 -1" },
        { "up from the last column to the stock", "Right Left Up", "Stock 0 -1" },
        { "along the top row, round its end", "Right Up Left Left", "Waste 0 -1" },
        { "down from the waste to the sixth column's highest face-up card", "Right Left Up Left Down", "Column 5 5" },
        { "up and down a column's face-up cards", "Right Left Left Left Up Down", "Column 4 5" },
        { "up past a column's highest face-up card to the top row", "Right Left Left Left Up Up", "Waste 0 -1" },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_arrows_walk_the_focus_between_the_piles(string name, string arrows, string expected)
    {
        (TestGame game, KeyboardDriver keys) = Dealt();
        // column 4 gets a run of two face-up cards: D4 from column 1 onto C5
        CardManager input = game.Scene.FindFirst<CardManager>()!;
        // Stacked directly rather than by keys, so the focus is still hidden when the row's first
        // arrow comes. C5 then lies at depth 4 and D4 at depth 5, the numbers the column 4 rows
        // rely on.
        input.Stack(game.Table.GetCard("D4")!, game.Table.GetCard("C5")!);
        game.StepSeconds(0.5f);

        foreach (string arrow in arrows.Split(' ')) keys.Press(Enum.Parse<Key>(arrow));
        KeyboardPlay focus = keys.Keys;
        // Compared inside Assert.True so that a failure names the row.
        Assert.True($"{focus.Pile} {focus.Index} {focus.Depth}" == expected, $"{name}: {focus.Pile} {focus.Index} {focus.Depth}");
        Assert.True(focus.FocusShown, name);
    }

    [Fact]
    public void Enter_presses_auto_complete_only_while_the_focus_is_hidden_and_Esc_puts_a_card_back()
    {
        (TestGame game, KeyboardDriver keys) = Dealt();
        var player = new PlayerDriver(game);
        UIManager hud = game.Scene.FindFirst<UIManager>()!;
        // The pointer plays until the auto-complete button appears. Returning false makes
        // PlayToWin stop before that move is played, without throwing, which leaves the game
        // unfinished with the offer still up.
        player.PlayToWin(perform: move =>
        {
            if (hud.AutoCompleteButton!.SceneObject.ActiveSelf) return false;
            player.Perform(move);
            return true;
        });
        Assert.True(hud.AutoCompleteButton!.SceneObject.ActiveSelf);
        string offered = player.Read().Key();

        // Columns may be empty this late in the game, and the test needs a card to pick up, so it
        // takes the first column that has one.
        keys.FocusOn(FocusPile.Column, Enumerable.Range(0, 7).First(c => game.Table.bottoms[c].Count > 0)); // the focus shows
        keys.Press(Key.Enter); // picks up the focused card instead of pressing the button
        Selectable picked = keys.Keys.Picked!;
        Assert.NotNull(picked);
        Vector3 rest = picked.Transform.Position;
        Assert.False(game.Scene.FindFirst<CardManager>()!.AutoCompleting);
        keys.Press(Key.Escape);
        Assert.Null(keys.Keys.Picked);
        game.StepSeconds(0.5f);
        Assert.Equal(offered, player.Read().Key());
        // Only X and Y are compared, so a difference in depth (Z) does not count.
        Assert.True(Vector2.Distance(new Vector2(rest.X, rest.Y), new Vector2(picked.Transform.Position.X, picked.Transform.Position.Y)) < 1e-3f, "the card did not go back");

        keys.Press(Key.Escape); // holding nothing, Esc hides the focus
        Assert.False(keys.Keys.FocusShown);
        // With the focus hidden, the same key now starts auto-complete, and 12 s leaves time for
        // the remaining cards to reach the win.
        keys.Press(Key.Enter);
        game.StepSeconds(12f);
        Assert.Equal(1, game.Log.Count("You have won!"));
    }

    [Fact]
    public void A_refused_put_down_shakes_back_and_a_pointer_press_or_an_opening_panel_puts_a_held_card_back()
    {
        (TestGame game, KeyboardDriver keys) = Dealt();
        string dealt = TableDump.Of(game);
        keys.FocusOn(FocusPile.Column, 3); // C9
        keys.Press(Key.Space);
        Assert.Equal("C9", keys.Keys.Picked?.Name);
        // The arrows move the focus while C9 stays held; the next Space then tries to put it down
        // here.
        keys.FocusOn(FocusPile.Column, 6); // D5: a nine does not go on a five
        keys.Press(Key.Space);
        Assert.Null(keys.Keys.Picked);
        Assert.Equal(0, game.Scene.FindFirst<MoveHistory>()!.UndoCount); // no move was made
        game.StepSeconds(0.5f);
        Assert.Equal(dealt, TableDump.Of(game));
        Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith("ow yeeee ", StringComparison.Ordinal));

        // a press of the pointer on the table hides the focus and puts back what the keys held
        keys.Press(Key.Space);
        // The focus was still on column 6 after the refusal, so one Space was enough to pick up a
        // card again.
        Assert.NotNull(keys.Keys.Picked);
        // Down and up go in separate steps, as a real click would arrive.
        game.Step(1, new InputSnapshot { PointerPosition = new Vector2(270f, 700f), PrimaryDown = true, PrimaryHeld = true });
        game.Step(1, new InputSnapshot { PointerPosition = new Vector2(270f, 700f), PrimaryUp = true });
        Assert.Null(keys.Keys.Picked);
        Assert.False(keys.Keys.FocusShown);
        game.StepSeconds(0.5f);
        Assert.Equal(dealt, TableDump.Of(game));

        // a panel that opens puts it back too, and the keys rest until it closes
        keys.Press(Key.Space); // shows the focus
        keys.Press(Key.Space);
        Assert.NotNull(keys.Keys.Picked);
        EventManager.Instance!.SettingPanelToggle(true);
        game.Step(2);
        Assert.Null(keys.Keys.Picked);
        keys.Press(Key.Space);
        Assert.Null(keys.Keys.Picked);
        EventManager.Instance!.SettingPanelToggle(false);
        // One Space picks up at once, whereas after the pointer press it took two, the first only
        // to show the focus. So the focus has stayed up while the panel was open.
        keys.Press(Key.Space);
        Assert.NotNull(keys.Keys.Picked);
    }

    [Fact]
    public void Stepped_only_when_the_scene_asks_as_the_window_steps_it_the_frame_ends_on_the_card_that_glided_there()
    {
        (TestGame game, KeyboardDriver keys) = Dealt();
        keys.FocusOn(FocusPile.Column, 0); // H8
        keys.Press(Key.Space);
        keys.FocusOn(FocusPile.Column, 3); // C9
        // The loop below can ask for up to 0.5 s in a single step, so the longest allowed frame is
        // raised first.
        game.Scene.Clock.MaxFrameDuration = 10f;
        // Stepped directly because Press would add a second step of its own, and from here on only
        // the steps the scene asks for may run.
        game.Step(1, new InputSnapshot { KeysDown = default(KeySet).With(Key.Enter) }); // H8 glides onto C9
        bool rested = false;
        for (int i = 0; i < 200 && !rested; i++)
        {
            // A due time of 0 still advances one frame, 0.3 s is taken as one step of 0.3 s, and
            // anything above 0.5 s counts as rest and ends the loop unstepped. The limit of 200
            // keeps a table that never settles from hanging the test.
            float due = game.Scene.SecondsUntilNextWork();
            rested = due > 0.5f; // only the clock's next second is due: the frame showing does not keep the table awake
            if (!rested) game.Scene.Step(default, MathF.Max(due, TestGame.Frame));
        }

        Assert.True(rested, "the table never came to rest with the focus showing");

        Transform left = game.Scene.FindObject("FocusBar2")!.Transform;
        (Vector2 centre, Vector2 size) = keys.Keys.FocusedPart();
        Vector3 h8 = game.Table.GetCard("H8")!.Transform.Position;
        Assert.Equal(h8.Y, centre.Y, 3);
        // The bar's centre lies half a bar width outside the card's left edge. A frame left behind
        // during the glide would fail here or on the height below.
        Assert.Equal(centre.X - (size.X * 0.5f) - (KeyboardPlay.FrameWidth * 0.5f), left.Position.X, 3);
        Assert.Equal(centre.Y, left.Position.Y, 3);
    }

    [Fact]
    public void D_draws_and_Ctrl_with_a_play_key_is_left_to_the_buttons()
    {
        (TestGame game, KeyboardDriver keys) = Dealt();
        DeckManager deck = game.Scene.FindFirst<DeckManager>()!;
        Assert.Equal("D7", deck.GetDeckCard());
        keys.Press(Key.D);
        game.StepSeconds(0.3f);
        Assert.Equal("H7", deck.GetDeckCard());
        keys.Press(Key.D, KeyModifiers.Ctrl);
        keys.Press(Key.Right, KeyModifiers.Alt);
        game.StepSeconds(0.3f);
        Assert.Equal("H7", deck.GetDeckCard());
        // Covers the plain D as well: drawing does not bring up the focus, and neither does an
        // arrow pressed with Alt.
        Assert.False(keys.Keys.FocusShown);
        keys.Press(Key.Z, KeyModifiers.Ctrl); // the draw is taken back
        Assert.Equal("D7", deck.GetDeckCard());
    }

    [Fact]
    public void The_focus_frame_rings_the_part_of_the_card_that_shows_and_never_covers_a_rank()
    {
        (TestGame game, KeyboardDriver keys) = Dealt();
        CardManager input = game.Scene.FindFirst<CardManager>()!;
        input.Stack(game.Table.GetCard("D4")!, game.Table.GetCard("C5")!); // a covered face-up card: C5 under D4
        game.StepSeconds(0.5f);
        KeyboardPlay focus = keys.Keys;
        Vector2 card = TableLayout.CardSize;
        int checkedPlaces = 0;

        // Checks the frame at the current focus. It turns each bar into a rectangle, compares
        // their joint bounds with the focused part, then tests each bar against the corner index
        // of the face-up cards and of those in the deck pile.
        void Check(string where)
        {
            Transform bars = game.Scene.FindObject("KeyboardFocus")!.Transform;
            var rects = new List<(Vector2 Min, Vector2 Max)>();
            for (int i = 0; i < bars.ChildCount; i++)
            {
                Transform bar = bars.GetChild(i);
                Assert.True(bar.SceneObject.GetComponent<Solitaire.Engine.Rendering.SpriteRenderer>()!.SortingOrder > Selectable.MovingOrder, where);
                Vector2 c = new(bar.Position.X, bar.Position.Y), half = new Vector2(bar.LocalScale.X, bar.LocalScale.Y) * 0.5f;
                rects.Add((c - half, c + half));
            }

            // the frame lies just outside the part that shows, all round
            (Vector2 centre, Vector2 size) = focus.FocusedPart();
            // Starting from the largest float, the smallest corner of the bars wins; the maximum
            // works the other way round. The bounds must exceed the focused part by exactly one
            // FrameWidth on each side.
            Vector2 min = rects.Aggregate(new Vector2(float.MaxValue), (m, r) => Vector2.Min(m, r.Min));
            Vector2 max = rects.Aggregate(new Vector2(float.MinValue), (m, r) => Vector2.Max(m, r.Max));
            Assert.True(Vector2.Distance(min, centre - (size * 0.5f) - new Vector2(KeyboardPlay.FrameWidth)) < 1e-3f, $"{where}: frame from {min}");
            Assert.True(Vector2.Distance(max, centre + (size * 0.5f) + new Vector2(KeyboardPlay.FrameWidth)) < 1e-3f, $"{where}: frame to {max}");

            // no bar reaches into the corner index (rank and suit) of any face-up card on the table
            foreach (Selectable c in game.Table.GetCardList().Where(c => c.FaceUp || c.InDeckPile))
            {
                Vector3 p = c.Transform.Position;
                Vector2 topLeft = new(p.X - (card.X * 0.5f), p.Y + (card.Y * 0.5f));
                // The index area spans 7% to 45% of the card's width from the left and 4.5% to 21%
                // of its height from the top. Y grows upwards, so heights are subtracted from the
                // top edge.
                var indexMin = new Vector2(topLeft.X + (card.X * 0.07f), topLeft.Y - (card.Y * 0.21f));
                var indexMax = new Vector2(topLeft.X + (card.X * 0.45f), topLeft.Y - (card.Y * 0.045f));
                foreach ((Vector2 bMin, Vector2 bMax) in rects)
                {
                    // The comparisons are strict, so a bar that merely touches the area passes.
                    bool overlaps = bMin.X < indexMax.X && bMax.X > indexMin.X && bMin.Y < indexMax.Y && bMax.Y > indexMin.Y;
                    Assert.False(overlaps, $"{where}: a bar covers the rank of {c.Name}");
                }
            }

            checkedPlaces++;
        }

        keys.Press(Key.Right);
        for (int column = 0; column < 7; column++)
        {
            keys.FocusOn(FocusPile.Column, column);
            Check($"column {column}");
            if (column == 4)
            {
                // The focus stays within the column because C5 is face up; from the highest
                // face-up card, Up would leave for the top row.
                keys.Press(Key.Up); // onto C5, which D4 covers
                Assert.Equal(4, focus.Depth);
                Check("C5 under D4");
                Assert.True(focus.FocusedPart().Size.Y < card.Y * 0.6f, "a covered card's frame rings only its strip");
            }
        }

        foreach (FocusPile pile in new[] { FocusPile.Waste, FocusPile.Stock })
        {
            keys.FocusOn(pile);
            Check(pile.ToString());
        }

        keys.FocusOn(FocusPile.Foundation, 2);
        Check("foundation 2");
        // Seven columns, C5 under D4, waste, stock and one foundation make 11, which proves that
        // the column 4 branch ran too.
        Assert.Equal(11, checkedPlaces);

        // a steady frame with the focus showing allocates nothing
        game.StepSeconds(1f);
        // The second before this lets motion settle. The counter covers the current thread only,
        // and the difference is taken before Assert.Equal runs, so the assertion's own allocations
        // stay out of it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
