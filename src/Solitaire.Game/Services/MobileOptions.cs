/*
 * Carries the phone services' settings as an immutable record and copies them onto a MobileManager
 * through ApplyTo. MobileManager.Init reads the copied switches, so ApplyTo has to run before it.
 * The values here overwrite the manager's own field defaults, some of which differ: both immediate
 * ad loads are on here but off there.
 */
using Solitaire.Engine;
using Solitaire.Platform.Ads;
using Solitaire.Platform.Notifications;

namespace Utils;

/// <summary>
/// The scene's values of the phone services' settings (the host reads them from its settings), and
/// the services themselves.
/// </summary>
public sealed record MobileOptions
{
    public bool EnableAds { get; init; } = true;
    public bool LoadBannerImmediately { get; init; } = true;
    public bool LoadIntersitialImmediately { get; init; } = true;
    public string BannerAndroid { get; init; } = "house-banner";
    public string BannerIOS { get; init; } = "house-banner-ios";
    public string InterstitialAndroid { get; init; } = "house-interstitial";
    public string InterstitialIOS { get; init; } = "house-interstitial-ios";

    public bool EnableNotification { get; init; }
    /// <summary>
    /// Serves as the id of the registered channel and is passed again when the reminder is sent, so
    /// both uses stay in step.
    /// </summary>
    public string NotificationId { get; init; } = "1212";
    public string NotificationChannel { get; init; } = "Reminders";
    public string NotificationName { get; init; } = "Solitaire";
    public string NotificationDescription { get; init; } = "A new deal is waiting for you.";
    /// <summary>
    /// Days added to the local time at launch: with 1, a launch at 18:00 on Monday schedules for
    /// 18:00 on Tuesday, and a launch before then cancels and reschedules it.
    /// </summary>
    public int NotificationDay { get; init; } = 1;
    /// <summary>
    /// Gates only the haptics preparation in Init; playing a haptic tests the player's own switch
    /// instead.
    /// </summary>
    public bool EnableVibration { get; init; } = true;

    /// <summary>Makes the ad network for the scene; none: no ad ever loads.</summary>
    public Func<Scene, IAdNetwork>? AdNetwork { get; init; }

    /// <summary>
    /// When null, Init logs a line and schedules no reminder, even with EnableNotification on.
    /// </summary>
    public ILocalNotifications? Notifications { get; init; }

    public void ApplyTo(MobileManager mobile, Scene scene)
    {
        mobile.EnableAds = EnableAds;
        mobile.LoadBannerImmediately = LoadBannerImmediately;
        mobile.LoadIntersitialImmediately = LoadIntersitialImmediately;
        mobile.BannerAndroid = BannerAndroid;
        mobile.BannerIOS = BannerIOS;
        mobile.InterstitialAndroid = InterstitialAndroid;
        mobile.InterstitialIOS = InterstitialIOS;
        mobile.EnableNotification = EnableNotification;
        mobile.NotificationId = NotificationId;
        mobile.NotificationChannel = NotificationChannel;
        mobile.NotificationName = NotificationName;
        mobile.NotificationDescription = NotificationDescription;
        mobile.NotificationDay = NotificationDay;
        mobile.EnableVibration = EnableVibration;
        // The factory runs on every call, even with EnableAds off, so each scene gets the network
        // made for it.
        mobile.Ads = AdNetwork?.Invoke(scene);
        // The lambda keeps the scene and looks a key up only when the network asks for its text.
        if (mobile.Ads is HouseAdNetwork house) house.Texts = key => ui.LabelBinding.Text(scene, key);
        mobile.Notifications = Notifications;
    }
}
