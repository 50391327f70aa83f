/*
 * Turns the "Mobile" and "HouseAds" sections of the merged configuration into typed options.
 * ReadMobile and ReadHouseAds each build a default instance first and pass its values as the
 * fallback for each key, so defaults are declared once, in the option types and the property
 * initializers here. The log goes along so that a rejected value can be reported while loading
 * carries on.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Solitaire.Engine.Diagnostics;
using Solitaire.Platform.Ads;
using Utils;

namespace Solitaire.Desktop.Hosting;

/// <summary>The phone services' settings: section "Mobile" (ads, the reminder, haptics) and "HouseAds" (the desktop's own ads).</summary>
internal sealed partial record HostSettings
{
    /// <summary>The scene's values, and on a desktop the reminder is on.</summary>
    public MobileOptions Mobile { get; init; } = new() { EnableNotification = true };
    public HouseAdSettings HouseAds { get; init; } = new();

    private static MobileOptions ReadMobile(IConfiguration config, ILog log)
    {
        // Taken from a new HostSettings, not a new MobileOptions, so that the initializer above,
        // which turns EnableNotification on, also holds when the key is absent.
        MobileOptions d = new HostSettings().Mobile;
        // The text settings fall back only when the key is absent (null); an empty string in the
        // configuration is kept as the value.
        return d with
        {
            EnableAds = Bool(config, "Mobile:EnableAds", d.EnableAds, log),
            LoadBannerImmediately = Bool(config, "Mobile:LoadBannerImmediately", d.LoadBannerImmediately, log),
            LoadIntersitialImmediately = Bool(config, "Mobile:LoadIntersitialImmediately", d.LoadIntersitialImmediately, log),
            BannerAndroid = config["Mobile:BannerAndroid"] ?? d.BannerAndroid,
            BannerIOS = config["Mobile:BannerIOS"] ?? d.BannerIOS,
            InterstitialAndroid = config["Mobile:InterstitialAndroid"] ?? d.InterstitialAndroid,
            InterstitialIOS = config["Mobile:InterstitialIOS"] ?? d.InterstitialIOS,
            EnableNotification = Bool(config, "Mobile:EnableNotification", d.EnableNotification, log),
            NotificationId = config["Mobile:NotificationId"] ?? d.NotificationId,
            NotificationChannel = config["Mobile:NotificationChannel"] ?? d.NotificationChannel,
            NotificationName = config["Mobile:NotificationName"] ?? d.NotificationName,
            NotificationDescription = config["Mobile:NotificationDescription"] ?? d.NotificationDescription,
            NotificationDay = Int(config, "Mobile:NotificationDay", d.NotificationDay, 0, 3650, log),
            EnableVibration = Bool(config, "Mobile:EnableVibration", d.EnableVibration, log),
        };
    }

    private static HouseAdSettings ReadHouseAds(IConfiguration config, ILog log)
    {
        var d = new HouseAdSettings();
        return new HouseAdSettings
        {
            LoadDelaySeconds = Seconds(config, "HouseAds:LoadDelaySeconds", d.LoadDelaySeconds, 60f, log),
            InterstitialSeconds = Int(config, "HouseAds:InterstitialSeconds", d.InterstitialSeconds, 1, 600, log),
            FailBanner = Bool(config, "HouseAds:FailBanner", d.FailBanner, log),
            FailInterstitial = Bool(config, "HouseAds:FailInterstitial", d.FailInterstitial, log),
        };
    }

    /// <summary>
    /// Blank or missing text gives the fallback silently; anything unusable gives it with a log
    /// line. Out-of-range values are not clamped: with a max of 60, "2.5" gives 2.5, but "61", "-1"
    /// and "2,5" all give the fallback.
    /// </summary>
    private static float Seconds(IConfiguration config, string key, float fallback, float max, ILog log)
    {
        string? text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        // NaN parses as a float but fails both comparisons, so it is rejected too.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && value >= 0f && value <= max) return value;
        // The invariant culture writes the numbers with a decimal point, the same form the parser
        // accepts.
        log.Line(string.Create(CultureInfo.InvariantCulture, $"Setting {key} = \"{text}\" is not a number of seconds from 0 to {max}; using {fallback}"));
        return fallback;
    }
}
