/*
 * Checks how layouts given in canvas units turn into screen rectangles. The expected numbers rest
 * on a 540 x 960 reference area, one scale for both axes, and a y axis that grows upwards on the
 * canvas but downwards on the screen. Tests build panels on a UiFixture canvas and read
 * Rect.ScreenRect directly; some also render and compare the draw entry or the hit test with it.
 * The nested classes cover the canvas scale, anchors with offsets, and scaling of a whole branch.
 */
using System.Numerics;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;

namespace Solitaire.Engine.Tests.Ui;

public class UiLayoutTests
{
    /// <summary>
    /// Compares each side with an inclusive tolerance in pixels, since scaled positions are float
    /// results. Expected comes first; swapping the two would only mislead the failure message.
    /// </summary>
    private static void AssertRect(RectF expected, RectF actual, float tolerance = 0.01f)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    public class CanvasScale
    {
        /// <summary>
        /// The scale is the smaller of width / 540 and height / 960. For 1280 x 720 these are 2.37
        /// and 0.75, so height decides; for 270 x 960 they are 0.5 and 1, so width does.
        /// </summary>
        [Theory]
        [InlineData("reference size", 540, 960, 1f)]
        [InlineData("double size", 1080, 1920, 2f)]
        [InlineData("landscape: height decides", 1280, 720, 0.75f)]
        [InlineData("wide desktop", 1920, 1080, 1.125f)]
        [InlineData("narrow: width decides", 270, 960, 0.5f)]
        public void Scale_matches_the_smaller_side(string name, int width, int height, float expected)
        {
            var f = new UiFixture(width, height);
            Assert.True(MathF.Abs(expected - f.Canvas.Scale) < 1e-5f, name);
        }

        [Theory]
        [InlineData(540, 960)]
        [InlineData(1280, 720)]
        [InlineData(300, 1000)]
        public void Reference_centre_is_the_screen_centre_and_points_round_trip(int width, int height)
        {
            var f = new UiFixture(width, height);
            // (270, 480) is half of the reference size. It must land on the middle of the screen
            // for other proportions too, where the spare room is split evenly between both sides.
            Vector2 centre = f.Canvas.CanvasToScreen(new Vector2(270f, 480f));
            Assert.Equal(width * 0.5f, centre.X, 3);
            Assert.Equal(height * 0.5f, centre.Y, 3);

            var p = new Vector2(37f, 611f);
            Vector2 back = f.Canvas.ScreenToCanvas(f.Canvas.CanvasToScreen(p));
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);

            // canvas y grows upwards, screen y downwards
            Assert.True(f.Canvas.CanvasToScreen(new Vector2(0f, 900f)).Y < f.Canvas.CanvasToScreen(new Vector2(0f, 100f)).Y);
        }

