/*
 * Checks undo and redo by comparing whole-table texts: TableDump is read around an action, and
 * Ctrl+Z and Ctrl+Y have to restore exactly those texts. Each test starts from Dealt and then acts
 * through PlayerDriver, or directly through CardManager. Where a test needs a certain kind of
 * move, the compact TableModel classifies it before it is played. Timing matters throughout,
 * because the history refuses an undo while cards move, so actions are followed by enough stepped
 * time to settle unless the refusal itself is tested. The move counter is read from the HUD, and
 * undo and redo each raise it by one.
 */
using System.Globalization;
using System.Numerics;
using solitaire;
using Solitaire.Engine.Input;
using ui;

namespace Solitaire.Game.Tests.Play;

/// <summary>Taking moves back and playing them again, on deal 64076 played by the pointer along a winning line.</summary>
public class UndoTests
{
    private static readonly InputSnapshot CtrlZ = Keys(Key.Z, KeyModifiers.Ctrl);
    private static readonly InputSnapshot CtrlY = Keys(Key.Y, KeyModifiers.Ctrl);
    private static readonly InputSnapshot CtrlShiftZ = Keys(Key.Z, KeyModifiers.Ctrl | KeyModifiers.Shift);

    /// <summary>
    /// Only KeysDown and the modifiers are set, so the snapshot stands for the one step in which
    /// the key goes down; the pointer fields keep their defaults.
    /// </summary>
    private static InputSnapshot Keys(Key key, KeyModifiers modifiers) => new() { KeysDown = default(KeySet).With(key), Modifiers = modifiers };

