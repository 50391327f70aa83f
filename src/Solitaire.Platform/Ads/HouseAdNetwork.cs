using System.Globalization;
using System.Threading.Channels;
using Solitaire.Engine;

namespace Solitaire.Platform.Ads;

/// <summary>
/// The game's own ad network for the desktop: house ads about the game itself, drawn in the scene's
/// UI. A banner 320 × 50 units (scaled by the screen's density) sits at the bottom of the window; an
/// interstitial covers the window with a countdown and a close button. Requests complete after
/// <see cref="HouseAdSettings.LoadDelaySeconds"/>, and every ad event is raised on a worker thread,
/// as a phone's network would; the views themselves change only on the main thread.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    /// <summary>The banner draws over the HUD; the interstitial over everything.</summary>
    public const int BannerOrder = 15;
    public const int InterstitialOrder = 1000;

    /// <summary>Density of a screen that reports none, in dots per inch.</summary>
    public const float BaseDpi = 160f;

    private readonly Func<int> _dealSeed;
    private readonly Channel<Action> _events = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Lazy<Thread> _eventThread;
    private HouseInterstitial? _shown;

    /// <param name="dealSeed">The deal being played, for the "Daily deal" offer; 0 before one is chosen.</param>
    public HouseAdNetwork(Scene scene, HouseAdSettings settings, Func<int> dealSeed)
    {
        Scene = scene;
        Settings = settings;
        _dealSeed = dealSeed;
        _eventThread = new Lazy<Thread>(StartEventThread, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>
    /// The text of a label key of <see cref="HouseAdKeys"/> in the player's language, asked on the main
    /// thread each time an ad is filled; without one the keys themselves show.
    /// </summary>
    public Func<string, string> Texts { get; set; } = key => key;

    internal Scene Scene { get; }
    internal HouseAdSettings Settings { get; }

    /// <summary>An interstitial covers the window now (main thread).</summary>
    public bool InterstitialOnScreen => _shown is { Showing: true };

    /// <summary>The screen's density as a factor of 160 dpi; a screen that reports none counts as 160 dpi.</summary>
    public static float Density(float dpi) => dpi > 0f ? dpi / BaseDpi : 1f;

    public void Initialize(Action initialized) => Raise(initialized);

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new HouseBanner(this, unitId, size);

    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitial(this, unitId);

    internal void Showing(HouseInterstitial? ad) => _shown = ad;

    /// <summary>The offers, by turns: the deal being played, then the hint key.</summary>
    internal string Offer(int turn)
    {
        int seed = _dealSeed();
        return turn % 2 == 0 && seed > 0 ? Text(HouseAdKeys.DailyDeal, seed) : Texts(HouseAdKeys.TryTheHint);
    }

    /// <summary>The key's text with <paramref name="number"/> in the place of its {0}.</summary>
    internal string Text(string key, int number) => string.Format(CultureInfo.InvariantCulture, Texts(key), number);

    /// <summary>Logs the request with its extras; after the load delay runs <paramref name="done"/> on a worker thread.</summary>
    internal void Request(string kind, string unitId, AdRequest request, Action done)
    {
        string extras = string.Join(", ", request.Extras.Select(e => e.Key + "=" + e.Value));
        Scene.Log.Line($"House ad request: {kind} {unitId}, {extras}");
        int ms = (int)MathF.Round(MathF.Max(0f, Settings.LoadDelaySeconds) * 1000f);
        _ = Task.Delay(ms).ContinueWith(_ => Raise(done), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Runs <paramref name="handler"/> on the network's event thread, in the order raised.</summary>
    internal void Raise(Action? handler)
    {
        if (handler is null) return;
        _ = _eventThread.Value;
        _events.Writer.TryWrite(handler);
    }

    private Thread StartEventThread()
    {
        var thread = new Thread(RunEvents) { IsBackground = true, Name = "House ad events" };
        thread.Start();
        return thread;
    }

    private void RunEvents()
    {
        ChannelReader<Action> reader = _events.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            if (!reader.TryRead(out Action? handler)) continue;
            try
            {
                handler();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Scene.MainThread.Post(() => Scene.Log.Error($"A house ad event failed: {ex.Message}"));
            }
        }
    }
}
