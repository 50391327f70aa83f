/*
 * Drags one card per case over a chosen slot and checks where it comes to rest. A row of Drops
 * names the set-up, the card, the slot, the spot on it and the expected end; SetUp turns the first
 * of these into taps and draws on a freshly dealt Table. The test then records the card's position
 * and the text of State, counts move events, drags, and runs half a second of game time. The
 * set-up has to be over before that recording, since a refused drop is proved by comparing with
 * it.
 */
using System.Numerics;
using solitaire;
using Solitaire.Game.Tests.Play;
using ui;

namespace Solitaire.Game.Tests;

/// <summary>
/// Kings and aces dragged by the pointer in the real scene of deal 64076 and let go over a pile's
/// slot: at its centre and at its edges, onto empty and onto dealt piles.
/// </summary>
public class DropTests
{
    /// <summary>
    /// Half a card less 0.02, so a point this far from a slot's centre still lies within a
    /// card-sized rectangle on the slot and not on its border.
    /// </summary>
    private static readonly float EdgeX = (TableLayout.CardSize.X / 2f) - 0.02f;
    private static readonly float EdgeY = (TableLayout.CardSize.Y / 2f) - 0.02f;

    /// <summary>The table of 64076 set up by the player's own taps before the drag.</summary>
    private sealed class Table(TestGame game)
    {
        public TestGame Game { get; } = game;
        public PlayerDriver Player { get; } = new(game);
        public global::solitaire.Solitaire Solitaire => Game.Table;
        private DeckManager Deck => Game.Scene.FindFirst<DeckManager>()!;

        public static Table Dealt()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            game.StepSeconds(0.5f); // the first waste card, D7
            return new Table(game);
        }

        /// <summary>
        /// Aims at where the card rests now, then runs half a second so that the move has time to
        /// end before the next step reads positions.
        /// </summary>
        public void Tap(string card)
        {
            Player.Tap(Player.ScreenOf(Solitaire.GetCard(card)!.Transform.Position));
            Game.StepSeconds(0.5f);
        }

        /// <summary>
        /// Taps the stock until the named card is the waste card, or not at all if it already is.
        /// The limit of 30 ends the loop for a card that never turns up, and the assertion then
        /// fails here instead of in the drag.
        /// </summary>
        public void DrawUntil(string card)
        {
            for (int i = 0; i < 30 && Solitaire.GetDeckCard() != card; i++)
            {
                Player.Tap(Player.ScreenOf(Game.Scene.FindObject("DeckButton")!.Transform.Position));
                Game.StepSeconds(0.3f);
            }

            Assert.Equal(card, Solitaire.GetDeckCard());
        }

        /// <summary>
        /// The waste card is tried first; if there is none, or it has another name, the table's own
        /// lookup answers.
        /// </summary>
        public Selectable Card(string name) => Deck.GetCurrentCard() is { } waste && waste.Name == name ? waste : Solitaire.GetCard(name)!;

