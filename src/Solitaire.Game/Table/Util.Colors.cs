using Common;
using Solitaire.Engine;
using Solitaire.Engine.Rendering;

namespace Utils;

/// <summary>The table's background colour: picked by the player, stored, cached once loaded.</summary>
public static partial class Util
{
    public const string DefaultColorCode = "254A2D";

    /// <summary>The cached background colour; an alpha of 0 or less means not loaded yet.</summary>
    public static Color4 _color;

    /// <summary>Caches the colour of "#" + code (all zeros when it does not parse) and stores the code.</summary>
    public static void SetColor(string colorValue)
    {
        Color4.TryParseHtml("#" + colorValue, out Color4 parsed);
        _color = parsed;
        Prefs.SetString(PrefKeys.Color, colorValue);
    }

    /// <summary>The background colour, loaded from the store on first use.</summary>
    public static Color4 GetColor()
    {
        if (!(_color.A > 0f))
        {
            Color4.TryParseHtml("#" + Prefs.GetString(PrefKeys.Color, DefaultColorCode), out Color4 parsed);
            _color = parsed;
        }

        return _color;
    }

    /// <summary>The stored colour code, or the default green; reads the store, not the cache.</summary>
    public static string GetColorCode() => Prefs.GetString(PrefKeys.Color, DefaultColorCode);

    private static Solitaire.Engine.Storage.IPreferenceStore Prefs =>
        (Scene.Active ?? throw new InvalidOperationException("No scene is active.")).Prefs;
}
