using Solitaire.Engine;
using Solitaire.Platform.Ads;

namespace Utils;

/// <summary>
/// Advertising: a banner at the bottom of the screen and one interstitial per run, requested at
/// start-up and shown between games. Every request carries the table's colour code as "color_bg".
/// The network may raise its events on a thread of its own; each is handed to the main thread
/// before anything of the game hears of it.
/// </summary>
public sealed partial class MobileManager
{
    public const string ColorExtra = "color_bg";
    public const string DefaultAdColor = "FFFFFF";

    /// <summary>Ads switch: when off, no ad is started, requested or shown, and an interstitial request completes at once.</summary>
    public bool EnableAds = true;

    /// <summary>Request and show the banner during the ad start-up.</summary>
    public bool LoadBannerImmediately;

    /// <summary>Request the run's interstitial during the ad start-up.</summary>
    public bool LoadIntersitialImmediately;

    public string? BannerAndroid;
    public string? BannerIOS;
    public string? InterstitialAndroid;
    public string? InterstitialIOS;

    /// <summary>The ad network; none on a machine without one, where nothing ever loads.</summary>
    public IAdNetwork? Ads;

    [ThreadStatic]
    private static string? _adColor;

    [ThreadStatic]
    private static Action? _onAdComplete;

    [ThreadStatic]
    private static Action<float, float>? _onBannerViewLoaded;

    [ThreadStatic]
    private static IInterstitialAd? _interstitial;

    [ThreadStatic]
    private static IBannerView? _bannerView;

    [ThreadStatic]
    private static Action? _initialized;

    private MainThreadQueue? _mainThread;

    /// <summary>The table's colour code, six hexadecimal digits without "#", read afresh for every ad request.</summary>
    public static string AdColor
    {
        get => _adColor ?? DefaultAdColor;
        set => _adColor = value;
    }

    /// <summary>Raised on the main thread when the game may go on after an interstitial request.</summary>
    public static event Action OnAdComplete
    {
        add => _onAdComplete += value;
        remove => _onAdComplete -= value;
    }

    /// <summary>Raised on the main thread when a banner has loaded, with its width and height in screen pixels.</summary>
    public static event Action<float, float> OnBannerViewLoaded
    {
        add => _onBannerViewLoaded += value;
        remove => _onBannerViewLoaded -= value;
    }

    /// <summary>An interstitial covers the screen now: the table's keys wait.</summary>
    public static bool InterstitialOnScreen => _interstitial is { Showing: true };

    /// <summary>The current interstitial, for tests: null until the start-up load.</summary>
    internal static IInterstitialAd? CurrentInterstitial => _interstitial;

    internal static IBannerView? CurrentBanner => _bannerView;

    private static void ResetAdState()
    {
        _adColor = null;
        _onAdComplete = null;
        _onBannerViewLoaded = null;
        _interstitial = null;
        _bannerView = null;
        _initialized = null;
    }

    /// <summary>
    /// Between games: shows the interstitial when one is loaded (false; completion follows from its
    /// events), else completes at once (true when ads are on, false when they are off).
    /// </summary>
    public static bool ShowInterstitial()
    {
        MobileManager? self = GetInstance();
        if (self is not null && self.EnableAds)
        {
            if (_interstitial is { } ad && ad.IsLoaded())
            {
                ad.Show();
                return false;
            }

            RaiseAdComplete();
            return true;
        }

        RaiseAdComplete();
        return false;
    }

    /// <summary>Replaces any banner with a new one at the bottom of the screen, loaded and shown.</summary>
    public static void LoadBanner()
    {
        MobileManager? self = GetInstance();
        if (self is null || !self.EnableAds || self.Ads is null) return;
        string unit = self.BannerAndroid ?? "";
        if (_bannerView is { } old)
        {
            old.Hide();
            old.Destroy();
        }

        IBannerView banner = self.Ads.CreateBanner(unit, AdSize.Banner, AdPosition.Bottom);
        _bannerView = banner;
        banner.Loaded += () => self.OnMainThread(() => OnBannerLoaded(banner));
        banner.LoadAd(CreateRequest("banner"));
        banner.Show();
    }

    private void InitAds()
    {
        Scene.Log.Line("ads " + EnableAds.ToString());
        Scene.Log.Line("Ads init");
        if (Ads is null)
        {
            Scene.Log.Line("No ad network on this machine: ads complete at once");
            return;
        }

        _initialized ??= new InitializedCallback(Scene.Log).Initialized;
        Ads.Initialize(_initialized);
        if (LoadBannerImmediately)
        {
            Scene.Log.Line("Load Banner");
            LoadBanner();
        }

        if (LoadIntersitialImmediately) LoadInterstitial();
    }

    /// <summary>A request with one extra, "color_bg", the colour code at this moment; the analytics store keeps it too.</summary>
    private static AdRequest CreateRequest(string format)
    {
        AnalyticsManager.AdRequested(format, AdColor);
        return new AdRequest().AddExtra(ColorExtra, AdColor);
    }

    private void LoadInterstitial()
    {
        if (!EnableAds || Ads is null) return;
        string unit = InterstitialAndroid ?? "";
        _interstitial?.Destroy();
        IInterstitialAd ad = Ads.CreateInterstitial(unit);
        _interstitial = ad;
        ad.Closed += () => OnMainThread(OnAdClosed);
        ad.Loaded += () => OnMainThread(OnAdLoaded);
        ad.Opening += () => OnMainThread(OnAdOpening);
        ad.LeavingApplication += () => OnMainThread(OnAdLeaving);
        ad.FailedToLoad += _ => OnMainThread(OnAdFailed);
        ad.Paid += _ => OnMainThread(OnPaidEvent);
        ad.LoadAd(CreateRequest("interstitial"));
    }

    /// <summary>Hands an ad event to the main thread: it runs early in the next frame.</summary>
    private void OnMainThread(Action handler) => (_mainThread ?? Scene.MainThread).Post(handler);

    private static void OnBannerLoaded(IBannerView banner)
    {
        if (!ReferenceEquals(banner, _bannerView)) return; // a banner replaced before its load came in
        _onBannerViewLoaded?.Invoke(banner.GetWidthInPixels(), banner.GetHeightInPixels());
    }

    private static void OnAdClosed()
    {
        Log("OnAdClosed");
        RaiseAdComplete();
    }

    private static void OnAdLoaded() => Log("OnadLoaded");

    private static void OnAdOpening()
    {
        Log("Ad Opening");
        RaiseAdComplete();
    }

    private static void OnAdLeaving() => RaiseAdComplete();

    private static void OnAdFailed() => Log("Failed");

    private static void OnPaidEvent() => Log("Paid Event");

    private static void RaiseAdComplete() => _onAdComplete?.Invoke();

    private static void Log(string line) => GetInstance()?.Scene.Log.Line(line);

    /// <summary>The network's start-up callback: it may run on any thread and only logs.</summary>
    private sealed class InitializedCallback(Solitaire.Engine.Diagnostics.ILog log)
    {
        public void Initialized() => log.Line("initialized ads");
    }
}
