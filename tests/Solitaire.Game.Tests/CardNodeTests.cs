/*
 * Checks the rule Util.Stackable applies to a card and a target, the covered or free state that
 * SetChild leaves behind, and the reading of suit, value and id from card names. Each test builds
 * its own Nodes, whose factory methods create scene objects and set the fields by hand, so no deal
 * has to run. The case table passes through Parse, which turns a short text into two nodes; tests
 * that need a link between cards call SetChild or set a transform parent themselves.
 */
using solitaire;
using Solitaire.Engine;
using Solitaire.Engine.Diagnostics;
using Utils;

namespace Solitaire.Game.Tests;

public class CardNodeTests
{
    /// <summary>Card nodes on bare scene objects, with just the fields the rule reads.</summary>
    private sealed class Nodes
    {
        private readonly Scene _scene = new(new EngineServices { Log = new MemoryLog() });

        /// <summary>
        /// The event manager is reached through a static instance, so it is set up before any node
        /// of the test exists.
        /// </summary>
        public Nodes() => EventManager.Init();

        public Selectable Card(string name, int row, bool top = false, bool waste = false)
        {
            SceneObject obj = _scene.CreateObject(name);
            obj.Tag = Selectable.CardTag;
            Selectable node = obj.AddComponent<Selectable>();
            // Suit and value come from the object's name ("H5" gives H and 5), so the object must
            // be created under the card's name.
            node.ParseName();
            node.Row = row;
            node.Top = top;
            node.InDeckPile = waste;
            node.FaceUp = true;
            return node;
        }

        public Selectable Foundation(int row, string suit = "", int value = 0)
        {
            SceneObject obj = _scene.CreateObject("Top" + row);
            obj.Tag = Selectable.TopTag;
            Selectable node = obj.AddComponent<Selectable>();
            (node.Top, node.Row, node.Suit, node.Value) = (true, row, suit, value);
            return node;
        }

        /// <summary>
        /// No tag is set and FaceUp keeps its default, so a test that expects the slot to be a
        /// target turns FaceUp on itself.
        /// </summary>
        public Selectable ColumnSlot(int row)
        {
            Selectable node = _scene.CreateObject("Bottom" + row).AddComponent<Selectable>();
            node.Row = row;
            return node;
        }
    }

