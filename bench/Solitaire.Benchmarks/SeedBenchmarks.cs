using System.Globalization;
using BenchmarkDotNet.Attributes;
using Solitaire.Engine;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Facts;
using Solitaire.Engine.Storage;
using Utils;

namespace Solitaire.Benchmarks;

/// <summary>
/// The deal seed choice with 100 000 played seeds: once over a list that is all played (the random
/// draw), once taking a fresh seed behind 100 000 played ones (recorded and stored), with the store in
/// memory and on disk. Every call runs on the main thread, inside one frame; on disk, the file is
/// written on another thread meanwhile.
/// </summary>
[MemoryDiagnoser]
public class SeedChoiceBenchmarks : IDisposable
{
    public const int Played = 100_000;
    private const int Calls = 256;

    private SeedFixture _fixture = null!;

    [Params(false, true)]
    public bool OnDisk { get; set; }

    [GlobalSetup]
    public void Setup() => _fixture = new SeedFixture(OnDisk, freshSeeds: Calls);

    [GlobalCleanup]
    public void Cleanup() => _fixture?.Dispose();

    public void Dispose()
    {
        Cleanup();
        GC.SuppressFinalize(this);
    }

    // every iteration starts from the same stored lists, so each call has a fresh seed left to take
    [IterationSetup(Target = nameof(FreshSeed))]
    public void Reconnect() => _fixture.Reconnect();

    [Benchmark(Description = "choice: 100 000 played, the list used up (random draw)")]
    public int AllPlayed() => _fixture.Source.GetSeed();

    [Benchmark(Description = "choice: a new list of 100 000 played seeds, passed through once (with copying it in)")]
    public int NewListAllPlayed()
    {
        _fixture.Source._seeds = [.. _fixture.ListEntries];
        return _fixture.Source.GetSeed();
    }

    [Benchmark(Description = "start of a run: load 100 000 played seeds and a list of them, choose")]
    public int Connect()
    {
        _fixture.Source._lastSeed = 0;
        _fixture.Source.Connect();
        return _fixture.Source._lastSeed;
    }

    [Benchmark(Description = "choice: a fresh seed behind 100 000 played ones, recorded and stored")]
    [InvocationCount(Calls)]
    public int FreshSeed() => _fixture.Source.GetSeed();
}

/// <summary>
/// One write of the stored played seeds, 100 000 of them, to the preference file: as the frame sees
/// it (the write goes to another thread), and waited for until the file is on disk.
/// </summary>
[MemoryDiagnoser]
public class PreferenceWriteBenchmarks : IDisposable
{
    private SeedFixture _fixture = null!;
    private string _text = "";
    private string _longer = "";
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _fixture = new SeedFixture(onDisk: true, freshSeeds: 0);
        _text = SeedFixture.PlayedText(SeedChoiceBenchmarks.Played);
        _longer = _text + ",100000";
    }

    [GlobalCleanup]
    public void Cleanup() => _fixture?.Dispose();

    public void Dispose()
    {
        Cleanup();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Description = "stored write, 100 000 played seeds: the caller's share")]
    public void Write() => _fixture.Prefs.SetString("played_seeds", (_round++ & 1) == 0 ? _text : _longer);

    [Benchmark(Description = "stored write, 100 000 played seeds: until the file is on disk")]
    public void WriteAndFlush()
    {
        _fixture.Prefs.SetString("played_seeds", (_round++ & 1) == 0 ? _text : _longer);
        ((JsonPreferenceStore)_fixture.Prefs).Flush();
    }
}

/// <summary>
/// A scene whose store holds <see cref="SeedChoiceBenchmarks.Played"/> played seeds (0 to 99 999) and
/// a seed list of those seeds followed by <c>freshSeeds</c> unplayed ones (the list used up when there
/// are none), with the seed source connected.
/// </summary>
internal sealed class SeedFixture : IDisposable
{
    private readonly string? _folder;
    private readonly string _played;
    private readonly string _list;

    public SeedFixture(bool onDisk, int freshSeeds)
    {
        if (onDisk)
        {
            _folder = Path.Combine(Path.GetTempPath(), "solitaire-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_folder);
            Prefs = JsonPreferenceStore.Open(Path.Combine(_folder, "preferences.json"), new NullLog());
        }
        else
        {
            Prefs = new MemoryPreferenceStore();
        }

        _played = PlayedText(SeedChoiceBenchmarks.Played);
        string fresh = string.Join(",", Enumerable.Range(SeedChoiceBenchmarks.Played + 1, freshSeeds).Select(i => i.ToString(CultureInfo.InvariantCulture)));
        _list = freshSeeds == 0 ? _played : _played + "," + fresh;
        ListEntries = _list.Split(',');
        RemoteConfig.Init(new EngineServices { Log = new NullLog(), Prefs = Prefs, Random = new SystemRandom() });
        Source = RemoteConfig.Instance!;
        Reconnect();
    }

    /// <summary>Stores the lists as they were at the start and connects the source to them again.</summary>
    public void Reconnect()
    {
        Prefs.SetString("played_seeds", _played);
        Prefs.SetString("seed_list", _list);
        Source._lastSeed = 0;
        Source.Connect();
        (Prefs as JsonPreferenceStore)?.Flush();
    }

    public IPreferenceStore Prefs { get; }

    /// <summary>The stored seed list, split.</summary>
    public string[] ListEntries { get; }

    public RemoteConfig Source { get; }

    public static string PlayedText(int count) =>
        string.Join(",", Enumerable.Range(0, count).Select(i => i.ToString(CultureInfo.InvariantCulture)));

    public void Dispose()
    {
        (Prefs as IDisposable)?.Dispose();
        if (_folder is not null) Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>A log that drops its lines, so the benchmarks measure the game and not a console.</summary>
internal sealed class NullLog : ILog
{
    public void Line(string text)
    {
    }

    public void Error(string text)
    {
    }
}
