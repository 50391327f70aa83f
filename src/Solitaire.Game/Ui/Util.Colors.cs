using System.Runtime.CompilerServices;
using Common;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Storage;

namespace Utils;

/// <summary>
/// The table's background colour: picked by the player, stored, cached once loaded. The store is
/// handed in by the caller; the cache lives with the store, so each game (each store) has its own.
/// </summary>
public static partial class Util
{
    public const string DefaultColorCode = "254A2D";

    /// <summary>Caches the colour of "#" + code (all zeros when it does not parse) and stores the code.</summary>
    public static void SetColor(IPreferenceStore prefs, string colorValue)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        _ = Color4.TryParseHtml("#" + colorValue, out Color4 parsed); // kept whether or not it parsed
        Run(prefs)._color = parsed;
        prefs.SetString(PrefKeys.Color, colorValue);
    }

    /// <summary>The background colour, loaded from the store on first use.</summary>
    public static Color4 GetColor(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        RunState run = Run(prefs);
        if (!(run._color.A > 0f))
        {
            _ = Color4.TryParseHtml("#" + prefs.GetString(PrefKeys.Color, DefaultColorCode), out Color4 parsed);
            run._color = parsed;
        }

        return run._color;
    }

    /// <summary>The stored colour code, or the default green; reads the store, not the cache.</summary>
    public static string GetColorCode(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.GetString(PrefKeys.Color, DefaultColorCode);
    }

    /// <summary>What a run of the game keeps beside its store: the cached colour and the tutorial flag.</summary>
    private sealed class RunState
    {
        /// <summary>The cached background colour; an alpha of 0 or less means not loaded yet.</summary>
        public Color4 _color;

        /// <summary>Set once the tutorial was stored as complete in this run.</summary>
        public bool _tutorialComplete;
    }

    private static readonly ConditionalWeakTable<IPreferenceStore, RunState> Runs = new();

    private static RunState Run(IPreferenceStore prefs) => Runs.GetOrAdd(prefs, static _ => new RunState());
}
