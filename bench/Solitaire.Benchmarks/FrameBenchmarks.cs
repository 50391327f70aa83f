using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Solitaire.Engine;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using solitaire;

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

internal static class TableScene
{
    public static Scene Dealt()
    {
        var services = new EngineServices { Log = new MemoryLog() };
        GameHandle game = GameSceneBuilder.Build(new GameSetup { Services = services });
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

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>A quick count without the harness: bytes allocated over 10 000 warmed frames.</summary>
    private static void AllocationCheck()
    {
        Scene scene = TableScene.Dealt();
        var list = new RenderList();
        for (int i = 0; i < 600; i++)
        {
            scene.Step(default, 1f / 60f);
            scene.Render(list);
        }

        var watch = new System.Diagnostics.Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        const int frames = 10_000;
        for (int i = 0; i < frames; i++)
        {
            scene.Step(default, 1f / 60f);
            scene.Render(list);
        }

        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{frames} frames: {bytes} bytes allocated, {watch.Elapsed.TotalMicroseconds / frames:F2} us per frame, {list.SpriteCount} sprites");
    }
}
