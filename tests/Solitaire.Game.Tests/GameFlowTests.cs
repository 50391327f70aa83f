/*
 * Runs the game frame by frame from start-up through dealing, reset and win, and checks the log,
 * the seeds, the colours and the event bus on the way. The bus and the remote configuration are
 * reached through static instances. A reset replaces the bus, so a test must read
 * EventManager.Instance again after one instead of keeping the old reference.
 */
using System.Numerics;
using solitaire;
using Solitaire.Engine.Rendering;
using Utils;

namespace Solitaire.Game.Tests;

public class GameFlowTests
{
    [Fact]
    public void Start_up_logs_the_language_then_chooses_the_seed_then_starts_the_game()
    {
        TestGame game = TestGame.Start();
        game.Step();
        string[] expected = ["volume changed0.3", "English", "listen on game ready", "parse 64076", "Played 0,1,64076", "ads True", "Ads init", "No ad network on this machine: ads complete at once", "GameStarted Seed: 64076"];
        // Only the first nine lines are compared, in order; whatever is logged after them is left
        // open.
        Assert.Equal(expected, game.Log.Lines.Take(expected.Length));
        Assert.True(game.Scene.Tweens.SafeMode);
    }

    [Fact]
    public void The_table_deals_in_the_frame_after_the_game_starts()
    {
        TestGame game = TestGame.Start();
        game.Step();
        global::solitaire.Solitaire table = game.Table;
        Assert.Empty(table.bottoms); // not yet on its first frame
        game.Step();
        Assert.Equal(7, table.bottoms.Length);
        // The seven columns hold 1 + 2 + ... + 7 = 28 cards.
        Assert.Equal(28, table.bottoms.Sum(c => c.Count));
    }

    [Fact]
    public void Reset_deals_a_fresh_table_with_the_same_seed_and_drops_the_old_game()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        global::solitaire.Solitaire old = game.Table;
        Selectable oldCard = old.GetCard("D5")!;
        var oldBus = EventManager.Instance!;
        int movesHeard = 0;
        // The handler on the old bus and the long tween on an old card give the reset something to
        // drop.
        oldBus.OnMove += () => movesHeard++;
        game.Scene.Tweens.Move(oldCard.Transform, new Vector3(9f, 9f, 0f), 5f);
        game.Step(10);

        game.Handle.Controller.ResetScene();
        Assert.NotSame(oldBus, EventManager.Instance);
        Assert.Equal(0, game.Scene.Tweens.ActiveCount);
        // Raised on the new bus, so a handler carried over from the old one would be heard here.
        EventManager.Instance!.Move();
        Assert.Equal(0, movesHeard);

        game.DealAll();
        Assert.NotSame(old, game.Table);
        Assert.True(old.SceneObject.IsDestroyed);
        Assert.True(oldCard.SceneObject.IsDestroyed);
        Assert.Equal(64076, game.Table.Seed);
        Assert.Equal(28, game.Table.GetCardList().Count);
        // One line comes from the first start and one from the reset.
        Assert.Equal(2, game.Log.Count("GameStarted Seed: 64076"));
        // Playing the same seed again must not add it to the list a second time.
        Assert.Equal("0,1,64076", game.Prefs.GetString("played_seeds", ""));
    }

    [Fact]
    public void Reset_right_after_the_start_leaves_exactly_one_table()
    {
        TestGame game = TestGame.Start();
        game.Step();
        // The second reset comes with no frame between, before the table made by the first has had
        // a step of its own.
        game.Handle.Controller.ResetScene();
        game.Handle.Controller.ResetScene();
        game.DealAll();
        var tables = new List<global::solitaire.Solitaire>();
        Assert.Equal(1, game.Scene.FindAll(tables));
        // One table accounts for 39 Selectable objects: the 28 dealt cards and 11 others. A
        // leftover table would raise the number.
        Assert.Equal(28, game.Scene.FindAll(new List<Selectable>()) - 7 - 4);
    }

    [Fact]
    public void A_win_moves_the_seed_on_and_the_next_table_deals_it()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        // The win is raised directly on the bus, so no cards have to be played. It must store the
        // next seed at once, while the table takes it only after the reset.
        EventManager.Instance!.GameCompleted();
        Assert.Equal(9176, RemoteConfig.Instance!._lastSeed);
        Assert.Equal("0,1,64076,9176", game.Prefs.GetString("played_seeds", ""));
        game.Handle.Controller.ResetScene();
        game.DealAll();
        Assert.Equal(9176, game.Table.Seed);
        Assert.Equal(9176, game.Handle.CurrentSeed);
    }

    [Fact]
    public void Foundation_slots_take_the_background_colour_a_little_lighter()
    {
        var prefs = new Solitaire.Engine.Storage.MemoryPreferenceStore();
        prefs.SetString("color", "102030");
        TestGame game = TestGame.Start(prefs);
        game.DealAll();
        SpriteRenderer slot = game.Table.topPos[0]!.GetComponent<SpriteRenderer>()!;
        // Red is 0x10 = 16, so 16 / 255 + 0.1 gives about 0.1627; blue is 0x30 = 48 and gives
        // about 0.2882. Different values for the two channels show up a swap.
        Assert.Equal(0x10 / 255f + 0.1f, slot.Color.R, 4);
        Assert.Equal(0x30 / 255f + 0.1f, slot.Color.B, 4);
        // The camera takes the stored colour as it is, without the added 0.1.
        Assert.Equal(Util.GetColor(prefs), game.Scene.MainCamera!.BackgroundColor);

        Util.SetColor(prefs, "405060");
        // The slot already on the table has to change on this event, without a new deal.
        EventManager.Instance!.ColorChanged("405060");
        Assert.Equal(0x40 / 255f + 0.1f, slot.Color.R, 4);
        Assert.Equal("405060", prefs.GetString("color", ""));
    }

    [Fact]
    public void Event_bus_keeps_one_subscription_after_unsubscribe_then_subscribe_and_reload_drops_all()
    {
        // No game is started here, so the test makes the bus itself.
        EventManager.Init();
        int calls = 0;
        Action handler = () => calls++;
        EventManager bus = EventManager.Instance!;
        // The number of subscriptions goes 1, 0, 1, 2, 1 over these five lines, so the Move below
        // calls the handler once.
        bus.OnMove += handler;
        bus.OnMove -= handler;
        bus.OnMove += handler;
        bus.OnMove += handler;
        bus.OnMove -= handler;
        bus.Move();
        Assert.Equal(1, calls);

        string? color = null;
        bus.OnColorChanged += c => color = c;
        bus.ColorChanged("254A2D");
        Assert.Equal("254A2D", color);

        EventManager.Reload();
        bus.Move(); // the old bus still works for whoever holds it, but nobody raises it any more
        EventManager.Instance!.Move();
        // The Move on the old bus made the second call; the one on the new bus added none.
        Assert.Equal(2, calls);
        Assert.NotSame(bus, EventManager.Instance);
    }
}
