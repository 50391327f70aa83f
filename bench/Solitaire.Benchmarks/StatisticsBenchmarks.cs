using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Solitaire.Engine.Diagnostics;
using Utils;

namespace Solitaire.Benchmarks;

/// <summary>
/// What recording a game costs the main thread, inside the frame of the move or the win, behind a
/// long history on disk: the game's first move (a new record) and its end (the record updated). The
/// file itself is written on a thread-pool thread meanwhile; each iteration starts from the same history.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, iterationCount: 20, invocationCount: 32)]
public class StatisticsBenchmarks
{
    private string _folder = null!;
    private StatisticsStore _store = null!;
    private int _seed;

    [Params(1_000, 10_000)]
    public int Recorded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "solitaire-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
    }

    [IterationSetup]
    public void History()
    {
        _store?.Dispose();
        string path = Path.Combine(_folder, "statistics.json");
        File.Delete(path);
        _store = StatisticsStore.Open(path, new NullLog());
        for (int i = 0; i < Recorded; i++)
        {
            _store.Begin(i, 0f, 1);
            _store.EndCurrent((i & 3) == 0 ? GameResult.Lost : GameResult.Won, 200f + i, 90);
        }

        _store.Flush();
    }

    [Benchmark(Description = "first move and end of a game, main thread")]
    public void RecordGame()
    {
        _store.Begin(++_seed, 0.5f, 1);
        _store.EndCurrent(GameResult.Won, 312f, 97);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
