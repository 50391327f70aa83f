namespace Solitaire.Platform.Ads;

/// <summary>How the game's own house ads behave: load time, how long an interstitial stays, forced failures.</summary>
public sealed record HouseAdSettings
{
    /// <summary>Seconds from a request until its ad has loaded (or failed).</summary>
    public float LoadDelaySeconds { get; init; } = 1f;

    /// <summary>Seconds an interstitial stays before it closes by itself; the player may close it sooner.</summary>
    public int InterstitialSeconds { get; init; } = 5;

    /// <summary>Every banner request fails to load.</summary>
    public bool FailBanner { get; init; }

    /// <summary>Every interstitial request fails to load.</summary>
    public bool FailInterstitial { get; init; }
}

/// <summary>
/// The label keys of the house ads' texts. The ads ask <see cref="HouseAdNetwork.Texts"/> for each
/// one in the player's language; a text with {0} takes a number (the deal, the seconds left).
/// </summary>
public static class HouseAdKeys
{
    public const string DailyDeal = "ads.daily_deal";
    public const string TryTheHint = "ads.try_hint";
    public const string Caption = "ads.caption";
    public const string ClosesIn = "ads.closes_in";
    public const string Close = "ads.close";
    public const string CloseTip = "ads.close.tip";
}
