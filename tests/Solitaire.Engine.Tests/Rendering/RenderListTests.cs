/*
 * Compares render lists with SameAs and checks that it notices a difference in the background, the
 * camera, a sprite or an interface element. Frame builds the same small picture on each call, and
 * a case alters one thing in it, so a missed difference points at the one value the comparison
 * overlooks. The other tests check the opposite: equal content and copies count as the same, and
 * comparing and copying repeatedly costs no memory.
 */
using System.Numerics;
using Solitaire.Engine.Rendering;

namespace Solitaire.Engine.Tests.Rendering;

/// <summary>A host draws a frame only when its list differs from the one on screen: every visible change must count.</summary>
public class RenderListTests
{
    private static readonly Sprite Card = new("card/SK", new Vector2(0.76f, 1.06f));
    /// <summary>
    /// The same size as Card, so swapping the two changes nothing but the picture.
    /// </summary>
    private static readonly Sprite Other = new("card/HA", new Vector2(0.76f, 1.06f));

    /// <summary>
    /// Makes new lists on each call, so a case may alter its own without touching the one it is
    /// compared with. The change comes last, on a finished frame.
    /// </summary>
    private static RenderList Frame(Action<RenderList>? change = null)
    {
        var list = new RenderList { Background = new Color4(0.1f, 0.3f, 0.2f, 1f), CameraPosition = new Vector3(0f, 0f, -10f), OrthographicSize = 5f };
        list.AddSprite(new SpriteDraw { Sprite = Card, Position = new Vector3(1f, 2f, -0.03f), Scale = Vector2.One, Color = Color4.White, SortingOrder = 100 });
        list.AddUi(new UiDraw { Kind = UiDrawKind.Text, Position = new Vector2(20f, 10f), Size = new Vector2(140f, 34f), Color = Color4.White, Text = "00:07", FontSize = 28f });
        change?.Invoke(list);
        return list;
    }

    /// <summary>
    /// Replaces the one sprite by taking it out, clearing the list and adding the altered version.
    /// It must be read before Clear empties the list, and the interface element is put back from a
    /// new Frame so that the sprite is the only difference.
    /// </summary>
    private static void Sprite(RenderList l, Func<SpriteDraw, SpriteDraw> f)
    {
        SpriteDraw d = l.Sprites[0];
        l.Clear();
        l.AddSprite(f(d));
        l.AddUi(Frame().Ui[0]);
    }

    /// <summary>
    /// The same exchange for the interface element, with the sprite put back unchanged and still
    /// added first.
    /// </summary>
    private static void Ui(RenderList l, Func<UiDraw, UiDraw> f)
    {
        UiDraw d = l.Ui[0];
        l.Clear();
        l.AddSprite(Frame().Sprites[0]);
        l.AddUi(f(d));
    }

    public static TheoryData<string, Action<RenderList>> Changes => new()
    {
        { "background", l => l.Background = Color4.White },
        { "camera moved", l => l.CameraPosition = new Vector3(0f, 1f, -10f) },
        { "camera size", l => l.OrthographicSize = 6f },
        { "a sprite more", l => l.AddSprite(l.Sprites[0]) },
        { "sprite picture", l => Sprite(l, d => d with { Sprite = Other }) },
        { "sprite moved", l => Sprite(l, d => d with { Position = d.Position + new Vector3(0.001f, 0f, 0f) }) },
        { "sprite nearer", l => Sprite(l, d => d with { Position = d.Position with { Z = -0.04f } }) },
        { "sprite scaled", l => Sprite(l, d => d with { Scale = new Vector2(1.2f, 1.2f) }) },
        { "sprite turned", l => Sprite(l, d => d with { Rotation = 3f }) },
        { "sprite tinted", l => Sprite(l, d => d with { Color = new Color4(1f, 0.92f, 0.02f, 1f) }) },
        { "sprite order", l => Sprite(l, d => d with { SortingOrder = 101 }) },
        { "text", l => Ui(l, d => d with { Text = "00:08" }) },
        { "text size", l => Ui(l, d => d with { FontSize = 30f }) },
        { "text bold", l => Ui(l, d => d with { Bold = true }) },
        { "text aligned", l => Ui(l, d => d with { Align = TextAlign.Right }) },
        { "element moved", l => Ui(l, d => d with { Position = new Vector2(21f, 10f) }) },
        { "element size", l => Ui(l, d => d with { Size = new Vector2(150f, 34f) }) },
        { "element colour", l => Ui(l, d => d with { Color = Color4.White with { A = 0.5f } }) },
        { "element kind", l => Ui(l, d => d with { Kind = UiDrawKind.Rect }) },
        { "element corners", l => Ui(l, d => d with { CornerRadius = 8f }) },
        { "element image", l => Ui(l, d => d with { Sprite = Card }) },
        { "element turned", l => Ui(l, d => d with { Rotation = 5f }) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_visible_change_makes_a_different_frame(string name, Action<RenderList> change)
    {
        _ = name;
        // Compared both ways round: with an extra sprite, a comparison that walked only its own
        // entries would notice it from one side and miss it from the other.
        Assert.False(Frame(change).SameAs(Frame()));
        Assert.False(Frame().SameAs(Frame(change)));
    }

    [Fact]
    public void Comparing_and_keeping_a_frame_allocates_nothing_once_grown()
    {
        RenderList frame = Frame(), kept = new();
        // The first copy may grow the empty list, so it is made before the counter is read.
        kept.CopyFrom(frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool same = true;
        for (int i = 0; i < 1000; i++)
        {
            // Results are gathered in a bool and asserted at the end, so no assertion runs, or
            // allocates, inside the measured part.
            same &= frame.SameAs(kept);
            kept.CopyFrom(frame);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(same);
    }

    [Fact]
    public void The_same_frame_listed_again_is_the_same_and_a_copy_is_too()
    {
        // the same text made twice is two strings: equal texts count as the same
        RenderList again = Frame(l => Ui(l, d => d with { Text = string.Concat("00:", "07") }));
        // This list went through Clear on its way, so it only matches if clearing leaves the
        // background and camera values as they were.
        Assert.True(Frame().SameAs(again));
        var copy = new RenderList();
        copy.CopyFrom(Frame());
        Assert.True(copy.SameAs(Frame()));
    }
}
