using Common;
using Solitaire.Engine;
using Solitaire.Engine.Storage;
using Solitaire.Platform.Haptics;

namespace Utils;

/// <summary>
/// The phone services' gateway: advertising, the reminder and the haptics, started by
/// <see cref="Init"/>. The card actions call the static <see cref="VibrateSelect"/>,
/// <see cref="VibrateSuccess"/> and <see cref="VibrateFailure"/>, which play on the scene's haptics
/// device while the player's vibration switch is on. The class-wide state is kept one per game
/// thread, so two games side by side keep theirs apart.
/// </summary>
public sealed partial class MobileManager : Component
{
    /// <summary>The device the haptics play on.</summary>
    public IHaptics Haptics = NoHaptics.Instance;

    [ThreadStatic]
    private static MobileManager? _instance;

    // stored inverted, so that a thread that never set it reads the switch as on
    [ThreadStatic]
    private static bool _vibrationOff;

    /// <summary>The switch every haptic tests: on from the start, then the player's vibration setting.</summary>
    internal static bool _vibrationState
    {
        get => !_vibrationOff;
        set => _vibrationOff = !value;
    }

    protected override void OnCreated()
    {
        _instance = this;
        _mainThread = Scene.MainThread;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>A fresh run: the switch is on again and no scene's services are cached.</summary>
    internal static void ResetRunState()
    {
        _vibrationState = true;
        _instance = null;
        ResetAdState();
    }

    /// <summary>Sets the switch; switching it on is confirmed with a selection haptic.</summary>
    public static void VibrationState(bool state)
    {
        _vibrationState = state;
        if (_vibrationState) VibrateSelect();
    }

    public static void VibrateSelect() => Vibrate(HapticKind.Selection);

    public static void VibrateSuccess() => Vibrate(HapticKind.Success);

    public static void VibrateFailure() => Vibrate(HapticKind.Failure);

    private static void Vibrate(HapticKind kind)
    {
        if (!_vibrationState) return;
        GetInstance()?.Haptics.Play(kind);
    }

    /// <summary>
    /// The play counter: one more than the stored "play" (0 when absent) is stored and returned, so
    /// a fresh installation's first call gives 1. Every call advances it. With no mobile services in
    /// the scene nothing is stored and 0 comes back.
    /// </summary>
    public static int GetPlayCount()
    {
        MobileManager? self = GetInstance();
        if (self is null) return 0;
        IPreferenceStore prefs = self.Scene.Prefs;
        int count = prefs.GetInt(PrefKeys.Play, 0) + 1;
        prefs.SetInt(PrefKeys.Play, count);
        return count;
    }

    private static MobileManager? GetInstance()
    {
        if (_instance is { SceneObject.IsDestroyed: false }) return _instance;
        _instance = null;
        return null;
    }
}