    private static (TestGame Game, PlayerDriver Player) Dealt()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        game.StepSeconds(1.2f); // the stock shows its first card
        return (game, new PlayerDriver(game));
    }

    /// <summary>
    /// The key is down for a single step, and the half second after it lets the cards come to rest.
    /// Without that wait a dump could catch cards halfway, and a second Ctrl+Z could be refused
    /// because cards are moving.
    /// </summary>
    private static void Press(TestGame game, InputSnapshot keys)
    {
        game.Step(1, keys);
        game.StepSeconds(0.5f);
    }

    private static int MovesShown(TestGame game) => int.Parse(game.Scene.FindFirst<UIManager>()!.MoveText!.Text, CultureInfo.InvariantCulture);

    private static MoveHistory History(TestGame game) => game.Table.GetComponent<MoveHistory>()!;

    /// <summary>The column a move of the line lays its card on, or −1 for a foundation or the stock.</summary>
    private static int TargetColumn(TableModel before, PlayerMove move) => move.Kind switch
    {
        PlayerMoveKind.Stock => -1,
        PlayerMoveKind.Tap => before.TapTarget(move.From, move.Index).Column,
        _ => move.Column,
    };

    /// <summary>
    /// Plays the move on a clone and compares it with the untouched model, so the real table is not
    /// involved. "foundation to column" ends in the false arm, since the test looks for that kind
    /// itself through FoundationDown.
    /// </summary>
    private static bool IsKind(string kind, TableModel before, PlayerMove move)
    {
        // A stock press turns the pile over once the cursor has passed the last card: with 24
        // cards, cursor 23 still draws and cursor 24 turns. This mirrors the test at the top of
        // TableModel.Draw.
        if (move.Kind == PlayerMoveKind.Stock) return kind == (before.Cursor >= before.Stock.Count ? "turn" : "draw");
        TableModel after = before.Clone();
        Solver.Play(after, move);
        bool toFoundation = after.FoundationCount > before.FoundationCount;
        // This is −1 for a foundation, which is why the king case checks target >= 0 before
        // indexing the columns. An empty column accepts nothing but a king, so finding the target
        // empty is enough.
        int target = TargetColumn(before, move);
        return kind switch
        {
            "waste to column" => move.From < 0 && !toFoundation,
            "waste to foundation" => move.From < 0 && toFoundation,
            "column to foundation" => move.From >= 0 && toFoundation,
            "card to column" => move.From >= 0 && !toFoundation && move.Index == before.Columns[move.From].Count - 1,
            "run to column" => move.From >= 0 && !toFoundation && move.Index < before.Columns[move.From].Count - 1,
            "uncovering" => move.From >= 0 && after.Down[move.From] < before.Down[move.From],
            "king to empty column" => target >= 0 && before.Columns[target].Count == 0,
            _ => false,
        };
    }

    public static TheoryData<string> Kinds =>
    [
        "draw", "turn", "waste to column", "waste to foundation", "column to foundation",
        "card to column", "run to column", "uncovering", "king to empty column", "foundation to column",
    ];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_action_is_taken_back_to_the_exact_table_before_it_and_played_again(string kind)
    {
        (TestGame game, PlayerDriver player) = Dealt();
        // Set at the end of Check; without it a kind that never comes up in the line would pass
        // unnoticed.
        bool seen = false;

        void Check(Action act)
        {
            string before = TableDump.Of(game);
            int moves = MovesShown(game);
            act();
            string after = TableDump.Of(game);
            // An action that changed nothing would make the comparisons below pass without proving
            // anything.
            Assert.NotEqual(before, after);
            // Undo adds to the counter instead of lowering it. Starting at 5, a move shows 6, its
            // undo 7 and its redo 8; a draw leaves 5, then its undo shows 6 and its redo 7.
            int counted = MovesShown(game) - moves; // a draw is no move; a move is one
            // Read after the action, so its own entry is included: undo must shift exactly that
            // one to the redo side, and redo must shift it back.
            int entries = History(game).UndoCount;

            Press(game, CtrlZ);
            Assert.Equal(before, TableDump.Of(game));
            Assert.Equal(moves + counted + 1, MovesShown(game)); // the undo counts as a move
            Assert.Equal((entries - 1, 1), (History(game).UndoCount, History(game).RedoCount));

            Press(game, CtrlY);
            Assert.Equal(after, TableDump.Of(game));
            Assert.Equal(moves + counted + 2, MovesShown(game));
            Assert.Equal((entries, 0), (History(game).UndoCount, History(game).RedoCount));
            seen = true;
        }

        player.PlayToWin(perform: move =>
        {
            TableModel before = player.Read();
            // The pattern matches only when both parts have a value. While FoundationDown finds
            // nothing, IsKind is false for this kind too, so the line is played on and the next
            // position is tried.
            if (kind == "foundation to column" && FoundationDown(before) is ({ } from, { } to))
            {
                // This drag is not part of the winning line, so the callback returns false
                // afterwards instead of going on with moves that no longer suit the table.
                Check(() =>
                {
                    player.Drag(player.ScreenOf(game.Table.GetTopPos(from).Transform.Position), player.ScreenOf(game.Table.GetBottomCard(to)!.Transform.Position));
                    game.StepSeconds(0.5f);
                });
                return false;
            }

            if (!IsKind(kind, before, move))
            {
                player.Perform(move);
                return true;
            }

            Check(() => player.Perform(move));
            return false;
        });

        Assert.True(seen, $"the line never made a move of the kind '{kind}'");
    }

    /// <summary>A foundation whose top card (not an ace) fits on a column's top card, and that column.</summary>
    private static (int? Foundation, int? Column) FoundationDown(TableModel s)
    {
        for (int f = 0; f < 4; f++)
        {
            // Skips empty foundations (0) and those holding only an ace (1).
            if (s.FoundationValue[f] < 2) continue;
            // Rebuilds the card number from suit and value: hearts (2) with a five on top gives 2
            // × 13 + 5 − 1 = 30, which TableModel.Name reads as H5.
            int card = (s.FoundationSuit[f] * 13) + s.FoundationValue[f] - 1;
            for (int c = 0; c < 7; c++)
            {
                // A column needs a face-up card to count. FitsColumn alone would also accept a
                // king on an empty column, where GetBottomCard would have no card to aim the drag
                // at.
                if (s.Columns[c].Count > s.Down[c] && s.FitsColumn(card, -1, c, false) && s.Columns[c].Count > 0) return (f, c);
            }
        }

        return (null, null);
    }

    [Fact]
    public void A_whole_game_with_moves_taken_back_and_played_again_along_the_way_ends_in_the_win()
    {
        (TestGame game, PlayerDriver player) = Dealt();
        int played = 0, undos = 0, redos = 0, cardMoves = 0;
        // Counts moves independently of the HUD, so the sum compared at the end does not rest on
        // the displayed number alone.
        EventManager.Instance!.OnMove += () => cardMoves++;

        player.PlayToWin(perform: move =>
        {
            string before = TableDump.Of(game);
            player.Perform(move);
            played++;
            // Leaves before any undo is tried, because a won game refuses it.
            if (game.Table.GetComponent<ScoreKeeper>()!._isComplete) return true;
            // Tested before the multiples of 11, so move 77 would come here. The repeated Perform
            // does not raise played, which counts steps of the line only.
            if (played % 7 == 0)
            {
                // taken back, then made again by hand: the history starts a new branch
                Press(game, CtrlZ);
                undos++;
                Assert.Equal(before, TableDump.Of(game));
                player.Perform(move);
                Assert.Equal(0, History(game).RedoCount);
            }
            else if (played % 11 == 0)
            {
                // Two steps back and two forward show that the order of entries survives: redoing
                // them in the wrong order would not give the same text.
                string after = TableDump.Of(game);
                Press(game, CtrlZ);
                Press(game, CtrlZ);
                undos += 2;
                Press(game, CtrlShiftZ);
                Press(game, CtrlShiftZ);
                redos += 2;
                Assert.Equal(after, TableDump.Of(game));
            }

            return true;
        });

        // One undo at each multiple of 7 and two at each other multiple of 11 make ten by move 33
        // (4 + 6), so a shorter game would not have tried enough.
        Assert.True(undos >= 10, $"only {undos} undos");
        Assert.Equal(1, game.Log.Count("You have won!"));
        int shown = MovesShown(game);
        Assert.Equal(game.Log.Count("Undo") + game.Log.Count("Redo"), undos + redos);
        Assert.Equal(cardMoves + undos + redos, shown); // every move, and every undo and redo, counted once

        // the end screen's score is 250 less every counted move, the undos and redos among them
        game.StepSeconds(9f);
        GameEndPanel panel = game.Scene.FindFirst<GameEndPanel>()!;
        Assert.Equal((250 - shown).ToString(CultureInfo.InvariantCulture), panel.ScoreText!.Text);

        // and nothing can be taken back from a won game
        string won = TableDump.Of(game);
        Press(game, CtrlZ);
        Assert.Equal(won, TableDump.Of(game));
        Assert.Contains("Undo refused: the game is won", game.Log.Lines);
    }

    public class Refused
    {
        [Fact]
        public void While_the_cards_glide_the_undo_is_refused_and_the_move_stays()
        {
            (TestGame game, PlayerDriver player) = Dealt();
            string before = TableDump.Of(game);
            game.Scene.FindFirst<CardManager>()!.CardClicked(game.Table.GetCard("DA")!.SceneObject); // up, uncovering CJ
            // Three steps put the key press in the middle of the glide; the same key works further
            // down once the cards rest.
            game.Step(3);
            game.Step(1, CtrlZ);
            Assert.Contains("Undo refused: cards are moving", game.Log.Lines);
            game.StepSeconds(0.5f);
            Assert.True(game.Table.GetCard("CJ")!.FaceUp);
            Assert.Equal(1, game.Table.GetTopPos(0).Value);

            Press(game, CtrlZ); // at rest now
            Assert.Equal(before, TableDump.Of(game));
            _ = player;
        }

        [Fact]
        public void During_auto_complete_the_undo_is_refused_and_afterwards_it_takes_the_whole_run_up_back()
        {
            (TestGame game, PlayerDriver player) = Dealt();
            UIManager hud = game.Scene.FindFirst<UIManager>()!;
            string offered = "";
            player.PlayToWin(perform: move =>
            {
                // Looked at before the move is performed, so play stops at the first position
                // where the button is offered.
                if (hud.AutoCompleteButton!.SceneObject.ActiveSelf)
                {
                    offered = TableDump.Of(game);
                    return false;
                }

                player.Perform(move);
                return true;
            });
            Assert.NotEqual("", offered);

            game.Step(1, Keys(Key.Enter, KeyModifiers.None)); // the auto-complete button
            game.Step(2);
            // Makes sure the run is really under way, so that the refusal below comes from it.
            Assert.True(game.Scene.FindFirst<CardManager>()!.AutoCompleting);
            game.Step(1, CtrlZ);
            Assert.Contains("Undo refused: auto-complete is running", game.Log.Lines);
            game.StepSeconds(12f);
            Assert.Equal(1, game.Log.Count("You have won!"));
            // The run has ended in the win by now, so the reason for the refusal has changed.
            Press(game, CtrlZ);
            Assert.Contains("Undo refused: the game is won", game.Log.Lines);
        }

        [Fact]
        public void A_held_card_holds_the_keys_back_and_an_open_panel_refuses_the_undo()
        {
            (TestGame game, PlayerDriver player) = Dealt();
            // A move is made first so that the history has an entry; the refusals below then
            // cannot come from an empty history.
            game.Scene.FindFirst<CardManager>()!.CardClicked(game.Table.GetCard("DA")!.SceneObject);
            game.StepSeconds(0.5f);
            string moved = TableDump.Of(game);

            // the pointer holds D5: Ctrl+Z does nothing at all, and asked directly the history says why
            Vector2 at = player.ScreenOf(game.Table.GetCard("D5")!.Transform.Position);
            game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryDown = true, PrimaryHeld = true });
            game.StepSeconds(0.3f);
            // The pointer position and held button are repeated because the snapshot describes the
            // whole input of the step; without them the card would count as let go.
            game.Step(1, CtrlZ with { PointerPosition = at, PrimaryHeld = true });
            Assert.False(History(game).Undo());
            Assert.Contains("Undo refused: a card is held", game.Log.Lines);
            game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryUp = true });
            game.StepSeconds(0.5f);
            Assert.Equal(moved, TableDump.Of(game));

            // the question before a new game is open: the table stays as it is
            game.Step(1, Keys(Key.N, KeyModifiers.None));
            Assert.True(game.Scene.FindFirst<NewGamePanel>(includeInactive: true)!.SceneObject.ActiveSelf);
            Press(game, CtrlZ);
            Assert.Contains("Undo refused: a panel is open", game.Log.Lines);
            Assert.Equal(moved, TableDump.Of(game));
        }

        [Fact]
        public void At_the_deal_there_is_nothing_to_take_back_nor_to_play_again()
        {
            (TestGame game, _) = Dealt();
            string dealt = TableDump.Of(game);
            Press(game, CtrlZ);
            Press(game, CtrlY);
            Assert.Equal(dealt, TableDump.Of(game));
            // Comparing the full filtered list also catches a repeated or additional undo or redo
            // message.
            Assert.Equal(["Undo: nothing to take back", "Redo: nothing to play again"], game.Log.Lines.Where(l => l.StartsWith("Undo", StringComparison.Ordinal) || l.StartsWith("Redo", StringComparison.Ordinal)));
            Assert.Equal(0, MovesShown(game));
        }
    }

    [Theory]
    [InlineData("replay")]
    [InlineData("new game")]
    [InlineData("reset")]
    public void A_new_table_starts_with_no_history(string how)
    {
        (TestGame game, _) = Dealt();
        game.Scene.FindFirst<CardManager>()!.CardClicked(game.Table.GetCard("DA")!.SceneObject);
        game.StepSeconds(0.5f);
        // Shows there was an entry to lose, so the zero after the new deal means something.
        Assert.Equal(1, History(game).UndoCount);

        GameManager controller = game.Handle.Controller;
        switch (how)
        {
            case "replay": controller.ReplayGame(); break;
            case "new game": controller.ResetNewGame(); break;
            default: controller.ResetScene(); break;
        }

        game.DealAll();
        game.StepSeconds(1.2f);
        string dealt = TableDump.Of(game);
        Assert.Equal(0, History(game).UndoCount);
        Press(game, CtrlZ);
        Assert.Equal(dealt, TableDump.Of(game));
        Assert.Equal(1, game.Log.Count("Undo: nothing to take back"));
    }

    [Fact]
    public void Two_quick_actions_while_the_first_still_settles_are_taken_back_together()
    {
        (TestGame game, _) = Dealt();
        CardManager input = game.Scene.FindFirst<CardManager>()!;
        string before = TableDump.Of(game);
        input.CardClicked(game.Table.GetCard("DA")!.SceneObject); // DA goes up; CJ turns up 0.1 s later
        // Falls between CJ turning up at 0.1 s and DA coming to rest, so the second action starts
        // before the first has settled and both share one entry.
        game.StepSeconds(0.15f);
        input.CardClicked(game.Table.GetCard("H8")!.SceneObject); // H8 onto C9 while DA still glides
        game.StepSeconds(0.5f);
        Assert.Equal(1, History(game).UndoCount);

        Press(game, CtrlZ);
        Assert.Equal(before, TableDump.Of(game));
    }

    [Fact]
    public void Taking_back_the_move_that_turned_up_the_last_card_withdraws_the_auto_complete_offer()
    {
        (TestGame game, PlayerDriver player) = Dealt();
        UIManager hud = game.Scene.FindFirst<UIManager>()!;
        string? before = null, after = null;
        player.PlayToWin(perform: move =>
        {
            // Taken before each move, so the pair kept at the end belongs to the very move that
            // brought up the button. The dump holds the offer and button state too, so the
            // comparisons below cover them.
            string dump = TableDump.Of(game);
            player.Perform(move);
            if (!hud.AutoCompleteButton!.SceneObject.ActiveSelf) return true;
            (before, after) = (dump, TableDump.Of(game));
            return false;
        });

        Assert.NotNull(after);
        Press(game, CtrlZ);
        Assert.False(hud.AutoCompleteButton!.SceneObject.ActiveSelf);
        Assert.Equal(before, TableDump.Of(game));
        Press(game, CtrlY);
        Assert.True(hud.AutoCompleteButton.SceneObject.ActiveSelf);
        Assert.Equal(after, TableDump.Of(game));
    }
}
