/*
 * Pins the deal for a seed from end to end: the generator's raw numbers, the shuffled deck, the
 * columns and stock on the table, and the text DealPrinter writes. Generator tests need no game;
 * Table tests start a TestGame, run the deal wholly or for a few frames, and compare name lists
 * with card nodes. The two can differ, because the lists are filled before the nodes are created.
 * PrintedDeal ties both sides together by comparing the printout with a dealt table.
 */
using solitaire;
using Utils;

namespace Solitaire.Game.Tests;

public class DealTests
{
    /// <summary>
    /// The deal takes cards from the end of this order, so H8, S8 and C7 become the first cards of
    /// columns 0, 1 and 2.
    /// </summary>
    private const string Shuffled64076 =
        "D7 H7 D6 SK S7 H9 S6 CA HA C10 CK DJ S2 D10 HJ C6 DQ CQ C8 S4 S5 HK DK SA D5 S10 C4 HQ H6 C5 S3 SQ H10 C9 C3 H3 H5 D2 DA S9 D9 C2 D3 CJ D4 H2 D8 H4 SJ C7 S8 H8";

    /// <summary>
    /// Filled row by row from the end of the shuffled order: the last seven cards start the seven
    /// columns, the next one back, D4, is the second card of column 1, and so on. The last name in
    /// each string is the open card.
    /// </summary>
    private static readonly string[] Columns64076 =
    [
        "H8", "S8 D4", "C7 CJ DA", "SJ D3 D2 C9", "H4 C2 H5 H10 C5", "D8 D9 H3 SQ H6 C4", "H2 S9 C3 S3 HQ S10 D5",
    ];

    /// <summary>
    /// The first 24 cards of the shuffled order, left over once 28 are dealt, with their order
    /// unchanged.
    /// </summary>
    private const string Stock64076 = "D7 H7 D6 SK S7 H9 S6 CA HA C10 CK DJ S2 D10 HJ C6 DQ CQ C8 S4 S5 HK DK SA";

    public class Generator
    {
        [Theory]
        [InlineData(0, new[] { 1559595546, 1755192844, 1649316166, 1198642031, 442452829 })]
        [InlineData(64076, new[] { 1397314465, 1951345505, 263067887, 273549440, 1302007234 })]
        public void First_raw_samples_match_the_reference(int seed, int[] expected)
        {
            var generator = new DealGenerator(seed);
            int[] samples = [.. Enumerable.Range(0, 5).Select(_ => generator.NextRaw())];
            Assert.Equal(expected, samples);
        }

        [Fact]
        public void First_draws_of_the_shuffle_for_64076()
        {
            var generator = new DealGenerator(64076);
            // The draws agree with the raw samples scaled to the range: 1397314465 / 2147483647 is
            // about 0.65, times 52 gives 33.8, cut to 33. Index 33 of the sorted deck is H8, the
            // card that ends up last; the bound then shrinks by one for each place filled.
            Assert.Equal([33, 46, 6], new[] { generator.Next(52), generator.Next(51), generator.Next(50) });
        }

        /// <summary>
        /// int.MinValue has no positive counterpart in an int, so it needs its own rule: it shares
        /// the sequence of int.MaxValue.
        /// </summary>
        [Theory]
        [InlineData(64076, -64076)]
        [InlineData(int.MaxValue, int.MinValue)]
        [InlineData(1, -1)]
        public void Seeds_of_opposite_sign_give_the_same_sequence(int a, int b)
        {
            var x = new DealGenerator(a);
            var y = new DealGenerator(b);
            for (int i = 0; i < 200; i++) Assert.Equal(x.NextRaw(), y.NextRaw());
        }

        [Fact]
        public void Deck_order_runs_suit_by_suit_from_ace_to_king()
        {
            List<string> deck = Util.GetDeck();
            Assert.Equal(52, deck.Count);
            // Thirteen cards to a suit put CK at 12 and DA at 13, the same numbering the card ids
            // use.
            Assert.Equal(("CA", "CK", "DA", "SK"), (deck[0], deck[12], deck[13], deck[51]));
            Assert.Equal(52, deck.Distinct().Count());
        }

        [Fact]
        public void Shuffle_of_64076_gives_the_reference_order()
        {
            List<string> deck = Util.GetDeck();
            new DealGenerator(64076).Shuffle(deck);
            Assert.Equal(Shuffled64076, string.Join(' ', deck));
        }
    }

    public class Table
    {
        [Fact]
        public void Seed_64076_deals_the_reference_columns_and_stock()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            global::solitaire.Solitaire table = game.Table;

            Assert.Equal(64076, table.Seed);
            Assert.Equal(Columns64076, table.bottoms.Select(c => string.Join(' ', c)));
            Assert.Equal(Stock64076, string.Join(' ', table.StockNames));

            // every top card face up, the other 21 face down, each node in its own column
            for (int column = 0; column < 7; column++)
            {
                List<string> names = table.bottoms[column];
                for (int k = 0; k < names.Count; k++)
                {
                    Selectable node = table.GetCard(names[k])!;
                    Assert.Equal(k == names.Count - 1, node.FaceUp);
                    Assert.Equal(column, node.Row);
                    Assert.Same(table.bottomPos[column]!.Transform, node.Transform.Parent);
                }
            }
        }

