using Solitaire.Engine;
using Solitaire.Engine.Input;

namespace solitaire;

/// <summary>
/// Watches the table after every move: announces the win once all 52 cards are on the foundations,
/// and offers auto-complete once every dealt card shows its face.
/// </summary>
public sealed class ScoreKeeper : Component
{
    public Selectable?[] topStacks = new Selectable?[Solitaire.FoundationCount];
    internal bool _isComplete;
    internal Solitaire? _solitaire;
    internal bool _autoCompleteSuggested;

    /// <summary>Developer shortcut: the A key pressed in the frame of a move declares the game won.</summary>
    public bool DeveloperWinKey;

    private readonly Action _onGameStarted;
    private readonly Action _onMove;

    public ScoreKeeper()
    {
        _onGameStarted = OnGameStarted;
        _onMove = OnMove;
    }

    protected override void OnFirstFrame()
    {
        _solitaire = GetComponent<Solitaire>();
        EventManager bus = EventManager.Instance!;
        bus.OnGameStarted -= _onGameStarted;
        bus.OnGameStarted += _onGameStarted;
        bus.OnMove -= _onMove;
        bus.OnMove += _onMove;
    }

    public void OnGameStarted() => _isComplete = false;

    public void OnMove()
    {
        if (HasWon() || (DeveloperWinKey && Scene.Input.GetKeyDown(Key.A))) Win();
        CheckAutoComplete();
    }

    /// <summary>More than 51 cards on the foundations.</summary>
    public bool HasWon()
    {
        int sum = 0;
        for (int i = 0; i < topStacks.Length; i++) sum += topStacks[i]?.Value ?? 0;
        return sum > 51;
    }

    public void Win()
    {
        _isComplete = true;
        EventManager.Instance?.GameCompleted();
        Scene.Log.Line("You have won!");
    }

    public void CheckAutoComplete()
    {
        if (_isComplete || _autoCompleteSuggested || _solitaire is null) return;
        List<Selectable> cards = _solitaire.GetCardList();
        for (int i = 0; i < cards.Count; i++)
        {
            if (!cards[i].FaceUp) return;
        }

        Scene.Log.Line("we can auto complete");
        _autoCompleteSuggested = true;
        EventManager.Instance?.AutoCompleteReady();
    }
}
