using System.Numerics;
using solitaire;
using Solitaire.Engine.Input;
using Solitaire.Engine.Physics;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;
using Solitaire.Game.Tests.Play;

namespace Solitaire.Game.Tests;

/// <summary>
/// A column longer than the room above the bottom bar squeezes its fan, and widens again as it
/// shrinks. The fixture lays every card of columns 0 to 2 and 4 to 6 onto column 3, the middle one
/// (under the auto-complete button), through the card input's own move.
/// </summary>
public class ColumnFanTests
{
    private const int Long = 3;
    private static readonly float HalfCard = TableLayout.CardSize.Y / 2f;

    private static CardManager Input(TestGame game) => game.Scene.FindFirst<CardManager>()!;

    /// <summary>Lays the top card of each other column onto the long column until <paramref name="count"/> cards lie there.</summary>
    private static void Grow(TestGame game, int count)
    {
        global::solitaire.Solitaire table = game.Table;
        while (table.bottoms[Long].Count < count)
        {
            int from = Array.FindIndex(table.bottoms, c => c.Count > 0 && c != table.bottoms[Long]);
            Assert.True(from >= 0, "no card left to lay on the long column");
            Selectable card = table.GetBottomCard(from)!;
            card.OpenCard(false);
            Input(game).Stack(card, table.GetBottomCard(Long)!);
            game.StepSeconds(0.25f);
        }

        game.StepSeconds(1f);
    }

    private static Selectable[] Column(TestGame game, int column) =>
        [.. game.Table.bottoms[column].Select(n => game.Table.GetCard(n)!)];

    /// <summary>The world height of a screen rectangle's top edge, through the game's camera.</summary>
    private static float WorldTop(TestGame game, UiRect rect) => game.Scene.MainCamera!.ScreenToWorld(new Vector2(0f, rect.ScreenRect.Y)).Y;

    private static float BarTop(TestGame game) => WorldTop(game, game.Handle.Controller.UIManager!.GameUIBottom!);

    private static float BottomEdge(Selectable card) => card.Transform.Position.Y - (HalfCard * card.Transform.LossyScale.Y);

    /// <summary>Dealt cards 0.25 apart, laid cards 0.5 below the card they lie on.</summary>
    private static void AssertDesignedSpacing(Selectable[] column, string when)
    {
        for (int i = 0; i < column.Length; i++)
        {
            Selectable c = column[i];
            float expected = c.LinkedParent is not null ? Selectable._yOffset : c.IsParentBottom() ? 0f : -i * TableLayout.DealOffsetY;
            Assert.True(Math.Abs(expected - c.Transform.LocalPosition.Y) < 1e-4f, $"{when}: {c} at local y {c.Transform.LocalPosition.Y}, designed {expected}");
        }
    }

    [Fact]
    public void A_host_that_sleeps_at_rest_sees_a_squeezing_column_move_only_in_frames_the_scene_asked_for()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        Grow(game, 16);
        game.Scene.Clock.MaxFrameDuration = 10f;

        // one more card squeezes the column; from here the host sleeps whenever the scene says it may
        global::solitaire.Solitaire table = game.Table;
        int from = Array.FindIndex(table.bottoms, c => c.Count > 0 && c != table.bottoms[Long]);
        Selectable card = table.GetBottomCard(from)!;
        card.OpenCard(false);
        Input(game).Stack(card, table.GetBottomCard(Long)!);
        var before = new RenderList();
        var after = new RenderList();
        float slept = 0f;
        while (slept < 3f)
        {
            float due = game.Scene.SecondsUntilNextWork();
            float dt = Math.Clamp(due, TestGame.Frame, 0.25f);
            game.Scene.Render(before);
            game.Scene.Step(default, dt);
            game.Scene.Render(after);
            if (dt <= TestGame.Frame) continue;
            slept += dt;
            for (int i = 0; i < before.SpriteCount; i++)
            {
                Assert.True(RenderList.Same(in before.Sprites[i], in after.Sprites[i]), $"a card moved after the scene said it was at rest for {due} s");
            }
        }

