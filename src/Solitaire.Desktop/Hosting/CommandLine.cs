using System.Globalization;

namespace Solitaire.Desktop.Hosting;

public enum LaunchMode : byte { RunGame, PrintDeal, Usage }

/// <summary>What the command line asks for: print a deal, or run the game (with an optional data folder).</summary>
internal sealed record Launch(LaunchMode Mode, int Seed = 0, string? DataDir = null, string? Problem = null)
{
    public const string Usage = "usage: Solitaire.Desktop deal SEED   (SEED: a 32-bit decimal integer)";
    public const string DataDirOption = "--data-dir";

    /// <summary>
    /// <c>deal SEED</c> prints the deal; <c>--data-dir DIR</c> (or <c>--data-dir=DIR</c>) chooses the data
    /// folder; every other argument is left to the settings (<c>--Section:Key=value</c>).
    /// </summary>
    public static Launch Parse(IReadOnlyList<string> args)
    {
        if (args.Count > 0 && args[0] == "deal")
        {
            if (args.Count == 2 && TryParseSeed(args[1], out int seed)) return new Launch(LaunchMode.PrintDeal, seed);
            return new Launch(LaunchMode.Usage, Problem: args.Count == 2 ? $"not a 32-bit decimal seed: {args[1]}" : "deal takes exactly one SEED");
        }

        string? dataDir = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a == DataDirOption)
            {
                if (i + 1 >= args.Count || args[i + 1].Length == 0) return new Launch(LaunchMode.Usage, Problem: "--data-dir needs a folder");
                dataDir = args[++i];
            }
            else if (a.StartsWith(DataDirOption + "=", StringComparison.Ordinal))
            {
                dataDir = a[(DataDirOption.Length + 1)..];
                if (dataDir.Length == 0) return new Launch(LaunchMode.Usage, Problem: "--data-dir needs a folder");
            }
        }

        return new Launch(LaunchMode.RunGame, DataDir: dataDir);
    }

    /// <summary>The arguments meant for the settings: everything but the data folder option.</summary>
    public static string[] SettingsArguments(IReadOnlyList<string> args)
    {
        var kept = new List<string>(args.Count);
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == DataDirOption)
            {
                i++;
                continue;
            }

            if (args[i].StartsWith(DataDirOption + "=", StringComparison.Ordinal)) continue;
            if (args[i].StartsWith('-')) kept.Add(args[i]);
        }

        return [.. kept];
    }

    /// <summary>An optional minus sign and decimal digits that fit a 32-bit signed integer.</summary>
    public static bool TryParseSeed(string text, out int seed)
    {
        seed = 0;
        if (text.Length == 0) return false;
        int start = text[0] == '-' ? 1 : 0;
        if (start == text.Length) return false;
        for (int i = start; i < text.Length; i++)
        {
            if (!char.IsAsciiDigit(text[i])) return false;
        }

        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed);
    }
}
