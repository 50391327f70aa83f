using Solitaire.Engine;

namespace Solitaire.Engine.Audio;

/// <summary>A short sound, known by name; the host loads or makes its samples.</summary>
public sealed class AudioClip(string name)
{
    public string Name { get; } = name;
    public object? HostData { get; set; }
}

/// <summary>Where sound goes. The host plays clips; without an audio device it is silent.</summary>
public interface IAudioOutput
{
    bool Available { get; }
    void PlayOneShot(AudioClip clip, float volume);
}

public sealed class SilentAudio : IAudioOutput
{
    public bool Available => false;
    public void PlayOneShot(AudioClip clip, float volume) { }
}

/// <summary>Plays one-shot clips through the scene's audio output.</summary>
public sealed class AudioSource : Component
{
    public float Volume { get; set; } = 1f;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        Scene.Services.Audio.PlayOneShot(clip, Math.Clamp(Volume * volumeScale, 0f, 1f));
    }
}
