namespace solitaire;

/// <summary>
/// The event bus: the one object through which the parts of the game announce what happened.
/// There is one current bus, <see cref="Instance"/>; a reset replaces it by an empty one, which drops
/// every subscription of the game before. Handlers run in subscription order. Subscribing makes a
/// new handler list, so a raise in progress calls the list it started with.
/// </summary>
public sealed class EventManager
{
    /// <summary>
    /// The current bus of the game running on this thread: the game and everything it calls run on
    /// one main thread, so two games on two threads (tests side by side) keep their buses apart.
    /// </summary>
    public static EventManager? Instance
    {
        get => _instance;
        set => _instance = value;
    }

    [ThreadStatic]
    private static EventManager? _instance;

    public event Action<string>? OnCardSelected;
    public event Action? OnMove;
    public event Action? OnCardChange;
    public event Action? OnStacked;
    public event Action? OnNewCardOpened;
    public event Action? OnGameStarted;
    public event Action? OnGameCompleted;
    public event Action? OnAutoCompleteReady;
    public event Action? OnGameReady;
    public event Action<string>? OnColorChanged;
    public event Action<bool>? OnSoundUpdated;
    public event Action<bool>? OnVibrationUpdated;
    public event Action<bool>? OnSettingPanelToggle;

    /// <summary>Makes a new, empty bus the current one.</summary>
    public static void Init() => Instance = new EventManager();

    /// <summary>The same as <see cref="Init"/>: the old bus and all its subscriptions are dropped.</summary>
    public static void Reload() => Init();

    public void SelectCard(string cardName) => OnCardSelected?.Invoke(cardName);
    public void Move() => OnMove?.Invoke();
    public void CardChange() => OnCardChange?.Invoke();
    public void Stacked() => OnStacked?.Invoke();
    public void NewCardOpened() => OnNewCardOpened?.Invoke();
    public void GameStarted() => OnGameStarted?.Invoke();
    public void GameCompleted() => OnGameCompleted?.Invoke();
    public void AutoCompleteReady() => OnAutoCompleteReady?.Invoke();
    public void GameReady() => OnGameReady?.Invoke();
    public void ColorChanged(string color) => OnColorChanged?.Invoke(color);
    public void SoundUpdated(bool state) => OnSoundUpdated?.Invoke(state);
    public void VibrationUpdated(bool vibrationState) => OnVibrationUpdated?.Invoke(vibrationState);
    public void SettingPanelToggle(bool isOpened) => OnSettingPanelToggle?.Invoke(isOpened);
}
