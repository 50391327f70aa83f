using solitaire;
using Solitaire.Engine.Input;

namespace Solitaire.Game.Tests.Play;

/// <summary>
/// Plays the real scene with the keys alone: the arrows to walk the focus to a pile (reading where
/// the focus is, as a player sees it), Space or Enter to pick up and put down, D to draw.
/// </summary>
internal sealed class KeyboardDriver(TestGame game)
{
    public TestGame Game { get; } = game;

    /// <summary>Cards picked up and put down on a pile the focus chose.</summary>
    public int Puts { get; private set; }

    /// <summary>Key presses sent, arrows included.</summary>
    public int Presses { get; private set; }

    public KeyboardPlay Keys => Game.Table.GetComponent<KeyboardPlay>()!;

    public void Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Game.Step(1, new InputSnapshot { KeysDown = default(KeySet).With(key), Modifiers = modifiers });
        Game.Step(1);
        Presses++;
    }

    /// <summary>The focus's place in a column's list (its top card's for −1).</summary>
    private int Depth => Keys.Depth < 0 ? Game.Table.bottoms[Keys.Index].Count - 1 : Keys.Depth;

    private bool At(FocusPile pile, int index, int depth) => Keys.FocusShown && Keys.Pile == pile && pile switch
    {
        FocusPile.Column => Keys.Index == index && (depth < 0 ? Keys.Depth < 0 || Keys.Depth == Game.Table.bottoms[index].Count - 1 : Depth == depth),
        FocusPile.Foundation => Keys.Index == index,
        _ => true,
    };

    /// <summary>Walks the focus to the pile (and in a column to the card at <paramref name="depth"/>, −1 its top) with arrow keys.</summary>
    public void FocusOn(FocusPile pile, int index = 0, int depth = -1)
    {
        for (int i = 0; i < 40 && !At(pile, index, depth); i++)
        {
            if (!Keys.FocusShown) Press(Key.Down);
            else if (pile == FocusPile.Column && Keys.Pile != FocusPile.Column) Press(Key.Down);
            else if (pile == FocusPile.Column && Keys.Index != index) Press(Across(Keys.Index, index, 7));
            else if (pile == FocusPile.Column) Press(depth >= 0 && Depth > depth ? Key.Up : Key.Down);
            else if (Keys.Pile == FocusPile.Column) Press(Key.Up);
            else Press(Across(TopPlace(Keys.Pile, Keys.Index), TopPlace(pile, index), 6));
        }

        if (!At(pile, index, depth)) throw new InvalidOperationException($"the focus did not reach {pile} {index} {depth}: it is on {Keys.Pile} {Keys.Index} {Keys.Depth}");
    }

    private static int TopPlace(FocusPile pile, int index) => pile switch { FocusPile.Foundation => index, FocusPile.Waste => 4, _ => 5 };

    /// <summary>The arrow that gets from one place to another of a wrapping row soonest.</summary>
    private static Key Across(int from, int to, int count) => (to - from + count) % count <= count / 2 ? Key.Right : Key.Left;

    /// <summary>One move of a winning line, by keys: D for the stock, the focus and Space twice for a tap, Space there and Enter here for a drag.</summary>
    public void Perform(PlayerMove move)
    {
        switch (move.Kind)
        {
            case PlayerMoveKind.Stock:
                Press(Key.D);
                break;
            case PlayerMoveKind.Tap when move.From < 0 || move.Index == Game.Table.bottoms[move.From].Count - 1:
                FocusOnCard(move.From, move.Index);
                Press(Key.Space);
                Press(Key.Space);
                break;
            default:
                // a drag, and a run that a tap would send on: picked up here, put down there
                int column = move.Kind == PlayerMoveKind.Drag ? move.Column : new PlayerDriver(Game).Read().TapTarget(move.From, move.Index).Column;
                FocusOnCard(move.From, move.Index);
                Press(Key.Space);
                FocusOn(FocusPile.Column, column);
                Press(Key.Enter);
                Puts++;
                break;
        }

        Game.StepSeconds(0.5f);
    }

    private void FocusOnCard(int from, int index)
    {
        if (from < 0) FocusOn(FocusPile.Waste);
        else FocusOn(FocusPile.Column, from, index);
    }
}