        /// <summary>
        /// Splits "column 6" into a kind and an index and so reads bottomPos[6]; a first word other
        /// than "column" picks topPos. The position is the slot's own, even where cards lie on it.
        /// </summary>
        public Vector3 Slot(string pile)
        {
            string[] words = pile.Split(' ');
            int index = int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture);
            return (words[0] == "column" ? Solitaire.bottomPos[index] : Solitaire.topPos[index])!.Transform.Position;
        }

        /// <summary>The piles and the waste card as the table records them.</summary>
        public string State()
        {
            string foundations = string.Join(' ', Enumerable.Range(0, 4).Select(f => Solitaire.GetTopPos(f)).Select(s => s.Suit + s.Value));
            string columns = string.Concat(Solitaire.bottoms.Select((c, i) => $"column {i}: {string.Join(' ', c)}\n"));
            return columns + "stock: " + string.Join(' ', Solitaire.StockNames) + "\nfoundations: " + foundations + "\nwaste: " + Solitaire.GetDeckCard() + "\n";
        }
    }

    private static void SetUp(Table table, string setUp)
    {
        // "tap H8, draw SK" becomes Tap("H8") and then DrawUntil("SK"). Removing empty entries
        // makes the set-up "" mean no steps; otherwise its single empty entry would reach the
        // throw.
        foreach (string step in setUp.Split(", ", StringSplitOptions.RemoveEmptyEntries))
        {
            string[] words = step.Split(' ');
            if (words[0] == "tap") table.Tap(words[1]);
            else if (words[0] == "draw") table.DrawUntil(words[1]);
            else throw new ArgumentException(step);
        }
    }

    /// <summary>The distance on the table's plane (depth left out).</summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    /// <summary>
    /// An offset from the slot's centre that leaves the depth alone; an unknown spot throws instead
    /// of passing for the centre.
    /// </summary>
    private static Vector3 Spot(string spot) => spot switch
    {
        "centre" => Vector3.Zero,
        "left edge" => new Vector3(-EdgeX, 0f, 0f),
        "right edge" => new Vector3(EdgeX, 0f, 0f),
        "top edge" => new Vector3(0f, EdgeY, 0f),
        "bottom edge" => new Vector3(0f, -EdgeY, 0f),
        _ => throw new ArgumentException(spot),
    };

    /// <summary>
    /// Tapping H8 away empties column 0, so SK goes back without that step and lands there with it,
    /// even when let go at the left edge of column 1. Likewise CA dropped on foundation 0 ends on
    /// foundation 1 once DA has been tapped up.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Drops => new()
    {
        // set-up (taps and draws) | card | pile whose slot it is let go over | where | where it ends
        { "draw SK", "SK", "column 0", "centre", "back" },
        { "draw SK", "SK", "column 0", "left edge", "back" },
        { "draw SK", "SK", "column 0", "right edge", "back" },
        { "draw SK", "SK", "column 1", "centre", "back" },
        { "draw SK", "SK", "column 6", "bottom edge", "back" },
        { "tap H8, draw SK", "SK", "column 0", "centre", "column 0" },
        { "tap H8, draw SK", "SK", "column 0", "left edge", "column 0" },
        { "tap H8, draw SK", "SK", "column 0", "right edge", "column 0" },
        { "tap H8, draw SK", "SK", "column 0", "bottom edge", "column 0" },
        { "tap H8, draw SK", "SK", "column 1", "left edge", "column 0" },
        { "tap H8, draw SK, tap SK", "SK", "column 1", "centre", "back" },
        { "", "DA", "foundation 0", "centre", "foundation 0" },
        { "", "DA", "foundation 1", "centre", "foundation 1" },
        { "", "DA", "foundation 1", "left edge", "foundation 1" },
        { "", "DA", "foundation 1", "right edge", "foundation 1" },
        { "", "DA", "foundation 3", "top edge", "foundation 3" },
        { "", "DA", "foundation 2", "left edge", "foundation 2" },
        { "tap DA, draw CA", "CA", "foundation 0", "centre", "foundation 1" },
        { "tap DA, draw CA", "CA", "foundation 2", "centre", "foundation 2" },
        { "tap DA", "DA", "foundation 1", "centre", "back" },
        { "tap DA, tap H8", "DA", "column 0", "centre", "back" },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_dragged_card_lands_on_the_legal_pile_nearest_the_pointer_or_goes_back(string setUp, string cardName, string pile, string spot, string expected)
    {
        Table table = Table.Dealt();
        SetUp(table, setUp);
        Selectable card = table.Card(cardName);
        Vector3 before = card.Transform.Position;
        string state = table.State();
        int moves = 0;
        // Subscribed after the set-up, whose own moves must not count.
        EventManager.Instance!.OnMove += () => moves++;

        table.Player.Drag(table.Player.ScreenOf(before), table.Player.ScreenOf(table.Slot(pile) + Spot(spot)));
        table.Game.StepSeconds(0.5f);

        if (expected == "back")
        {
            Assert.Equal(state, table.State());
            Assert.Equal(0, moves);
            Assert.True(Flat(before, card.Transform.Position) < 0.01f, $"{cardName} rests at {card.Transform.Position}, not back at {before}");
            // A drop onto a column logs a line with this opening, as the column case below checks,
            // so none may appear here.
            Assert.DoesNotContain(table.Game.Log.Lines, l => l.StartsWith("ow yeeee ", StringComparison.Ordinal));
            return;
        }

        Assert.Equal(1, moves);
        string[] words = expected.Split(' ');
        int index = int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture);
        if (words[0] == "column")
        {
            // The column must hold this card alone, so a row may only expect a column that was
            // empty before the drag.
            Assert.Equal([cardName], table.Solitaire.bottoms[index]);
            Assert.Contains("ow yeeee Bottom" + words[1], table.Game.Log.Lines);
        }
        else
        {
            // A foundation is judged by its slot, which must show the card's suit and value and
            // have become the card's parent.
            Selectable foundation = table.Solitaire.GetTopPos(index);
            Assert.Equal((card.Suit, card.Value), (foundation.Suit, foundation.Value));
            Assert.Same(foundation.Transform, card.Transform.Parent);
        }

        // Measured from the expected pile and not the one aimed at: SK let go over column 1 has to
        // rest on the slot of column 0.
        Assert.True(Flat(table.Slot(expected), card.Transform.Position) < 0.01f, $"{cardName} rests at {card.Transform.Position}");
    }
}
