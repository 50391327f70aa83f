namespace Solitaire.Platform.Ads;

/// <summary>The size of a banner in density-independent units (1/160 inch).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>Where a banner is pinned on the screen.</summary>
public enum AdPosition : byte
{
    Bottom,
}

/// <summary>One ad request and its extras (key and text), read by the network when it loads.</summary>
public sealed class AdRequest
{
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Extras => _extras;

    public AdRequest AddExtra(string key, string value)
    {
        _extras[key] = value;
        return this;
    }
}

/// <summary>What a shown ad earned, as the network reports it.</summary>
public readonly record struct AdValue(long ValueMicros, string CurrencyCode);

/// <summary>
/// An advertising network: a banner pinned to the screen and full-screen interstitials. Creating,
/// loading, showing and destroying happen on the game's main thread; the ads' events may arrive on
/// a thread of the network's own, so a listener hands them to the main thread itself.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; <paramref name="initialized"/> runs on any thread once it is ready.</summary>
    void Initialize(Action initialized);

    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string unitId);
}

/// <summary>A banner view. Its <see cref="Loaded"/> event may come on another thread.</summary>
public interface IBannerView
{
    event Action? Loaded;

    /// <summary>Asks for an ad; the view shows it once loaded, if shown.</summary>
    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    /// <summary>Removes the view for good.</summary>
    void Destroy();

    float GetWidthInPixels();

    float GetHeightInPixels();
}

/// <summary>A full-screen ad shown between games. Every event may come on another thread.</summary>
public interface IInterstitialAd
{
    event Action? Closed;
    event Action? Loaded;
    event Action? Opening;
    event Action? LeavingApplication;
    event Action<string>? FailedToLoad;
    event Action<AdValue>? Paid;

    void LoadAd(AdRequest request);

    /// <summary>The ad covers the screen now (main thread).</summary>
    bool Showing { get; }

    /// <summary>Whether an ad is ready to show now; asked afresh before each show.</summary>
    bool IsLoaded();

    void Show();

    /// <summary>Removes the ad for good.</summary>
    void Destroy();
}
