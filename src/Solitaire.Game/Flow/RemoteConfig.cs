using System.Globalization;
using Common;
using Solitaire.Engine;
using Solitaire.Engine.Diagnostics;
using Solitaire.Platform.RemoteConfiguration;

namespace Utils;

/// <summary>
/// The deal seed source. It takes the first seed of the seed list that has not been handed out yet,
/// remembers every seed it hands out across runs, and draws a random seed once the list is used up.
/// A remote fetch may replace the list; the new list takes effect at the next choice.
/// </summary>
public sealed class RemoteConfig
{
    public const string BuiltInSeedList = "64076,9176,40477,6636";
    public const string DefaultPlayedSeeds = "0,1";
    public const int DefaultAdFreeSeconds = 60;
    private const int RandomSeedLimit = 100000;

    /// <summary>Entries that are not seeds get a line each, up to this many per choice; the rest are counted.</summary>
    public const int ReportedBadEntries = 5;

    private readonly IRemoteConfigService? _service;
    private readonly string _environmentId;

    internal int _lastSeed;
    internal List<string> _playedSeeds = [];
    internal List<string> _seeds = [];

    // the texts of _playedSeeds, for a choice that looks each entry up once, and their stored form
    private HashSet<string> _played = new(StringComparer.Ordinal);
    private string _playedText = "";

    // Entries of _scanList before _scanFrom are played or not seeds, and stay so: a choice in the same
    // list starts there. A new list (Connect, a fetch) starts from its first entry.
    private List<string>? _scanList;
    private int _scanFrom;

    private readonly EngineServices _services;

    // only winnable deals from the random fallback; null when any deal will do
    private readonly WinnableSeeds? _winnable;

    private RemoteConfig(EngineServices services, IRemoteConfigService? service, string environmentId, WinnableSeeds? winnable)
    {
        _services = services;
        _service = service;
        _environmentId = environmentId;
        _winnable = winnable;
    }

    /// <summary>The winnable seeds of the random fallback, when only winnable deals are wanted.</summary>
    public WinnableSeeds? Winnable => _winnable;

    /// <summary>
    /// The one source of the game running on this thread. The game and everything it calls run on
    /// one main thread, so a source per thread is the one source of its game, and two games on two
    /// threads (tests side by side) keep theirs apart.
    /// </summary>
    public static RemoteConfig? Instance
    {
        get => _instance;
        set => _instance = value;
    }

    [ThreadStatic]
    private static RemoteConfig? _instance;

    /// <summary>
    /// Creates the source on the game's services (store, log, random source) and makes it
    /// <see cref="Instance"/>. With <paramref name="winnableOnly"/> the random fallback hands out
    /// only seeds the solver has proved winnable; the seed list's own seeds are dealt as listed.
    /// </summary>
    public static void Init(EngineServices services, IRemoteConfigService? service = null, string environmentId = "", bool winnableOnly = false)
    {
        ArgumentNullException.ThrowIfNull(services);
        Instance?._winnable?.Stop();
        Instance = new RemoteConfig(services, service, environmentId, winnableOnly ? new WinnableSeeds(services, RandomSeedLimit) : null);
    }

    /// <summary>Makes a source whose random fallback takes its winnable seeds from <paramref name="winnable"/>.</summary>
    internal static void Init(EngineServices services, WinnableSeeds winnable)
    {
        Instance?._winnable?.Stop();
        Instance = new RemoteConfig(services, null, "", winnable);
    }

    /// <summary>Loads the lists, chooses the first seed of the run and starts the remote fetch.</summary>
    public void Connect()
    {
        string list = _services.Prefs.GetString(PrefKeys.SeedList, BuiltInSeedList);
        if (list.Length == 0) list = BuiltInSeedList;
        _seeds = [.. list.Split(',')];
        LoadPlayedSeeds();
        _winnable?.Load();
        if (_lastSeed <= 0) GetSeed();

        if (_service is null) return;
        _service.FetchCompleted -= ApplyRemoteSettings;
        _service.FetchCompleted += ApplyRemoteSettings;
        _service.SetEnvironmentId(_environmentId);
        _service.FetchConfigs(new UserAttributes(), new AppAttributes());
    }