        /// <summary>
        /// Nodes are created one whole column after another, although the name lists were dealt row
        /// by row. Column 6 therefore gets its nodes last.
        /// </summary>
        [Fact]
        public void Registry_holds_the_28_cards_in_dealing_order()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            List<Selectable> registry = game.Table.GetCardList();
            Assert.Equal(28, registry.Count);
            Assert.Equal(Columns64076.SelectMany(c => c.Split(' ')), registry.Select(n => n.Name));
        }

        [Fact]
        public void Cards_fan_downwards_and_towards_the_camera()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            global::solitaire.Solitaire table = game.Table;
            List<string> column = table.bottoms[6];
            var slot = table.bottomPos[6]!.Transform.Position;
            for (int k = 0; k < column.Count; k++)
            {
                var p = table.GetCard(column[k])!.Transform.Position;
                Assert.Equal(slot.X, p.X, 4);
                Assert.Equal(slot.Y - (k * table.OffsetY), p.Y, 4);
                // Depth counts from k + 1, so even the first card lies 0.03 in front of its slot,
                // while its height equals the slot's; the seventh card is 0.21 in front.
                Assert.Equal(slot.Z - ((k + 1) * 0.03f), p.Z, 4);
            }
        }

        [Fact]
        public void Deal_creates_one_card_per_frame_and_lasts_at_least_0_7_seconds()
        {
            TestGame game = TestGame.Start();
            game.Step(2); // the controller's first frame makes the table, the table's first frame starts dealing
            global::solitaire.Solitaire table = game.Table;
            int created = table.GetCardList().Count;
            float start = game.Scene.Clock.Time;
            while (!table.DealFinished)
            {
                game.Step();
                int now = table.GetCardList().Count;
                // A frame may add no card, but two in one frame would break the one-by-one deal.
                Assert.InRange(now - created, 0, 1);
                created = now;
            }

            Assert.True(game.Scene.Clock.Time - start >= 0.7f - 0.03f, $"the deal took {game.Scene.Clock.Time - start} s");
        }

        [Fact]
        public void During_the_deal_the_lists_are_complete_but_late_nodes_do_not_exist()
        {
            TestGame game = TestGame.Start();
            game.Step(4);
            global::solitaire.Solitaire table = game.Table;
            Assert.False(table.DealFinished);
            Assert.Equal(7, table.bottoms[6].Count);
            // The list already names seven cards, but the node of the last one has not been
            // created. The answer is null here, not the slot that an empty list would give.
            Assert.Null(table.GetBottomCard(6));
            Assert.Null(table.GetLastCloseCard(6));
        }

        [Fact]
        public void A_table_destroyed_mid_deal_creates_no_more_cards()
        {
            TestGame game = TestGame.Start();
            game.Step(6);
            global::solitaire.Solitaire table = game.Table;
            game.Scene.Destroy(table.SceneObject);
            game.Step();
            // Counted one frame after Destroy, so that whatever that frame changes is part of the
            // baseline; the following second gives a deal that was still running time to show
            // itself.
            int objects = game.Scene.ObjectCount;
            game.StepSeconds(1f);
            Assert.Equal(objects, game.Scene.ObjectCount);
        }

        [Fact]
        public void Empty_column_reports_its_slot_and_no_closed_card()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            global::solitaire.Solitaire table = game.Table;
            // Only the name list is emptied and H8's node stays in the scene, which shows that the
            // lookup goes by the list.
            table.bottoms[0].Clear();
            Assert.Same(table.bottomPos[0]!.GetComponent<Selectable>(), table.GetBottomCard(0));
            Assert.Null(table.GetLastCloseCard(0));
            Assert.Null(table.GetCard("nothing"));
        }

        [Fact]
        public void Closed_card_is_the_face_down_top_card_only()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            global::solitaire.Solitaire table = game.Table;
            Assert.Null(table.GetLastCloseCard(3)); // C9 is face up
            // Takes C9 off the list without opening the card below, leaving the closed D2 on top.
            table.bottoms[3].RemoveAt(3);
            Assert.Equal("D2", table.GetLastCloseCard(3)!.Name);
        }

        [Fact]
        public void Foundation_takes_the_suit_and_value_of_the_card_laid_on_it()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            global::solitaire.Solitaire table = game.Table;
            Selectable ace = table.GetCard("DA")!;
            // A diamond is laid on foundation 2 to show that the slot takes its suit from the card
            // and not from its index.
            table.SetTop(2, ace);
            Selectable slot = table.GetTopPos(2);
            Assert.Equal(("D", 1), (slot.Suit, slot.Value));
            Assert.True(ace.Top);
            // Faces are ordered like the deck: D is the second suit, so its ace is at 13 + 0.
            Assert.Same(table.cardFaces[13], table.GetCardFace("D", 1));
            Assert.False(table.Blocked(ace));
        }
    }

    public class PrintedDeal
    {
        [Fact]
        public void Printed_deal_is_the_dealt_layout()
        {
            string printed = DealPrinter.Format(64076);
            // The closing newline is trimmed first, as Split would otherwise return a ninth, empty
            // line after the seven columns and the stock.
            string[] lines = printed.TrimEnd('\n').Split('\n');
            Assert.Equal(8, lines.Length);
            Assert.Equal("column 0: [H8]", lines[0]);
            Assert.Equal("column 6: H2 S9 C3 S3 HQ S10 [D5]", lines[6]);
            Assert.Equal("stock: " + Stock64076, lines[7]);
        }

        [Theory]
        [InlineData(1)]
        [InlineData(9176)]
        [InlineData(40477)]
        [InlineData(int.MaxValue)]
        public void Printed_deal_matches_what_the_table_deals(int seed)
        {
            TestGame game = TestGame.Start(random: new ScriptedRandom(seed));
            // The seed must be stored before DealAll, because the table is created and dealt in
            // the frames that call runs.
            game.Prefs.SetString("seed_list", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            game.DealAll();
            global::solitaire.Solitaire table = game.Table;
            Assert.Equal(seed, table.Seed);
            Assert.Equal(game.Layout(), DealPrinter.Format(seed));
        }
    }
}
