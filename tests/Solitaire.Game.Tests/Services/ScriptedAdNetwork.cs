using Solitaire.Platform.Ads;

namespace Solitaire.Game.Tests.Services;

/// <summary>
/// An ad network whose ads load, fail, open and close when the test says so. Every event is raised
/// on a thread of its own, as a phone's network may raise it, and the test waits for that thread.
/// </summary>
internal sealed class ScriptedAdNetwork : IAdNetwork
{
    public int Initializations { get; private set; }
    public List<ScriptedBanner> Banners { get; } = [];
    public List<ScriptedInterstitial> Interstitials { get; } = [];

    /// <summary>The "color_bg" extra of every request, banners and interstitials, in order.</summary>
    public List<string> RequestColors { get; } = [];

    /// <summary>Pixel height of the banners this network makes.</summary>
    public float BannerHeight { get; set; } = 150f;

    public void Initialize(Action initialized)
    {
        Initializations++;
        OnWorker(initialized);
    }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var banner = new ScriptedBanner(this, unitId);
        Banners.Add(banner);
        return banner;
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var ad = new ScriptedInterstitial(this, unitId);
        Interstitials.Add(ad);
        return ad;
    }

    internal void Requested(AdRequest request) => RequestColors.Add(request.Extras["color_bg"]);

    /// <summary>Runs <paramref name="raise"/> on a new thread and waits for it to end.</summary>
    public static int OnWorker(Action? raise)
    {
        int id = 0;
        var thread = new Thread(() =>
        {
            id = Environment.CurrentManagedThreadId;
            raise?.Invoke();
        });
        thread.Start();
        thread.Join();
        return id;
    }
}

internal sealed class ScriptedBanner(ScriptedAdNetwork network, string unitId) : IBannerView
{
    public string UnitId { get; } = unitId;
    public List<string> Calls { get; } = [];
    public AdRequest? Request { get; private set; }

    public event Action? Loaded;

    public void LoadAd(AdRequest request)
    {
        Calls.Add("load");
        Request = request;
        network.Requested(request);
    }

    public void Show() => Calls.Add("show");

    public void Hide() => Calls.Add("hide");

    public void Destroy() => Calls.Add("destroy");

    public float GetWidthInPixels() => network.BannerHeight * 320f / 50f;

    public float GetHeightInPixels() => network.BannerHeight;

    public void RaiseLoaded() => ScriptedAdNetwork.OnWorker(Loaded);
}

internal sealed class ScriptedInterstitial(ScriptedAdNetwork network, string unitId) : IInterstitialAd
{
    private bool _loaded;

    public string UnitId { get; } = unitId;
    public int Loads { get; private set; }
    public int Shows { get; private set; }
    public bool Destroyed { get; private set; }

    /// <summary>Whether the network still counts a shown ad as loaded.</summary>
    public bool LoadedAfterShow { get; set; }

    public event Action? Closed;
    public event Action? Loaded;
    public event Action? Opening;
    public event Action? LeavingApplication;
    public event Action<string>? FailedToLoad;
    public event Action<AdValue>? Paid;

    public bool Showing { get; private set; }

    public void LoadAd(AdRequest request)
    {
        Loads++;
        network.Requested(request);
    }

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        Shows++;
        Showing = true;
        _loaded = LoadedAfterShow;
    }

    public void Destroy() => Destroyed = true;

    public void RaiseLoaded()
    {
        _loaded = true;
        ScriptedAdNetwork.OnWorker(Loaded);
    }

    public void RaiseFailed() => ScriptedAdNetwork.OnWorker(() => FailedToLoad?.Invoke("no fill"));

    public void RaiseOpening() => ScriptedAdNetwork.OnWorker(Opening);

    public void RaiseLeaving() => ScriptedAdNetwork.OnWorker(LeavingApplication);

    public void RaisePaid() => ScriptedAdNetwork.OnWorker(() => Paid?.Invoke(new AdValue(1200, "USD")));

    public void RaiseClosed()
    {
        Showing = false;
        ScriptedAdNetwork.OnWorker(Closed);
    }
}
