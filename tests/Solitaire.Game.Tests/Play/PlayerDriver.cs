using System.Numerics;
using solitaire;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using ui;

namespace Solitaire.Game.Tests.Play;

/// <summary>
/// Plays the real scene like a player: pointer presses, taps and drags at the screen positions of
/// the cards and the stock button, nothing else.
/// </summary>
internal sealed class PlayerDriver(TestGame game)
{
    private const float CardTopStrip = (1.06f / 2f) - 0.08f;

    public TestGame Game { get; } = game;

    /// <summary>Moves made by dragging and dropping.</summary>
    public int Drops { get; private set; }
    private global::solitaire.Solitaire Table => Game.Table;
    private DeckManager Deck => Game.Scene.FindFirst<DeckManager>()!;
    private Camera Camera => Game.Scene.MainCamera!;

    public Vector2 ScreenOf(Vector3 world) => Camera.WorldToScreen(world);

    /// <summary>The point of the table's plane (z = 0) under a screen point.</summary>
    public Vector3 WorldOf(Vector2 screen) => Camera.ScreenToWorld(screen) with { Z = 0f };

    /// <summary>The table as the model sees it, read from the scene.</summary>
    public TableModel Read()
    {
        var model = new TableModel();
        for (int i = 0; i < 7; i++)
        {
            List<string> names = Table.bottoms[i];
            int down = 0;
            for (int k = 0; k < names.Count; k++)
            {
                model.Columns[i].Add(TableModel.Parse(names[k]));
                if (!Table.GetCard(names[k])!.FaceUp) down = k + 1;
            }

            model.Down[i] = down;
            model.KingOnSlot[i] = names.Count > 0 && Table.GetCard(names[0])!.IsParentBottom();
        }

        for (int f = 0; f < 4; f++)
        {
            Selectable slot = Table.GetTopPos(f);
            model.FoundationValue[f] = slot.Value;
            model.FoundationSuit[f] = slot.Value == 0 ? -1 : "CDHS".IndexOf(slot.Suit, StringComparison.Ordinal);
        }

        model.Stock = [.. Deck._deck.Select(TableModel.Parse)];
        model.Cursor = Deck._currentCardId;
        model.WasteShown = Deck._deckCard is not null;
        return model;
    }

    public void Perform(PlayerMove move)
    {
        switch (move.Kind)
        {
            case PlayerMoveKind.Stock:
                Tap(ScreenOf(Game.Scene.FindObject("DeckButton")!.Transform.Position));
                break;
            case PlayerMoveKind.Tap when move.From >= 0 && move.Index < Table.bottoms[move.From].Count - 1:
                // a run goes where a tap would send it, but dragged there by hand
                TableModel model = Read();
                int column = model.TapTarget(move.From, move.Index).Column;
                Drag(PressPoint(move.From, move.Index), DropPoint(column));
                Drops++;
                break;
            case PlayerMoveKind.Tap:
                Tap(PressPoint(move.From, move.Index));
                break;
            default:
                Drag(PressPoint(move.From, move.Index), DropPoint(move.Column));
                Drops++;
                break;
        }

        Game.StepSeconds(0.5f); // glide, uncover and the next draw
    }

    private Vector2 PressPoint(int from, int index)
    {
        Selectable card = from < 0 ? Deck.GetCurrentCard()! : Table.GetCard(Table.bottoms[from][index])!;
        bool top = from < 0 || index == Table.bottoms[from].Count - 1;
        Vector3 p = card.Transform.Position;
        return ScreenOf(top ? p : p + new Vector3(0f, CardTopStrip, 0f));
    }

    private Vector2 DropPoint(int column) => ScreenOf(Table.GetBottomCard(column)!.Transform.Position);

    public void Tap(Vector2 at)
    {
        Game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryDown = true, PrimaryHeld = true });
        Game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryUp = true });
    }

    public void Drag(Vector2 from, Vector2 to, int frames = 16)
    {
        Game.Step(1, new InputSnapshot { PointerPosition = from, PrimaryDown = true, PrimaryHeld = true });
        for (int i = 1; i <= frames; i++)
        {
            Game.Step(1, new InputSnapshot { PointerPosition = Vector2.Lerp(from, to, i / (float)frames), PrimaryHeld = true });
        }

        Game.Step(1, new InputSnapshot { PointerPosition = to, PrimaryHeld = true });
        Game.Step(1, new InputSnapshot { PointerPosition = to, PrimaryUp = true });
    }

    /// <summary>
    /// Follows a winning line; whenever the table does not end where the model expected (a drop that
    /// found another target first), it searches again from what the table shows.
    /// </summary>
    /// <param name="perform">Plays one move of the line instead of <see cref="Perform"/>; false ends the game there.</param>
    public int PlayToWin(int maxMoves = 600, Func<PlayerMove, bool>? perform = null)
    {
        List<PlayerMove>? line = Solver.Solve(Read()) ?? throw new InvalidOperationException("no winning line found");
        int played = 0;
        int next = 0;
        while (played < maxMoves)
        {
            if (next >= line.Count) return played;
            TableModel expected = Read();
            Solver.Play(expected, line[next]);
            if (perform is null) Perform(line[next]);
            else if (!perform(line[next])) return played;
            played++;
            next++;
            if (Game.Handle.Controller.Table is null) return played;
            TableModel now = Read();
            if (now.FoundationCount == 52) return played;
            if (now.Key() != expected.Key())
            {
                line = Solver.Solve(now) ?? throw new InvalidOperationException($"no winning line after {played} moves");
                next = 0;
            }
        }

        throw new InvalidOperationException("the game did not end");
    }
}
