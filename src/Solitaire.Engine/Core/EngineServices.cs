using Solitaire.Engine.Audio;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Facts;
using Solitaire.Engine.Storage;

namespace Solitaire.Engine;

/// <summary>What the host gives a scene: log, store, sound, screen and application facts.</summary>
public sealed class EngineServices
{
    public ILog Log { get; init; } = new ConsoleLog();
    public IPreferenceStore Prefs { get; init; } = new MemoryPreferenceStore();
    public IAudioOutput Audio { get; init; } = new SilentAudio();
    public IUrlOpener UrlOpener { get; init; } = new NoUrlOpener();
    public IRandomSource Random { get; init; } = new SystemRandom();
    public ScreenInfo Screen { get; init; } = new();
    public AppInfo App { get; init; } = new();

    /// <summary>The system's clipboard, read when the player pastes into a text field.</summary>
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    /// <summary>Where other threads hand work to the scene's main thread.</summary>
    public MainThreadQueue MainThread { get; init; } = new();
}
