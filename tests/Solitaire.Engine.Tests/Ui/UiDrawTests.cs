/*
 * Checks the draw list that a scene with UI produces: the order of its entries, the alpha and
 * sizes they carry, and how text is placed and measured. Each test builds elements with UiBuilder,
 * renders through UiFixture and reads entries of the returned RenderList by index. The fixture
 * hands back the same list object from every Render call, so a result should be read before the
 * next call. Tests that need known text widths put a measurer into Scene.Ui.Text before the first
 * render, and the expected positions follow from its numbers.
 */
using System.Numerics;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;

namespace Solitaire.Engine.Tests.Ui;

public class UiDrawTests
{
    public class Order
    {
        // each image carries its id in the red channel, so the draw list reads back as ids
        private static UiImage Box(Component parent, int id) =>
            UiBuilder.Panel(parent, "Box" + id, UiLayout.Fill(), new Color4(id / 100f, 0f, 0f, 1f));

        private static int[] Ids(RenderList list)
        {
            var ids = new int[list.UiCount];
            // Most ids divided by 100 are not exact as a float, so the product may land just under
            // the id; rounding restores it where a plain cast could give one less.
            for (int i = 0; i < ids.Length; i++) ids[i] = (int)MathF.Round(list.Ui[i].Color.R * 100f);
            return ids;
        }

        [Fact]
        public void Canvases_by_sorting_order_then_parents_before_children_in_creation_order()
        {
            var f = new UiFixture();
            // Builds 1 { 2 { 4 }, 3 } and 5 on the fixture's canvas, then 6 on a canvas of order
            // 10 and 7 on one of order 5. Depth first this reads 1, 2, 4, 3, 5, and the other
            // canvases follow by rising order: 7, 6.
            UiImage parent = Box(f.Canvas, 1);
            UiImage first = Box(parent, 2);
            UiImage second = Box(parent, 3);
            Box(first, 4); // created after its parent's later sibling, still drawn right after its parent
            UiImage sibling = Box(f.Canvas, 5);
            UiCanvas top = UiBuilder.Canvas(f.Scene, "Top", sortingOrder: 10);
            Box(top, 6);
            UiCanvas middle = UiBuilder.Canvas(f.Scene, "Middle", sortingOrder: 5);
            Box(middle, 7);

            Assert.Equal([1, 2, 4, 3, 5, 7, 6], Ids(f.Render()));

            // Order -1 puts box 6 before the fixture's canvas, box 3 is now drawn after its new
            // parent 5, and switching off box 2 takes its child 4 out as well.
            top.SortingOrder = -1;
            second.Transform.SetParent(sibling.Transform, keepWorldPosition: false);
            first.SceneObject.SetActive(false);
            Assert.Equal([6, 1, 5, 3, 7], Ids(f.Render()));
        }

        [Fact]
        public void Group_alpha_multiplies_down_the_branch_and_transparent_draws_are_skipped()
        {
            var f = new UiFixture();
            UiImage panel = UiBuilder.Panel(f.Canvas, "Panel", UiLayout.Fill(), new Color4(1f, 1f, 1f, 0.8f));
            UiLabel label = UiBuilder.Label(panel, "Text", "Hi", UiLayout.Fill());
            UiBuilder.Panel(f.Canvas, "Hidden", UiLayout.Fill(), Color4.Clear);
            // The group sits on the panel itself and affects both the panel and its label: 0.8 x
            // 0.5 = 0.4 and 1 x 0.5 = 0.5. Halving these floats is exact, so no tolerance is
            // needed.
            panel.SceneObject.AddComponent<UiGroup>().Alpha = 0.5f;

            RenderList list = f.Render();
            Assert.Equal(2, list.UiCount);
            Assert.Equal((0.4f, 0.5f), (list.Ui[0].Color.A, list.Ui[1].Color.A));
            Assert.Same(label, f.Scene.FindFirst<UiLabel>());
        }

        [Fact]
        public void Sprite_image_and_rounded_rect_carry_their_scaled_sizes()
        {
            // Twice the 540 x 960 reference size gives scale 2, so 50 units become 100 px and
            // radius 8 becomes 16.
            var f = new UiFixture(1080, 1920);
            var sprite = new Sprite("icon", new Vector2(1, 1));
            UiBuilder.Image(f.Canvas, "Icon", UiLayout.Centered(new(50, 50)), sprite);
            UiBuilder.Panel(f.Canvas, "Card", UiLayout.Centered(new(100, 60)), Color4.White, cornerRadius: 8f);
            RenderList list = f.Render();
            Assert.Equal((UiDrawKind.Image, sprite, new Vector2(100, 100)), (list.Ui[0].Kind, list.Ui[0].Sprite, list.Ui[0].Size));
            Assert.Equal((UiDrawKind.Rect, 16f), (list.Ui[1].Kind, list.Ui[1].CornerRadius));
        }
    }

