using solitaire;

namespace ui;

/// <summary>
/// Asks before a new game throws away a game in progress. <see cref="Ask"/> is what the New game
/// button, N and F2 call: with at least one move made in a game that is not won it opens the panel,
/// otherwise the new game is dealt at once. While the panel is open the card input pauses, as for
/// every panel; <see cref="Confirm"/> (Enter) deals the new game and <see cref="KeepPlaying"/> (Esc)
/// closes the panel and leaves the game as it was.
/// </summary>
public sealed class NewGamePanel : Panel
{
    public GameManager? Controller;
    public UIManager? Hud;

    /// <summary>The player asked for a new game.</summary>
    public void Ask()
    {
        if (SceneObject.ActiveSelf) return; // already asking
        if (GameInProgress()) ShowPanel();
        else Controller?.ResetNewGame();
    }

    /// <summary>At least one move made, and the game not won.</summary>
    public bool GameInProgress() => Hud is { _moveCount: >= 1f, _gameCompleted: false };

    public void Confirm()
    {
        ClosePanel();
        Controller?.ResetNewGame();
    }

    public void KeepPlaying() => ClosePanel();
}
