using Common;

namespace Utils;

/// <summary>The tutorial flag: pending until the player has made two moves in a game, once ever.</summary>
public static partial class Util
{
    public static bool _tutorialComplete;

    /// <summary>True while the tutorial is pending (the stored "tutorial" is 0 or absent).</summary>
    public static bool GetTutorialMode() => Prefs.GetInt(PrefKeys.Tutorial, 0) == 0;

    /// <summary>Marks the tutorial complete; writes the store at most once per run.</summary>
    public static void SetTutorialMode()
    {
        if (_tutorialComplete) return;
        _tutorialComplete = true;
        Prefs.SetInt(PrefKeys.Tutorial, 1);
    }

    /// <summary>Forgets the class-wide state, as at the start of the application (a fresh scene in tests).</summary>
    internal static void ResetRunState()
    {
        _tutorialComplete = false;
        _color = default;
    }
}
