using Common;
using Solitaire.Engine.Storage;

namespace Utils;

/// <summary>The tutorial flag: pending until the player has made two moves in a game, once ever.</summary>
public static partial class Util
{
    /// <summary>True while the tutorial is pending (the stored "tutorial" is 0 or absent).</summary>
    public static bool GetTutorialMode(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.GetInt(PrefKeys.Tutorial, 0) == 0;
    }

    /// <summary>Marks the tutorial complete; writes the store at most once per run.</summary>
    public static void SetTutorialMode(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        RunState run = Run(prefs);
        if (run._tutorialComplete) return;
        run._tutorialComplete = true;
        prefs.SetInt(PrefKeys.Tutorial, 1);
    }

    /// <summary>Forgets what this run kept beside the store, as at the start of the application (a fresh scene in tests).</summary>
    internal static void ResetRunState(IPreferenceStore prefs) => Runs.Remove(prefs);
}
