namespace Solitaire.Platform.Haptics;

/// <summary>The kinds of short haptic feedback the game gives for card actions.</summary>
public enum HapticKind : byte
{
    /// <summary>A light tick: a card turned onto the waste, the vibration switched on.</summary>
    Selection,

    /// <summary>A card placed.</summary>
    Success,

    /// <summary>A move refused.</summary>
    Failure,
}

/// <summary>
/// The device that plays haptics. It is asked for every haptic whether or not it can vibrate, and
/// reports nothing back.
/// </summary>
public interface IHaptics
{
    /// <summary>Plays one haptic of <paramref name="kind"/>; returns at once.</summary>
    void Play(HapticKind kind);

    /// <summary>Gets the device ready before the first haptic; most need nothing.</summary>
    void Prepare() { }
}

/// <summary>A desktop without a gamepad: nothing here can vibrate, so every haptic is felt by no one.</summary>
public sealed class NoHaptics : IHaptics
{
    public static readonly NoHaptics Instance = new();

    public void Play(HapticKind kind) { }
}
