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

/// <summary>The house ads' texts, in one place.</summary>
public static class HouseAdTexts
{
    public const string DailyDeal = "Daily deal #";
    public const string TryTheHint = "Try the hint: H";
    public const string Caption = "House ad";
    public const string ClosesIn = "Closes in ";
    public const string Close = "Close";
    public const string CloseTooltip = "Close the ad (Esc)";
}
