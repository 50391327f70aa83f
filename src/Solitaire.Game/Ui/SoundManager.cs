using System.Globalization;
using Common;
using solitaire;
using Solitaire.Engine;
using Solitaire.Engine.Audio;

namespace ui;

/// <summary>
/// The sound player on the game controller's object. It plays the move sound when a card lands on
/// a foundation, the change sound on <c>OnCardChange</c> and <c>OnNewCardOpened</c>, and a chime on
/// the win; the card input asks it for the draw and the refused-move sounds. Every effect is a
/// one-shot at <see cref="_volume"/>: 0.3 with sound on, 0 with it off. The controller calls
/// <see cref="Init"/> when it is created and after every bus replacement, so the handlers are
/// always attached, once each, to the bus in use.
/// </summary>
public sealed class SoundManager : Component
{
    public const float OnVolume = 0.3f;
    public const string VolumeChangedLine = "volume changed";

    internal AudioClip? _moveSound;
    internal AudioClip? _changeSound;
    internal AudioSource? _player;
    internal float _volume = OnVolume;

    internal AudioClip? _drawSound;
    internal AudioClip? _refusedSound;
    internal AudioClip? _winSound;

    private readonly Action _onStacked;
    private readonly Action _onCardChange;
    private readonly Action<bool> _onSoundUpdated;
    private readonly Action _onGameCompleted;

    public SoundManager()
    {
        _onStacked = OnStacked;
        _onCardChange = OnCardChange;
        _onSoundUpdated = OnSoundUpdated;
        _onGameCompleted = OnGameCompleted;
    }

    /// <summary>Attaches the handlers to the current bus and applies the stored sound setting.</summary>
    public void Init()
    {
        EventManager? bus = EventManager.Instance;
        if (bus is not null)
        {
            bus.OnStacked -= _onStacked;
            bus.OnStacked += _onStacked;
            bus.OnCardChange -= _onCardChange;
            bus.OnCardChange += _onCardChange;
            bus.OnNewCardOpened -= _onCardChange;
            bus.OnNewCardOpened += _onCardChange;
            bus.OnSoundUpdated -= _onSoundUpdated;
            bus.OnSoundUpdated += _onSoundUpdated;
            bus.OnGameCompleted -= _onGameCompleted;
            bus.OnGameCompleted += _onGameCompleted;
        }

        _player = GetComponent<AudioSource>();
        OnSoundUpdated(Scene.Prefs.GetInt(PrefKeys.Sound, 1) == 1);
    }

    /// <summary>A card was laid on a foundation.</summary>
    public void OnStacked() => Play(_moveSound);

    public void OnCardChange() => Play(_changeSound);

    /// <summary>The sound switch flipped: 0.3 when on, 0 when off.</summary>
    public void OnSoundUpdated(bool state)
    {
        _volume = state ? OnVolume : 0f;
        Scene.Log.Line(VolumeChangedLine + _volume.ToString(CultureInfo.InvariantCulture));
    }

    public void OnGameCompleted() => Play(_winSound);

    /// <summary>The stock was pressed: a card is drawn or the stock turns over.</summary>
    public void PlayDraw() => Play(_drawSound);

    /// <summary>A tapped card has nowhere to go.</summary>
    public void PlayRefused() => Play(_refusedSound);

    private void Play(AudioClip? clip) => _player?.PlayOneShot(clip, _volume);
}
