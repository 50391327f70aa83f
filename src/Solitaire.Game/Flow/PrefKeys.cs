namespace Common;

/// <summary>Every key of the preference store, with what it holds.</summary>
public static class PrefKeys
{
    /// <summary>Text: the seed list last received from remote configuration.</summary>
    public const string SeedList = "seed_list";

    /// <summary>Text: every seed handed out, comma-separated, in order.</summary>
    public const string PlayedSeeds = "played_seeds";

    /// <summary>Integer: a random seed proved winnable and not handed out yet, 0 for none (only winnable deals wanted).</summary>
    public const string WinnableSeed = "winnable_seed";

    /// <summary>Integer: 0 while the tutorial is pending, 1 once complete.</summary>
    public const string Tutorial = "tutorial";

    /// <summary>Text: the background colour code, six hex digits without "#".</summary>
    public const string Color = "color";

    /// <summary>Integer: 1 sound on, 0 off.</summary>
    public const string Sound = "sound";

    /// <summary>Integer: 1 vibration on, 0 off.</summary>
    public const string Vibrate = "vibrate";

    /// <summary>Integer: the play counter, one more at every read.</summary>
    public const string Play = "play";
}
