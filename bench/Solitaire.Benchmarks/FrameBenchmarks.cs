using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using solitaire;
using Solitaire.Engine;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;

namespace Solitaire.Benchmarks;

/// <summary>
/// One engine frame of the game's real scene: step and render list, with the table dealt and
/// nothing moving. The memory diagnoser reports the bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private readonly RenderList _list = new();
    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = TableScene.Dealt();
        for (int i = 0; i < 120; i++) Frame(); // warm every buffer
    }

    [Benchmark(Description = "steady-state frame of the dealt table")]
    public void Frame()
    {
        _scene.Step(default(InputSnapshot), 1f / 60f);
        _scene.Render(_list);
    }
}

/// <summary>One frame while the player drags the top card of a column about.</summary>
[MemoryDiagnoser]
public class DragBenchmarks
{
    private readonly RenderList _list = new();
    private Scene _scene = null!;
    private System.Numerics.Vector2 _a;
    private System.Numerics.Vector2 _b;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _scene = TableScene.Dealt();
        (_a, _b) = TableScene.PickUp(_scene);
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark(Description = "frame while dragging a card")]
    public void Frame()
    {
        var at = (_frame++ & 1) == 0 ? _a : _b;
        _scene.Step(new InputSnapshot { PointerPosition = at, PrimaryHeld = true }, 1f / 60f);
        _scene.Render(_list);
    }
}

internal static class TableScene
{
    /// <summary>Presses on the top card of the last column; returns two pointer positions to drag between.</summary>
    public static (System.Numerics.Vector2 A, System.Numerics.Vector2 B) PickUp(Scene scene)
    {
        Camera camera = scene.MainCamera!;
        global::solitaire.Solitaire table = scene.FindFirst<global::solitaire.Solitaire>()!;
        Selectable card = table.GetBottomCard(6)!;
        System.Numerics.Vector2 at = camera.WorldToScreen(card.Transform.Position);
        scene.Step(new InputSnapshot { PointerPosition = at, PrimaryDown = true, PrimaryHeld = true }, 1f / 60f);
        return (at + new System.Numerics.Vector2(-120f, 200f), at + new System.Numerics.Vector2(-140f, 230f));
    }

