using System.Numerics;
using solitaire;
using Solitaire.Engine.Input;
using ui;
using Utils;

namespace Solitaire.Game.Tests.Play;

public class PlayToWinTests
{
    [Fact]
    public void A_whole_game_played_with_the_pointer_ends_in_the_win_and_the_finale()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        game.StepSeconds(1.2f); // the stock shows its first card
        var player = new PlayerDriver(game);

        int moves = player.PlayToWin();

        Assert.InRange(moves, 60, 600);
        Assert.Equal(1, game.Log.Count("You have won!"));
        Assert.Contains("list 52", game.Log.Lines);
        Assert.True(player.Drops > 5, $"only {player.Drops} drops"); // runs were dragged, not only tapped
        Assert.Equal(player.Drops, game.Log.Lines.Count(l => l.StartsWith("ow yeeee ", StringComparison.Ordinal)));
        Assert.Equal(9176, RemoteConfig.Instance!._lastSeed);
        Assert.Equal("0,1,64076,9176", game.Prefs.GetString("played_seeds", ""));

        // the end screen comes 6 s of real time after the win, also with the game clock stopped
        UIManager hud = game.Scene.FindFirst<UIManager>()!;
        string movesShown = hud.MoveText!.Text;
        game.Scene.Clock.TimeScale = 0f;
        game.StepSeconds(5.3f); // the last move's half second has already gone by

        Assert.False(hud.GameEndScreen!.ActiveSelf, "the end screen came early");
        game.StepSeconds(0.4f);
        Assert.True(hud.GameEndScreen.ActiveSelf, "the end screen did not come 6 s after the win");
        game.StepSeconds(2.5f); // the score counts up over 2 s
        GameEndPanel panel = game.Scene.FindFirst<GameEndPanel>()!;
        Assert.Equal(movesShown, panel.MoveText!.Text);
        Assert.Equal((250 - int.Parse(movesShown, System.Globalization.CultureInfo.InvariantCulture)).ToString(System.Globalization.CultureInfo.InvariantCulture), panel.ScoreText!.Text);
        game.Scene.Clock.TimeScale = 1f;

        // the finale: the cards gather, then spread in rows of thirteen
        game.StepSeconds(7f);
        List<Selectable> cards = game.Table.GetCardList();
        Assert.Equal(52, cards.Count);
        for (int i = 0; i < cards.Count; i++)
        {
            int n = i + 1;
            var expected = new Vector3(((n % 13) * 0.25f) - 1.5f, ((n / 13) * 1.2f) - 2f, 0f);
            Assert.True(Vector3.Distance(expected, cards[i].Transform.Position) < 1e-3f, $"card {i} ({cards[i].Name}) at {cards[i].Transform.Position}, expected {expected}");
        }

        // input is off for good: a tap on a card changes nothing
        Selectable someCard = cards[20];
        Vector3 before = someCard.Transform.Position;
        player.Tap(player.ScreenOf(before));
        game.StepSeconds(0.5f);
        Assert.Equal(before, someCard.Transform.Position);
        Assert.Equal(1, game.Log.Count("You have won!"));
    }

    [Fact]
    public void A_tap_on_a_face_down_card_does_nothing_and_a_refused_tap_shakes_back_into_place()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        game.StepSeconds(1.2f);
        var player = new PlayerDriver(game);
        global::solitaire.Solitaire table = game.Table;
        string before = player.Read().Key();

        // S9, second card of column 6, is face down
        Selectable faceDown = table.GetCard("S9")!;
        player.Tap(player.ScreenOf(faceDown.Transform.Position + new Vector3(0f, 0.45f, 0f)));
        game.StepSeconds(0.5f);
        Assert.Equal(before, player.Read().Key());

        // C9 (top of column 3) fits nowhere at the start of 64076: it shakes and returns
        Selectable h8 = table.GetCard("C9")!;
        Vector3 rest = h8.Transform.Position;
        player.Tap(player.ScreenOf(rest));
        game.Step(3);
        Assert.NotEqual(rest, h8.Transform.Position);
        game.StepSeconds(0.5f);
        Assert.Equal(rest, h8.Transform.Position);
        Assert.Equal(before, player.Read().Key());
    }

    [Fact]
    public void A_slow_release_close_to_where_the_card_was_picked_up_is_neither_tap_nor_drop()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        game.StepSeconds(1.2f);
        var player = new PlayerDriver(game);
        Selectable d5 = game.Table.GetCard("D5")!; // top of column 6
        Vector3 rest = d5.Transform.Position;
        Vector2 at = player.ScreenOf(rest);
        Vector2 near = player.ScreenOf(rest + new Vector3(0.3f, 0f, 0f));
        string before = player.Read().Key();

        game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryDown = true, PrimaryHeld = true });
        for (int i = 0; i < 15; i++) game.Step(1, new InputSnapshot { PointerPosition = near, PrimaryHeld = true }); // 0.25 s
        game.Step(1, new InputSnapshot { PointerPosition = near, PrimaryUp = true });
        game.StepSeconds(0.5f);

        Assert.Equal(rest, d5.Transform.Position);
        Assert.Equal(before, player.Read().Key());
        Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith("ow yeeee ", StringComparison.Ordinal));
    }
}