    public class Labels
    {
        // a 200 x 100 label centred on the screen; FixedMeasurer makes "abcd" at 20 px 40 x 20
        public static readonly TheoryData<string, int, int, TextAlign, string, bool, Vector2, float> Cases = new()
        {
            { "left", 540, 960, TextAlign.Left, "abcd", false, new Vector2(170, 470), 20f },
            { "centre", 540, 960, TextAlign.Center, "abcd", false, new Vector2(250, 470), 20f },
            { "right", 540, 960, TextAlign.Right, "abcd", false, new Vector2(330, 470), 20f },
            { "centre, two lines", 540, 960, TextAlign.Center, "ab\ncd", false, new Vector2(260, 460), 20f },
            { "centre at double size", 1080, 1920, TextAlign.Center, "abcd", false, new Vector2(500, 940), 40f },
            { "too wide, shrunk to fit", 540, 960, TextAlign.Left, "abcdefghijklmnopqrstuvwxy", true, new Vector2(170, 472), 16f },
            { "too wide, not shrunk", 540, 960, TextAlign.Center, "abcdefghijklmnopqrstuvwxy", false, new Vector2(145, 470), 20f },
        };

        /// <summary>
        /// At 540 x 960 the label covers x 170..370 and y 430..530. "abcd" is 40 x 20, so centred
        /// it starts at 270 - 20 = 250 and 480 - 10 = 470. 25 characters are 250 px wide at 20 px;
        /// shrinking gives 20 x 200 / 250 = 16 px, and the top moves to 480 - 8 = 472.
        /// </summary>
        [Theory]
        [MemberData(nameof(Cases))]
        public void Text_is_aligned_across_and_centred_down(string name, int width, int height, TextAlign align, string text, bool shrink, Vector2 expected, float expectedPx)
        {
            var f = new UiFixture(width, height);
            f.Scene.Ui.Text = new FixedMeasurer();
            UiLabel label = UiBuilder.Label(f.Canvas, name, text, UiLayout.Centered(new(200, 100)), fontSize: 20f, align: align);
            label.ShrinkToFit = shrink;
            UiDraw d = f.Render().Ui[0];
            Assert.True(Vector2.Distance(expected, d.Position) < 0.01f && MathF.Abs(expectedPx - d.FontSize) < 0.01f, $"{name}: at {d.Position}, {d.FontSize} px");
            Assert.Equal((text, align), (d.Text, d.Align));
        }

        [Theory]
        [InlineData("23 characters at 20 px: 230 wide, 17.4 px would round to 18", 23, 200f)]
        [InlineData("37 characters into 150", 37, 150f)]
        [InlineData("a long line into a narrow box", 61, 90f)]
        public void A_shrunk_line_measured_at_the_size_it_is_drawn_fits_its_box(string name, int length, float boxWidth)
        {
            var f = new UiFixture();
            var measurer = new WholePixelMeasurer();
            f.Scene.Ui.Text = measurer;
            UiLabel label = UiBuilder.Label(f.Canvas, "L", new string('m', length), UiLayout.Centered(new(boxWidth, 60)), fontSize: 20f);
            label.ShrinkToFit = true;
            UiDraw d = f.Render().Ui[0];
            // Measures again at the drawn size, because the width steps with whole pixels. For 23
            // characters in 200 px the plain ratio gives 17.4 px, which measures as 18 px and 207
            // wide; 17 px gives 195.5 and fits.
            float drawn = measurer.Measure(d.Text!, d.FontSize, d.Bold).X;
            Assert.True(drawn <= boxWidth + 0.01f && d.FontSize < 20f, $"{name}: {drawn} wide at {d.FontSize} px in {boxWidth}");
            // length * 10 is the width at 20 px, so the bound is the plain ratio less about one
            // pixel. In the first case that is 16.38: 17 px passes, 16 px would fail.
            Assert.True(d.FontSize > 20f * boxWidth / (length * 10f) - 1.01f, $"{name}: shrunk further than needed, to {d.FontSize} px");
        }

        [Fact]
        public void Without_a_host_measurer_text_is_estimated_at_0_55_em_a_character()
        {
            var f = new UiFixture();
            UiBuilder.Label(f.Canvas, "L", "abcd", UiLayout.Centered(new(200, 100)), fontSize: 20f);
            // Four characters x 0.55 x 20 px = 44 wide and 1.2 x 20 = 24 high. No alignment is
            // given, and the text is expected in the middle: 270 - 22 = 248, 480 - 12 = 468.
            UiDraw d = f.Render().Ui[0];
            Assert.Equal(new Vector2(44, 24), d.Size);
            Assert.Equal(new Vector2(248, 468), d.Position);
        }

        [Fact]
        public void Text_is_measured_again_only_when_it_changes()
        {
            var f = new UiFixture();
            var measurer = new FixedMeasurer();
            f.Scene.Ui.Text = measurer;
            UiLabel label = UiBuilder.Label(f.Canvas, "L", "abcd", UiLayout.Fill());
            f.Render();
            f.Render();
            Assert.Equal(1, measurer.Calls);
            label.Text = "efgh";
            f.Render();
            // A new font size must measure again even though the text is the same. The calls are
            // one for the first render, one for "efgh" and one for 30 px; renders with nothing
            // changed add none.
            label.FontSize = 30f;
            f.Render();
            f.Render();
            Assert.Equal(3, measurer.Calls);
        }
    }
}
