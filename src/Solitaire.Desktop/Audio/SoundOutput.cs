using Microsoft.Xna.Framework.Audio;
using Solitaire.Engine.Audio;
using Solitaire.Engine.Diagnostics;

namespace Solitaire.Desktop.Audio;

/// <summary>Plays the game's clips through MonoGame's sound effects, synthesising each clip once from its name.</summary>
internal sealed class SoundOutput : IAudioOutput, IDisposable
{
    private readonly List<SoundEffect> _effects = [];
    private readonly ILog _log;
    private bool _playFailureReported;

    private SoundOutput(SoundEffect first, ILog log)
    {
        _effects.Add(first);
        _log = log;
    }

    public bool Available => true;

    public const string NoDeviceLine = "No sound device; the game runs silent";

    /// <summary>
    /// The sound output, or silence when there is no sound device: creating the first sound effect
    /// then fails, and that is said in one plain log line. The audio libraries' own lines are kept
    /// out of the terminal (see <see cref="AudioLibraryLog"/>).
    /// </summary>
    public static IAudioOutput Open(ILog log)
    {
        try
        {
            AudioLibraryLog.QuietAlsa();
            return new SoundOutput(Create("click"), log);
        }
        catch (NoAudioHardwareException)
        {
            log.Line(NoDeviceLine);
        }
        catch (Exception ex)
        {
            log.Line($"Sound could not be started; the game runs silent ({ex.Message})");
        }

        return new SilentAudio();
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        try
        {
            if (clip.HostData is not SoundEffect effect)
            {
                effect = Create(clip.Name);
                _effects.Add(effect);
                clip.HostData = effect;
            }

            effect.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f);
        }
        catch (Exception ex)
        {
            if (_playFailureReported) return;
            _playFailureReported = true;
            _log.Line($"Sound \"{clip.Name}\" could not be played ({ex.GetType().Name}: {ex.Message})");
        }
    }

    private static SoundEffect Create(string name) => new(ToneSynth.Render(name), ToneSynth.SampleRate, AudioChannels.Mono);

    public void Dispose()
    {
        foreach (SoundEffect e in _effects) e.Dispose();
        _effects.Clear();
    }
}

/// <summary>
/// The sound output while it is still being opened on another thread (opening the audio device takes
/// a while and the window need not wait for it). Sounds asked for before it is open wait for it.
/// </summary>
internal sealed class OpeningSoundOutput(Task<IAudioOutput> opening) : IAudioOutput, IDisposable
{
    public static OpeningSoundOutput Start(ILog log) => new(Task.Run(() => SoundOutput.Open(log)));

    public bool Available => opening.GetAwaiter().GetResult().Available;

    public void PlayOneShot(AudioClip clip, float volume) => opening.GetAwaiter().GetResult().PlayOneShot(clip, volume);

    public void Dispose()
    {
        if (opening.GetAwaiter().GetResult() is IDisposable output) output.Dispose();
    }
}