    /// <param name="solver">The solver in place of one with the game's own search.</param>
    public static Scene Dealt(PositionSolver? solver = null)
    {
        var services = new EngineServices { Log = new MemoryLog() };
        // with the solver deciding the position on its thread, as in the window
        GameHandle game = GameSceneBuilder.Build(new GameSetup { Services = services, Options = new GameOptions { Solver = solver ?? new PositionSolver() } });
        for (int i = 0; i < 600 && !(game.Controller.Table?.DealFinished ?? false); i++) game.Scene.Step(default, 1f / 60f);
        if (!(game.Controller.Table?.DealFinished ?? false)) throw new InvalidOperationException("the table did not deal");
        for (int i = 0; i < 120; i++) game.Scene.Step(default, 1f / 60f); // let the last animations end
        return game.Scene;
    }
}

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--alloc-check")
        {
            AllocationCheck();
            return;
        }

        if (args.Length > 0 && args[0] == "--undo-check")
        {
            UndoCheck.Run();
            return;
        }

        if (args.Length > 0 && args[0] == "--solve-check")
        {
            SolverRun.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] == "--seed-check")
        {
            SeedCheck();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>A quick timing without the harness: one seed choice of each kind with 100 000 played seeds.</summary>
    private static void SeedCheck()
    {
        foreach (bool onDisk in new[] { false, true })
        {
            foreach (int fresh in new[] { 0, 1000 })
            {
                using var fixture = new SeedFixture(onDisk, fresh);
                var watch = System.Diagnostics.Stopwatch.StartNew();
                fixture.Source.GetSeed();
                double first = watch.Elapsed.TotalMilliseconds;
                watch.Restart();
                for (int i = 0; i < 100; i++) fixture.Source.GetSeed();
                Console.WriteLine($"choice ({(fresh == 0 ? "all played" : "fresh seed")}, store {(onDisk ? "on disk" : "in memory")}): first {first:F1} ms, then {watch.Elapsed.TotalMilliseconds / 100:F2} ms each");
            }
        }
    }

    /// <summary>A quick count without the harness: bytes allocated over 10 000 warmed frames.</summary>
    private static void AllocationCheck()
    {
        Scene scene = TableScene.Dealt();
        var list = new RenderList();
        (long bytes, double microseconds) = SettleAndMeasure(scene, list);
        Console.WriteLine($"steady: {RestFrames} frames, {bytes} bytes allocated, {microseconds:F2} us per frame, {list.SpriteCount} sprites");
        const int frames = RestFrames;

        // dragging: the pointer held and moving every frame
        (System.Numerics.Vector2 a, System.Numerics.Vector2 b) = TableScene.PickUp(scene);
        for (int i = 0; i < 60; i++) scene.Step(new InputSnapshot { PointerPosition = (i & 1) == 0 ? a : b, PrimaryHeld = true }, 1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            scene.Step(new InputSnapshot { PointerPosition = (i & 1) == 0 ? a : b, PrimaryHeld = true }, 1f / 60f);
            scene.Render(list);
        }

        Console.WriteLine($"drag: {frames} frames, {GC.GetAllocatedBytesForCurrentThread() - before} bytes allocated");

        // gliding: the card let go away from any target glides back; the frames of the glide are counted,
        // not the frames of the press and the release that start it
        long glideBytes = 0;
        int glideFrames = 0;
        for (int round = 0; round < 200; round++)
        {
            scene.Step(new InputSnapshot { PointerPosition = b, PrimaryUp = true }, 1f / 60f);
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 14; i++)
            {
                scene.Step(default, 1f / 60f);
                scene.Render(list);
                glideFrames++;
            }

            glideBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            (a, b) = TableScene.PickUp(scene);
            for (int i = 0; i < 20; i++) scene.Step(new InputSnapshot { PointerPosition = (i & 1) == 0 ? a : b, PrimaryHeld = true }, 1f / 60f);
        }

        Console.WriteLine($"glide: {glideFrames} frames, {glideBytes} bytes allocated");
        SolverThinkingCheck();
        CelebrationCheck();
        SettingsCheck();
    }

    /// <summary>
    /// The table at rest while the solver's thread searches (a search that only ends when cancelled, so
    /// it is still running for every measured frame): bytes and time per frame.
    /// </summary>
    private static void SolverThinkingCheck()
    {
        int searching = 0;
        using var solver = new PositionSolver((position, token) =>
        {
            Interlocked.Exchange(ref searching, 1);
            while (!token.IsCancellationRequested) Thread.SpinWait(1000); // a core kept busy, as a hard deal would
            return new Solitaire.Solver.SolveResult();
        });
        Scene scene = TableScene.Dealt(solver);
        var list = new RenderList();
        (long bytes, double microseconds) = SettleAndMeasure(scene, list);
        Console.WriteLine($"steady while the solver searches ({(searching == 1 ? "searching" : "not started")}): {RestFrames} frames, {bytes} bytes allocated, {microseconds:F2} us per frame");
    }

    /// <summary>
    /// The settings panel open over the table: bytes and time per frame at rest, and bytes over the
    /// frames of the sound switch's slides (each click's own frame, which starts the slide, not counted).
    /// </summary>
    private static void SettingsCheck()
    {
        Scene scene = TableScene.Dealt();
        var list = new RenderList();
        ui.SettingPanel panel = scene.FindFirst<ui.SettingPanel>(includeInactive: true)!;
        panel.Toggle();
        (long bytes, double microseconds) = SettleAndMeasure(scene, list);
        Console.WriteLine($"settings open: {RestFrames} frames, {bytes} bytes allocated, {microseconds:F2} us per frame");

        Solitaire.Engine.Ui.UiButton toggle = panel.SoundSwitch!.GetComponent<Solitaire.Engine.Ui.UiButton>()!;
        long slideBytes = 0;
        int slideFrames = 0;
        for (int round = 0; round < 200; round++)
        {
            toggle.Click();
            scene.Step(default, 1f / 60f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 12; i++)
            {
                scene.Step(default, 1f / 60f);
                scene.Render(list);
                slideFrames++;
            }

            slideBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Console.WriteLine($"switch slide: {slideFrames} frames, {slideBytes} bytes allocated");
    }

    /// <summary>
    /// The win celebration kept going (its end cancelled), so its sparks are always at their height:
    /// bytes and time per frame once the finale's cards and the end screen have settled.
    /// </summary>
    private static void CelebrationCheck()
    {
        Scene scene = TableScene.Dealt();
        var list = new RenderList();
        ui.FxManager fx = scene.FindFirst<ui.FxManager>()!;
        scene.FindFirst<ScoreKeeper>()!.Win();
        fx.CancelInvoke(nameof(ui.FxManager.EndCelebration));
        (long bytes, double microseconds) = SettleAndMeasure(scene, list);
        Console.WriteLine($"celebration: {RestFrames} frames, {bytes} bytes allocated, {microseconds:F2} us per frame, {fx.GameCompleteParticle!.ParticleCount} sparks");
    }

    /// <summary>Frames measured by each check of a scene left to itself.</summary>
    private const int RestFrames = 10_000;

    /// <summary>
    /// Steps the scene, with no input, for 600 frames (start-up, the deal, first-frame work), then for
    /// <see cref="RestFrames"/> more: the bytes this thread allocated and the time per frame over those.
    /// </summary>
    private static (long Bytes, double MicrosecondsPerFrame) SettleAndMeasure(Scene scene, RenderList list)
    {
        for (int i = 0; i < 600; i++)
        {
            scene.Step(default, 1f / 60f);
            scene.Render(list);
        }

        var watch = System.Diagnostics.Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < RestFrames; i++)
        {
            scene.Step(default, 1f / 60f);
            scene.Render(list);
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        watch.Stop();
        return (bytes, watch.Elapsed.TotalMicroseconds / RestFrames);
    }
}
