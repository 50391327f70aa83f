using System.Globalization;
using System.Numerics;
using solitaire;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using Solitaire.Game.Tests.Play;
using Solitaire.Solver;
using ui;

namespace Solitaire.Game.Tests.Ui;

/// <summary>
/// The solver in the game: the verdict under the move counter after the deal and after each move,
/// the search on its own thread (cancelled by a newer position, never holding up a frame), the
/// setting that hides it, and the best move on Shift+H and on a long press of the Hint button.
/// Seeds found with the solver: 158 is won from the deal and lost after S7 onto D8 (column 4); 25
/// is lost from the deal; 28 starts its winning line with S8 onto column 4.
/// </summary>
public sealed class SolverWatchTests : IDisposable
{
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (IDisposable d in _owned) d.Dispose();
    }

    private sealed record Table(TestGame Game, SolverWatch Watch, PositionSolver Solver)
    {
        public global::solitaire.Solitaire Cards => Game.Table;

        /// <summary>The verdict as the player sees it: its text when shown, else null.</summary>
        public string? Shown => Watch.VerdictText!.SceneObject.ActiveInHierarchy ? Watch.VerdictText.Text : null;

        public string? Message => Watch.MessagePanel!.ActiveInHierarchy ? Watch.MessageText!.Text : null;
    }

    /// <summary>The game's search with room enough for a debug build to prove a loss.</summary>
    private static PositionSolver.Search Patient()
    {
        var solver = new DealSolver();
        return (p, token) => solver.Solve(p, new SolveLimits(TimeSpan.FromSeconds(30), 4_000_000), token);
    }

    private Table Deal(int seed, PositionSolver.Search? search = null, bool showVerdict = true)
    {
        var solver = new PositionSolver(search ?? Patient());
        _owned.Add(solver);
        TestGame game = TestGame.Start(random: new ScriptedRandom(seed), options: new GameOptions { Solver = solver, ShowSolverVerdict = showVerdict });
        game.Prefs.SetString("seed_list", seed.ToString(CultureInfo.InvariantCulture));
        game.Prefs.SetInt(Common.PrefKeys.Tutorial, 1); // no tutorial hint flashing cards
        game.DealAll();
        game.StepSeconds(1.2f); // the stock shows its first card
        Assert.Equal(seed, game.Table.Seed);
        return new Table(game, game.Scene.FindFirst<SolverWatch>()!, solver);
    }

    /// <summary>Steps frames (with a little real time between them) until the solver's answer is shown.</summary>
    private static SolveResult Answer(Table t)
    {
        for (int i = 0; i < 2000 && t.Watch.Result is null; i++)
        {
            t.Game.Step();
            Thread.Sleep(5);
        }

        return t.Watch.Result ?? throw new Xunit.Sdk.XunitException("no answer from the solver within 10 s");
    }

    private static Selectable Card(Table t, string name) => t.Cards.GetCard(name)!;

    /// <summary>The names that the best move must flash: the line's first card and the pile it goes to.</summary>
    private static List<string> FirstMove(Table t)
    {
        Solitaire.Solver.PlayerMove move = t.Watch.Result!.Line[0];
        Selectable card = Card(t, Solitaire.Solver.Cards.Name(move.Card));
        Selectable target = move.Kind == Solitaire.Solver.PlayerMoveKind.ToColumn ? t.Cards.GetBottomCard(move.Column)! : t.Cards.FoundationFor(card)!;
        List<string> names = [card.SceneObject.Name, target.SceneObject.Name];
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Every card node and pile slot of the table that shows the hint's yellow.</summary>
    private static List<string> Yellow(Table t)
    {
        var names = new List<string>();
        var renderers = new List<SpriteRenderer>();
        t.Game.Scene.FindAll(renderers);
        foreach (SpriteRenderer r in renderers)
        {
            if (r.Color == Selectable.HighlightColor) names.Add(r.SceneObject.Name);
        }

        names.Sort(StringComparer.Ordinal);
        return names;
    }

    [Theory]
    [InlineData(158, Verdict.Won, "Winnable")]
    [InlineData(25, Verdict.Lost, "No winning line left")]
    public void After_the_deal_the_verdict_shows_under_the_move_counter(int seed, Verdict verdict, string text)
    {
        Table t = Deal(seed);
        Assert.Equal(verdict, Answer(t).Verdict);
        Assert.Equal(text, t.Shown);
        Assert.Equal(1, t.Watch.Submitted); // the dealt position, once: the first draw gives nothing new
    }

    [Fact]
    public void The_verdict_shown_takes_the_language_made_current()
    {
        Table t = Deal(158);
        Answer(t);
        var localization = new Solitaire.Platform.Localisation.SystemLocalization();
        t.Game.Scene.FindFirst<Localizer>()!.Localization = localization;
        foreach ((string language, string text) in new[] { ("German", "Lösbar"), ("Turkish", "Kazanılabilir"), ("English", "Winnable") })
        {
            localization.SetCurrentLanguage(language);
            Assert.Equal(text, t.Shown);
        }
    }

    [Fact]
    public void A_new_table_forgets_the_old_one_s_verdict_and_decides_its_own()
    {
        Table t = Deal(158);
        Assert.Equal(Verdict.Won, Answer(t).Verdict);
        var player = new PlayerDriver(t.Game);
        player.Tap(player.ScreenOf(Card(t, "S7").Transform.Position));
        t.Game.Step();
        Assert.Equal(Verdict.Lost, Answer(t).Verdict);

        t.Game.Handle.Controller.ResetNewGame(); // no win: the same deal again, on a new table
        t.Game.Step();
        Assert.Null(t.Shown);
        t.Game.DealAll();
        Assert.Equal(158, t.Game.Table.Seed);
        Assert.Equal(Verdict.Won, Answer(t).Verdict);
        Assert.Equal("Winnable", t.Shown);
        Assert.Equal(3, t.Watch.Submitted);
    }

    [Fact]
    public void A_move_that_loses_turns_the_verdict_after_nothing_while_the_solver_thinks()
    {
        Table t = Deal(158);
        Assert.Equal(Verdict.Won, Answer(t).Verdict);
        var player = new PlayerDriver(t.Game);

        player.Tap(player.ScreenOf(Card(t, "S7").Transform.Position)); // a tap sends S7 onto D8
        t.Game.Step(); // the watch sees the move in the frame after it
        Assert.Equal("S7", t.Cards.bottoms[4][^1]);
        Assert.Null(t.Watch.Result);
        Assert.Null(t.Shown);

        Assert.Equal(Verdict.Lost, Answer(t).Verdict);
        Assert.Equal("No winning line left", t.Shown);
        Assert.Equal(2, t.Watch.Submitted);
    }

    [Fact]
    public void A_new_move_cancels_the_search_for_the_old_position_and_its_late_answer_is_dropped()
    {
        // a search that runs until it is cancelled, except for positions whose stock shows its second card
        var searched = new List<(int Cursor, bool Cancelled)>();
        using var started = new SemaphoreSlim(0);
        SolveResult Search(Position p, CancellationToken token)
        {
            started.Release();
            if (p.Cursor != 2)
            {
                token.WaitHandle.WaitOne(TimeSpan.FromSeconds(20));
                lock (searched) searched.Add((p.Cursor, token.IsCancellationRequested));
                return new SolveResult { Verdict = Verdict.Won, Line = [Solitaire.Solver.PlayerMove.Draw] }; // a late "answer" that must not show
            }

            lock (searched) searched.Add((p.Cursor, token.IsCancellationRequested));
            return new SolveResult { Verdict = Verdict.Lost };
        }

        Table t = Deal(158, Search);
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)), "the dealt position was never searched");

        // frames go on while the search runs, and the steady ones allocate nothing
        var list = new RenderList();
        for (int i = 0; i < 120; i++)
        {
            t.Game.Step();
            t.Game.Scene.Render(list);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            t.Game.Step();
            t.Game.Scene.Render(list);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Null(t.Shown);

        var player = new PlayerDriver(t.Game);
        player.Tap(player.ScreenOf(t.Game.Scene.FindObject("DeckButton")!.Transform.Position)); // the second card
        Assert.Equal(Verdict.Lost, Answer(t).Verdict);
        Assert.Equal("No winning line left", t.Shown);
        for (int i = 0; i < 20; i++)
        {
            t.Game.Step();
            Thread.Sleep(2);
        }

        lock (searched) Assert.Equal([(1, true), (2, false)], searched);
        Assert.Equal("No winning line left", t.Shown); // the cancelled search's answer came back and was dropped
    }

    [Fact]
    public void The_setting_hides_the_verdict_but_the_best_move_still_works()
    {
        Table t = Deal(28, showVerdict: false);
        Assert.Equal(Verdict.Won, Answer(t).Verdict);
        Assert.Null(t.Shown);
        t.Game.Step(1, new InputSnapshot { KeysDown = default(KeySet).With(Key.H), Modifiers = KeyModifiers.Shift });
        t.Game.StepSeconds(0.3f);
        Assert.Equal(FirstMove(t), Yellow(t));
        Assert.Null(t.Shown);
    }

    public static TheoryData<string> BestMovePresses => ["Shift+H", "long press"];

    public static TheoryData<int, string, string> BestMoves => new()
    {
        { 28, "Shift+H", "S8 -> column 4" },
        { 28, "long press", "S8 -> column 4" },
        { 3, "Shift+H", "CA -> foundation" },
        { 3, "long press", "CA -> foundation" }, // the ordinary hint would flash more than CA: it must not come on the release
    };

    [Theory]
    [MemberData(nameof(BestMoves))]
    public void The_best_move_flashes_the_first_card_of_the_winning_line_and_its_target_and_nothing_else(int seed, string press, string first)
    {
        Table t = Deal(seed);
        Assert.Equal(first, Answer(t).Line[0].ToString());
        List<string> expected = FirstMove(t);
        Assert.Empty(Yellow(t));

        Press(t, press);
        t.Game.StepSeconds(0.3f);

        Assert.Equal(expected, Yellow(t));
        Assert.Null(t.Message);
    }

    [Fact]
    public void A_short_press_on_Hint_and_H_alone_still_give_the_ordinary_hint()
    {
        Table t = Deal(3);
        Answer(t);
        string target = FirstMove(t)[1];
        t.Game.Scene.FindFirst<HintManager>()!.Hint();
        t.Game.StepSeconds(0.3f);
        List<string> hint = Yellow(t);
        Assert.Contains("CA", hint);
        Assert.DoesNotContain(target, hint); // the ordinary hint flashes cards, never the pile they go to
        Assert.True(hint.Count > 1, string.Join(' ', hint));

        foreach (string press in new[] { "short press", "H" })
        {
            t.Game.StepSeconds(2f);
            Assert.Empty(Yellow(t));
            Press(t, press);
            t.Game.StepSeconds(0.3f);
            Assert.Equal(hint, Yellow(t));
        }
    }

    [Theory]
    [MemberData(nameof(BestMovePresses))]
    public void With_no_winning_line_the_best_move_says_so_and_flashes_nothing(string press)
    {
        Table t = Deal(25);
        Assert.Equal(Verdict.Lost, Answer(t).Verdict);
        Press(t, press);
        t.Game.StepSeconds(0.3f);
        Assert.Equal("No winning line left", t.Message);
        Assert.Empty(Yellow(t));
        t.Game.StepSeconds(SolverWatch.MessageTime);
        Assert.Null(t.Message);
    }

    [Fact]
    public void A_best_move_asked_while_the_solver_thinks_flashes_when_the_answer_comes()
    {
        using var release = new ManualResetEventSlim();
        Table t = Deal(28, (p, token) =>
        {
            release.Wait(TimeSpan.FromSeconds(20), CancellationToken.None);
            return new DealSolver().Solve(p, PositionSolver.Limits, token);
        });
        Press(t, "Shift+H");
        t.Game.StepSeconds(0.3f);
        Assert.Empty(Yellow(t));

        release.Set();
        Answer(t);
        t.Game.StepSeconds(0.3f);
        Assert.Equal(FirstMove(t), Yellow(t));
    }

    private static void Press(Table t, string press)
    {
        UiButtonAt(t, out Vector2 hint);
        switch (press)
        {
            case "Shift+H":
                t.Game.Step(1, new InputSnapshot { KeysDown = default(KeySet).With(Key.H), Modifiers = KeyModifiers.Shift });
                break;
            case "H":
                t.Game.Step(1, new InputSnapshot { KeysDown = default(KeySet).With(Key.H) });
                break;
            case "short press":
            case "long press":
                t.Game.Step(1, new InputSnapshot { PointerPosition = hint, PrimaryDown = true, PrimaryHeld = true });
                t.Game.Step(press == "long press" ? 40 : 5, new InputSnapshot { PointerPosition = hint, PrimaryHeld = true });
                t.Game.Step(1, new InputSnapshot { PointerPosition = hint, PrimaryUp = true });
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(press), press, null);
        }
    }

    private static void UiButtonAt(Table t, out Vector2 at) =>
        at = t.Watch.HintButton!.Rect.ScreenRect.Center;
}
