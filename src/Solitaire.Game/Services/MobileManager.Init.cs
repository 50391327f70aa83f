namespace Utils;

/// <summary>The start of the phone services, each behind its own switch.</summary>
public sealed partial class MobileManager
{
    /// <summary>Run the haptics preparation in <see cref="Init"/>.</summary>
    public bool EnableVibration;

    /// <summary>
    /// Starts ads, the reminder and the haptics according to the switches; the game controller calls
    /// it once, on its first frame, after it has set <see cref="AdColor"/>. Nothing here waits: loads
    /// and the reminder's hand-over finish on other threads.
    /// </summary>
    public static void Init()
    {
        MobileManager? self = GetInstance();
        if (self is null) return;
        if (self.EnableAds) self.InitAds();
        if (self.EnableNotification) self.InitNotification();
        if (self.EnableVibration) InitVibrations();
    }

    /// <summary>Prepares the haptics device, while the switch is on.</summary>
    private static void InitVibrations()
    {
        if (_vibrationState) GetInstance()?.Haptics.Prepare();
    }
}
