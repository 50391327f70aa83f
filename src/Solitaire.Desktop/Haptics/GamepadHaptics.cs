using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Solitaire.Engine;
using Solitaire.Platform.Haptics;

namespace Solitaire.Desktop.Haptics;

/// <summary>A rumble: the strength of the low and the high motor (0 to 1) and how long it lasts.</summary>
internal readonly record struct Rumble(float Low, float High, int Milliseconds)
{
    /// <summary>Each kind of haptic as a rumble: a light tick, a firmer knock, a long hard buzz.</summary>
    public static Rumble For(HapticKind kind) => kind switch
    {
        HapticKind.Selection => new Rumble(0f, 0.3f, 40),
        HapticKind.Success => new Rumble(0.45f, 0.6f, 90),
        HapticKind.Failure => new Rumble(1f, 0.8f, 200),
        _ => default,
    };
}

/// <summary>The gamepad's motors, as the haptics see them.</summary>
internal interface IGamepadMotors
{
    bool Connected { get; }

    void SetVibration(float low, float high);
}

/// <summary>The first gamepad, through the window library's own gamepad support.</summary>
internal sealed class FirstGamepad : IGamepadMotors
{
    public bool Connected => GamePad.GetState(PlayerIndex.One).IsConnected;

    public void SetVibration(float low, float high) => GamePad.SetVibration(PlayerIndex.One, low, high);
}

/// <summary>
/// Haptics as short rumbles on a connected gamepad; with none connected nothing happens. The motors
/// stop on the main thread when the rumble's time is up, unless a newer rumble has started.
/// </summary>
internal sealed class GamepadHaptics(IGamepadMotors motors, MainThreadQueue mainThread) : IHaptics
{
    private int _serial;

    /// <summary>Rumbles played so far (for the log at quit and for tests).</summary>
    public int Played { get; private set; }

    public void Play(HapticKind kind)
    {
        if (!motors.Connected) return;
        Rumble rumble = Rumble.For(kind);
        int serial = ++_serial;
        motors.SetVibration(rumble.Low, rumble.High);
        Played++;
        _ = Task.Delay(rumble.Milliseconds).ContinueWith(_ => mainThread.Post(() => Stop(serial)), TaskScheduler.Default);
    }

    private void Stop(int serial)
    {
        if (serial == _serial && motors.Connected) motors.SetVibration(0f, 0f);
    }
}