    /// <summary>
    /// The number after @ becomes the node's Row, which tells another column from the card's own:
    /// H5@1 on S6@2 is legal, H5@2 on S6@2 is not.
    /// </summary>
    public static TheoryData<string, string, bool> Cases => new()
    {
        { "red five on black six of another column", "H5@1 on S6@2", true },
        { "red five on red six", "H5@1 on D6@2", false },
        { "red five on black six of its own column", "H5@2 on S6@2", false },
        { "black six on red seven", "C6@0 on H7@4", true },
        { "five on a seven", "H5@1 on S7@2", false },
        { "any ace on an empty foundation", "DA@3 on foundation", true },
        { "two of diamonds on the ace of diamonds", "D2@3 on foundation D1", true },
        { "two of hearts on the ace of diamonds", "H2@3 on foundation D1", false },
        { "three on the ace of its suit", "D3@3 on foundation D1", false },
        { "dealt king on an empty column", "SK@3 on slot@5", true },
        { "queen on an empty column", "SQ@3 on slot@5", false },
        { "anything on the waste card", "H5@1 on waste S6", false },
        { "waste card on a column card", "waste H5 on S6@2", true },
        { "waste ace on an empty foundation", "waste HA on foundation", true },
        { "ace on a foundation never moves", "top CA on H2@4", false },
        { "seven on a foundation down onto a red eight", "top C7 on H8@4", true },
        { "seven on a foundation down onto a black eight", "top C7 on S8@4", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Stacking_rule(string because, string move, bool expected)
    {
        var nodes = new Nodes();
        string[] parts = move.Split(" on ");
        Selectable card = Parse(nodes, parts[0]);
        Selectable target = Parse(nodes, parts[1]);
        // Comparing with expected inside Assert.True makes a failure in either direction print the
        // case's description.
        Assert.True(expected == Util.Stackable(card, target), because);
    }

    private static Selectable Parse(Nodes nodes, string text)
    {
        string[] words = text.Split(' ');
        // The bare "foundation" must be matched before the arm that reads words[1], since it has
        // no second word. "foundation D1" becomes suit D, value 1, and "S6@2" falls through to the
        // last arm as S6 in row 2. Waste cards get row 9, outside columns 0 to 6, so they share no
        // column with the other card.
        return words[0] switch
        {
            "foundation" when words.Length == 1 => nodes.Foundation(0),
            "foundation" => nodes.Foundation(0, words[1][..1], int.Parse(words[1][1..], System.Globalization.CultureInfo.InvariantCulture)),
            "waste" => nodes.Card(words[1], 9, waste: true),
            "top" => nodes.Card(words[1], 0, top: true),
            _ when words[0].StartsWith("slot@", StringComparison.Ordinal) => nodes.ColumnSlot(int.Parse(words[0][5..], System.Globalization.CultureInfo.InvariantCulture)),
            _ => nodes.Card(words[0].Split('@')[0], int.Parse(words[0].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture)),
        };
    }

    [Fact]
    public void Missing_card_or_target_never_stacks()
    {
        var nodes = new Nodes();
        Assert.False(Util.Stackable(null, nodes.Foundation(0)));
        Assert.False(Util.Stackable(nodes.Card("HA", 1), null));
    }

    [Fact]
    public void An_ace_with_a_card_on_it_does_not_go_to_a_foundation()
    {
        var nodes = new Nodes();
        Selectable ace = nodes.Card("SA", 1);
        Selectable two = nodes.Card("H2", 1);
        // The case table shows an ace alone being accepted by an empty foundation; the two hung
        // below it in the transform hierarchy is what turns the answer to false.
        two.Transform.SetParent(ace.Transform, keepWorldPosition: true);
        Assert.False(Util.Stackable(ace, nodes.Foundation(0)));
    }

    [Fact]
    public void A_king_last_laid_on_a_slot_is_not_offered_another_empty_column()
    {
        var nodes = new Nodes();
        Selectable king = nodes.Card("HK", 2);
        // The link made by SetChild is what matters: in the case table a king that was not laid on
        // a slot this way may go to an empty column.
        nodes.ColumnSlot(2).SetChild(king);
        Assert.True(king.IsParentBottom());
        Assert.False(Util.Stackable(king, nodes.ColumnSlot(4)));
    }

    /// <summary>
    /// SetChild on a new parent must also release the old one: the slot is covered after the first
    /// call and free after the second, with no call on the slot in between.
    /// </summary>
    [Fact]
    public void An_emptied_column_takes_a_dragged_king_again()
    {
        var nodes = new Nodes();
        Selectable slot = nodes.ColumnSlot(2);
        slot.FaceUp = true;
        Selectable king = nodes.Card("HK", 2);
        slot.SetChild(king);
        Assert.False(slot.CanBeTarget()); // the king lies on it

        Selectable queen = nodes.Card("HQ", 0, top: true);
        queen.SetChild(king); // the king goes up onto its foundation
        Assert.True(slot.CanBeTarget(), "the slot the king left still counts as covered");
    }

    [Fact]
    public void A_card_laid_elsewhere_frees_the_card_it_lay_on()
    {
        var nodes = new Nodes();
        Selectable eight = nodes.Card("S8", 1);
        Selectable seven = nodes.Card("H7", 2);
        eight.SetChild(seven);
        Assert.False(eight.CanBeTarget());
        nodes.Card("C8", 4).SetChild(seven);
        Assert.True(eight.CanBeTarget());
    }

    /// <summary>
    /// The id is 13 times the suit's place in C, D, H, S plus value minus one: D10 gives 13 + 9 =
    /// 22, SK gives 39 + 12 = 51. A rank that cannot be read, as in HZ, counts as 1, hence 26.
    /// </summary>
    [Theory]
    [InlineData("D10", "D", 10, 22)]
    [InlineData("CA", "C", 1, 0)]
    [InlineData("SK", "S", 13, 51)]
    [InlineData("HZ", "H", 1, 26)]
    public void Names_parse_to_suit_value_and_id(string name, string suit, int value, int id)
    {
        Selectable node = new Nodes().Card(name, 0);
        Assert.Equal((suit, value, id), (node.Suit, node.Value, Util.GetCardId(node.Suit, node.Value)));
    }

    [Fact]
    public void Colours_are_black_for_clubs_and_spades_only()
    {
        Assert.Equal([true, false, false, true, false], new[] { "C", "D", "H", "S", "" }.Select(Util.IsBlack));
    }
}