    private void LoadPlayedSeeds()
    {
        string stored = _services.Prefs.GetString(PrefKeys.PlayedSeeds, DefaultPlayedSeeds);
        _playedSeeds = [.. stored.Split(',')];
        _played = new HashSet<string>(_playedSeeds, StringComparer.Ordinal);
        // the stored form trims every entry, which the stored text already is unless it holds white space
        _playedText = HasWhiteSpace(stored) ? string.Join(",", _playedSeeds.Select(static s => s.Trim())) : stored;
    }

    private static bool HasWhiteSpace(string text)
    {
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c)) return true;
        }

        return false;
    }

    /// <summary>Chooses the next seed, makes it current and records it as played.</summary>
    public int GetSeed()
    {
        if (!ReferenceEquals(_scanList, _seeds))
        {
            _scanList = _seeds;
            _scanFrom = 0;
        }

        int skipped = 0;
        for (int i = _scanFrom; i < _seeds.Count; i++)
        {
            string entry = _seeds[i];
            if (_played.Contains(entry.Trim())) continue;
            if (!int.TryParse(entry, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                    CultureInfo.InvariantCulture, out int seed))
            {
                if (skipped++ < ReportedBadEntries)
                    _services.Log.Line("skip seed list entry \"" + LogText.Clip(entry) + "\": not a 32-bit decimal number");
                continue;
            }

            ReportSkipped(skipped);
            _services.Log.Line("parse " + LogText.Clip(entry));
            _scanFrom = i; // chosen, it may stay unplayed (0 or less, a non-canonical form) and be chosen again
            _lastSeed = seed;
            SaveUsedSeed(i);
            return _lastSeed;
        }

        ReportSkipped(skipped);
        _scanFrom = _seeds.Count;
        _lastSeed = _winnable is null ? _services.Random.Range(0, RandomSeedLimit) : WinnableSeed();
        SaveUsedSeed(-1);
        return _lastSeed;
    }

    /// <summary>The ready winnable seed; when the search has none ready yet, a plain draw, never a wait.</summary>
    private int WinnableSeed()
    {
        int seed = _winnable!.Take();
        if (seed > 0) return seed;
        seed = _services.Random.Range(0, RandomSeedLimit);
        _services.Log.Line(string.Create(CultureInfo.InvariantCulture, $"No winnable seed ready yet; seed {seed} is dealt unchecked"));
        return seed;
    }

    private void ReportSkipped(int skipped)
    {
        if (skipped <= ReportedBadEntries) return;
        _services.Log.Line(string.Create(CultureInfo.InvariantCulture,
            $"skipped {skipped - ReportedBadEntries} more seed list entries that are not 32-bit decimal numbers"));
    }

    /// <summary>The current seed when one is chosen, otherwise a newly chosen one.</summary>
    public int GetLastSeed() => _lastSeed > 0 ? _lastSeed : GetSeed();

    /// <summary>Seconds from the start of the run during which no interstitial is shown.</summary>
    public int GetAdFreeTime() => _service?.GetInt("adfree", DefaultAdFreeSeconds) ?? DefaultAdFreeSeconds;

    // chosen: the index of the entry just chosen, or -1 for a random draw
    private void SaveUsedSeed(int chosen)
    {
        if (_lastSeed <= 0) return;
        string k = _lastSeed.ToString(CultureInfo.InvariantCulture);
        if (_played.Add(k))
        {
            _playedSeeds.Add(k);
            _playedText = _playedSeeds.Count == 1 ? k : string.Concat(_playedText, ",", k);
            _services.Prefs.SetString(PrefKeys.PlayedSeeds, _playedText);
            _services.Log.Line("Played " + LogText.Clip(_playedText));
        }

        // The first entry equal to k is the chosen one when that is k itself: k was unplayed until now,
        // so an earlier entry equal to k would have been chosen instead.
        int at = chosen >= 0 && _seeds[chosen] == k ? chosen : _seeds.IndexOf(k);
        if (at < 0) return;
        _seeds.RemoveAt(at);
        if (at < _scanFrom) _scanFrom--;
    }

    /// <summary>A fetch completed: its seed list replaces the stored and the current list.</summary>
    public void ApplyRemoteSettings(ConfigResponse response)
    {
        string v = _service?.GetString("seed", "") ?? "";
        _services.Log.Line("Config loaded " + LogText.Clip(v));
        _services.Prefs.SetString(PrefKeys.SeedList, v);
        _seeds = [.. v.Split(',')];
    }
}