        Selectable[] column = Column(game, Long);
        Assert.True(BottomEdge(column[^1]) > BarTop(game), "the squeeze did not finish");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(480, 640)]
    public void A_long_column_squeezes_above_the_bar_and_widens_again_when_it_shrinks(int width, int height)
    {
        TestGame game = TestGame.Start(width: width, height: height);
        game.DealAll();
        game.StepSeconds(0.5f);
        AssertDesignedSpacing(Column(game, Long), "dealt");

        Grow(game, 9); // fits: the designed spacing stays
        AssertDesignedSpacing(Column(game, Long), "nine cards");

        Grow(game, 26);
        Selectable[] column = Column(game, Long);
        float bar = BarTop(game);
        Assert.True(BottomEdge(column[^1]) > bar, $"the last card's bottom edge {BottomEdge(column[^1])} is below the bar's top {bar}");
        Assert.True(BottomEdge(column[^1]) < bar + 0.3f, $"squeezed more than needed: {BottomEdge(column[^1])} over the bar at {bar}");
        for (int i = 1; i < column.Length; i++)
        {
            float step = column[i - 1].Transform.Position.Y - column[i].Transform.Position.Y;
            Assert.True(step > 0.05f, $"{column[i]} lies {step} below {column[i - 1]}");
        }

        // the colliders are where the cards are drawn: the visible strip of each card picks that card
        var hits = new BoxCollider[64];
        for (int i = 0; i < column.Length - 1; i++)
        {
            float top = column[i].Transform.Position.Y + HalfCard;
            float nextTop = column[i + 1].Transform.Position.Y + HalfCard;
            var strip = new Vector2(column[i].Transform.Position.X, (top + nextTop) / 2f);
            int count = game.Scene.Physics.RayCastPoint(strip, hits, GameSceneBuilder.CardLayerMask);
            Assert.True(count > 0 && hits[0].SceneObject == column[i].SceneObject, $"the strip of {column[i]} picks {(count > 0 ? hits[0].SceneObject.Name : "nothing")}");
        }

        // half the column goes to an empty column: the rest widens back to the designed spacing
        int from = 9;
        Selectable head = column[from];
        int empty = Array.FindIndex(game.Table.bottoms, c => c.Count == 0);
        Input(game).Stack(head, game.Table.GetBottomCard(empty)!);
        game.StepSeconds(1f);
        AssertDesignedSpacing(Column(game, Long), "after the run left");
        Assert.Equal(from, game.Table.bottoms[Long].Count);
    }

    [Fact]
    public void The_auto_complete_button_squeezes_the_columns_under_it_smoothly()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        Grow(game, 20);
        Selectable last = Column(game, Long)[^1];
        UiButton auto = game.Handle.Controller.UIManager!.AutoCompleteButton!;
        Assert.True(BottomEdge(last) < WorldTop(game, auto.Rect), "the fixture's column reaches below the button's place");

        EventManager.Instance!.AutoCompleteReady();
        float y = last.Transform.Position.Y, biggestStep = 0f;
        for (int i = 0; i < 60; i++)
        {
            game.Step();
            float now = last.Transform.Position.Y;
            biggestStep = MathF.Max(biggestStep, MathF.Abs(now - y));
            y = now;
        }

        Assert.True(BottomEdge(last) > WorldTop(game, auto.Rect), $"the last card {BottomEdge(last)} reaches into the button at {WorldTop(game, auto.Rect)}");
        Assert.True(biggestStep < 0.12f, $"the fan jumped {biggestStep} in one frame");
        AssertDesignedSpacing(Column(game, 6), "a column beside the button"); // not under it: untouched

        // a squeezed table at rest, with the button shown, allocates nothing in a frame
        var list = new RenderList();
        for (int i = 0; i < 10; i++)
        {
            game.Step();
            game.Scene.Render(list);
        }

        Assert.Equal(0, TestGame.FewestBytesAllocated(30, () =>
        {
            game.Step();
            game.Scene.Render(list);
        }));
    }

    [Fact]
    public void In_a_squeezed_column_a_card_laid_and_a_card_let_go_rest_at_the_squeezed_spacing()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        Grow(game, 24);
        Selectable[] column = Column(game, Long);
        float spacing = column[^2].Transform.Position.Y - column[^1].Transform.Position.Y;
        Assert.True(spacing < 0.45f, $"the fixture is squeezed: {spacing}");

        // a run picked up by its first card and let go away from any target glides back to where it lay
        var player = new PlayerDriver(game);
        Selectable grip = column[^4];
        Vector3 rest = grip.Transform.Position;
        Vector3 strip = rest + new Vector3(0f, HalfCard - 0.05f, 0f);
        player.Drag(player.ScreenOf(strip), player.ScreenOf(strip + new Vector3(-1.2f, 0.3f, 0f)));
        float lowest = float.MaxValue;
        for (int i = 0; i < 40; i++)
        {
            game.Step();
            lowest = MathF.Min(lowest, Column(game, Long)[^1].Transform.Position.Y);
        }

        Assert.Equal(24, game.Table.bottoms[Long].Count);
        Vector3 back = grip.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(rest.X, rest.Y), new Vector2(back.X, back.Y)) < 0.02f, $"{grip} came back to {back}, not {rest}");
        Assert.True(BottomEdge(Column(game, Long)[^1]) > BarTop(game));
        Assert.True(lowest - HalfCard > BarTop(game) - 0.05f, "the run went back through the bar");

        // a card laid on the squeezed column glides to the squeezed place, not the designed 0.5 below
        Selectable top = Column(game, Long)[^1];
        int from = Array.FindIndex(game.Table.bottoms, c => c.Count > 0 && c != game.Table.bottoms[Long]);
        Selectable card = game.Table.GetBottomCard(from)!;
        card.OpenCard(false);
        Input(game).Stack(card, top);
        float y = card.Transform.Position.Y, biggestStep = 0f;
        for (int i = 0; i < 60; i++)
        {
            game.Step();
            if (i > 12) biggestStep = MathF.Max(biggestStep, MathF.Abs(card.Transform.Position.Y - y)); // after the glide
            y = card.Transform.Position.Y;
        }

        Assert.True(BottomEdge(card) > BarTop(game), $"the laid card {BottomEdge(card)} is under the bar {BarTop(game)}");
        Assert.True(biggestStep < 0.05f, $"after the glide the card jumped {biggestStep}");
    }
}