        [Fact]
        public void Layout_follows_a_screen_resize()
        {
            var f = new UiFixture();
            UiImage box = UiBuilder.Panel(f.Canvas, "Box", UiLayout.At(UiLayout.TopRight, new Vector2(100f, 50f)), Color4.White);
            // At scale 1 the right edge is 540, so x is 540 - 100 = 440. After the resize the
            // scale is 2 and x is 1080 - 200 = 880. No frame runs in between, so the rect must
            // follow the screen size as soon as it is read.
            AssertRect(new RectF(440f, 0f, 100f, 50f), box.Rect.ScreenRect);
            f.Screen.Width = 1080;
            f.Screen.Height = 1920;
            AssertRect(new RectF(880f, 0f, 200f, 100f), box.Rect.ScreenRect);
        }
    }

    public class Anchors
    {
        /// <summary>
        /// Screen y is the screen height minus the upper canvas edge. The bottom-left box reaches
        /// from 5 to 45 units, so y is 960 - 45 = 915. The stretched box runs from 0 + 20 to 480 -
        /// 40 = 440, so y is 520 and the height 420. In landscape the inset of 10 becomes 7.5 px: x
        /// is 1280 - 7.5 - 75 = 1197.5. Letterboxed, the right edge is 437.5 + 405 = 842.5 instead,
        /// which gives 760.
        /// </summary>
        public static readonly TheoryData<string, int, int, bool, UiLayout, RectF> Cases = new()
        {
            // 540 x 960: one unit is one pixel
            { "centred box", 540, 960, false, UiLayout.Centered(new(100, 50)), new RectF(220, 455, 100, 50) },
            { "top-right box, inset", 540, 960, false, UiLayout.At(UiLayout.TopRight, new(100, 50), new(-10, -10)), new RectF(430, 10, 100, 50) },
            { "bottom-left box", 540, 960, false, UiLayout.At(UiLayout.BottomLeft, new(80, 40), new(5, 5)), new RectF(5, 915, 80, 40) },
            { "fill with inset", 540, 960, false, UiLayout.Fill(20), new RectF(20, 20, 500, 920) },
            { "top strip", 540, 960, false, UiLayout.TopStrip(90), new RectF(0, 0, 540, 90) },
            { "stretch with offsets", 540, 960, false, UiLayout.Stretch(new(0, 0), new(1, 0.5f), new(10, 20), new(-30, -40)), new RectF(10, 520, 500, 420) },

            // 1080 x 1920: everything doubles
            { "centred box x2", 1080, 1920, false, UiLayout.Centered(new(100, 50)), new RectF(440, 910, 200, 100) },
            { "top-right box x2", 1080, 1920, false, UiLayout.At(UiLayout.TopRight, new(100, 50), new(-10, -10)), new RectF(860, 20, 200, 100) },
            { "fill x2", 1080, 1920, false, UiLayout.Fill(20), new RectF(40, 40, 1000, 1840) },

            // 1280 x 720: scale 0.75, the reference area is 405 px wide and centred; anchors reach the screen edges
            { "centred box, landscape", 1280, 720, false, UiLayout.Centered(new(100, 50)), new RectF(602.5f, 341.25f, 75, 37.5f) },
            { "top-right box, landscape", 1280, 720, false, UiLayout.At(UiLayout.TopRight, new(100, 50), new(-10, -10)), new RectF(1197.5f, 7.5f, 75, 37.5f) },
            { "top strip, landscape", 1280, 720, false, UiLayout.TopStrip(90), new RectF(0, 0, 1280, 67.5f) },

            // letterboxed to the reference area
            { "top-right box, letterboxed", 1280, 720, true, UiLayout.At(UiLayout.TopRight, new(100, 50), new(-10, -10)), new RectF(760, 7.5f, 75, 37.5f) },
            { "fill, letterboxed", 1280, 720, true, UiLayout.Fill(), new RectF(437.5f, 0, 405, 720) },
        };

        [Theory]
        [MemberData(nameof(Cases))]
        public void Screen_rect_of_a_layout(string name, int width, int height, bool letterbox, UiLayout layout, RectF expected)
        {
            var f = new UiFixture(width, height);
            // Without this flag anchors refer to the whole screen; with it they refer to the
            // centred reference area.
            f.Canvas.LetterboxToReference = letterbox;
            UiImage box = UiBuilder.Panel(f.Canvas, name, layout, Color4.White);

            AssertRect(expected, box.Rect.ScreenRect);

            // the pass that draws and hit-tests places it in the same spot
            f.Render();
            // The panel is the one element drawn, so its entry is the first.
            UiDraw draw = f.List.Ui[0];
            AssertRect(expected, new RectF(draw.Position.X, draw.Position.Y, draw.Size.X, draw.Size.Y));
            // The hit test takes a screen point; the centre stays clear of the edges, where
            // rounding could decide the result.
            Assert.Same(box, f.Scene.Ui.FindElementAt(expected.Center));
        }

        [Fact]
        public void Child_anchors_to_the_nearest_rect_even_through_plain_objects()
        {
            var f = new UiFixture();
            UiImage panel = UiBuilder.Panel(f.Canvas, "Panel", UiLayout.At(UiLayout.BottomLeft, new(200, 100), new(100, 100)), Color4.White);
            UiImage child = UiBuilder.Panel(panel, "Direct", UiLayout.At(UiLayout.TopRight, new(20, 10)), Color4.White);
            // Holder and Between have no rect of their own, so the leaf below them must resolve
            // its anchors against the panel, two levels further up.
            SceneObject holder = f.Scene.CreateObject("Holder", panel.Transform);
            SceneObject leaf = f.Scene.CreateObject("Leaf", f.Scene.CreateObject("Between", holder.Transform).Transform);
            // Adding the image also gives the object a UiRect, which is why the layout can be
            // applied on the next line. In the other order GetComponent would find no rect.
            leaf.AddComponent<UiImage>();
            UiLayout.At(UiLayout.TopRight, new(20, 10)).ApplyTo(leaf.GetComponent<UiRect>()!);

            // panel: x 100..300, screen y 760..860; top-right child: x 280..300, y 760..770
            AssertRect(new RectF(280, 760, 20, 10), child.Rect.ScreenRect);
            AssertRect(new RectF(280, 760, 20, 10), leaf.GetComponent<UiRect>()!.ScreenRect);
        }

        [Fact]
        public void Setting_one_corner_offset_keeps_the_other_corner()
        {
            var f = new UiFixture();
            UiImage box = UiBuilder.Panel(f.Canvas, "Box", UiLayout.Fill(), Color4.White);
            UiRect r = box.Rect;
            // A pivot away from the middle checks that the corner offsets keep their meaning
            // whatever the pivot is.
            r.Pivot = new Vector2(0.2f, 0.7f);
            r.OffsetMin = new Vector2(10, 20);
            r.OffsetMax = new Vector2(-30, -40);
            // Canvas x runs from 10 to 540 - 30 = 510 and y from 20 to 960 - 40 = 920, so the
            // screen y is 960 - 920 = 40 and the size 500 x 900.
            AssertRect(new RectF(10, 40, 500, 900), r.ScreenRect);
            r.OffsetMin = new Vector2(0, 0);
            // Only the lower left corner moves: the right edge stays at 510 and the top at screen
            // y 40, while the box grows by 10 and 20.
            AssertRect(new RectF(0, 40, 510, 920), r.ScreenRect);
            Assert.Equal(new Vector2(-30, -40), r.OffsetMax);
        }

        [Fact]
        public void Scale_of_a_rect_shrinks_it_and_its_children_about_its_pivot()
        {
            var f = new UiFixture();
            UiImage panel = UiBuilder.Panel(f.Canvas, "Panel", UiLayout.Centered(new(200, 200)), Color4.White);
            UiImage corner = UiBuilder.Panel(panel, "Corner", UiLayout.At(UiLayout.BottomLeft, new(40, 40)), Color4.White);
            UiLabel caption = UiBuilder.Label(panel, "Caption", "Hi", UiLayout.Fill(), fontSize: 20);
            // Unscaled, the panel covers x 170..370 and y 380..580, and the corner box is 40 px at
            // its lower left. Halving about the centre moves the panel's left edge to 220 and its
            // bottom to 530, so the corner box becomes 20 px and starts at y 530 - 20 = 510.
            panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

            // the panel keeps its centre (270, 480) and halves; the corner box halves with it
            AssertRect(new RectF(220, 430, 100, 100), panel.Rect.ScreenRect);
            AssertRect(new RectF(220, 510, 20, 20), corner.Rect.ScreenRect);

            f.Render();
            UiDraw text = FindText(f.List, "Hi");
            // The drawn font size takes in the scale of the parent rect as well as that of the
            // canvas: 20 x 0.5 = 10.
            Assert.Equal(10f, text.FontSize, 3);
        }

        /// <summary>
        /// Searches by content, as the panels' entries share the list with the text. Throwing on a
        /// miss makes the test fail with the missing text named.
        /// </summary>
        private static UiDraw FindText(RenderList list, string text)
        {
            foreach (UiDraw d in list.Ui)
            {
                if (d.Kind == UiDrawKind.Text && d.Text == text) return d;
            }

            throw new Xunit.Sdk.XunitException($"no text draw '{text}'");
        }
    }
}
