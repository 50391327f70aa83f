using Common;
using solitaire;
using Solitaire.Engine;
using Solitaire.Engine.Particles;
using Solitaire.Engine.Rendering;
using Utils;

namespace ui;

/// <summary>
/// The effects: a celebration of sparks in the table's colours over the finale of every win, and
/// the player's vibration setting passed on to the haptics. It outlives the games, so it follows the
/// event bus: when a reset puts a new bus in place, its two handlers move onto it, once each.
/// </summary>
public sealed class FxManager : Component
{
    /// <summary>Sparks thrown out at once when the game is won.</summary>
    public const int BurstCount = 120;

    /// <summary>Sparks a second after the first burst, while the celebration lasts.</summary>
    public const float CelebrationRate = 60f;

    /// <summary>Seconds of game time the celebration keeps throwing sparks.</summary>
    public const float CelebrationDuration = 2.5f;

    /// <summary>The sparks' share of white over the table's colour lit up, at birth.</summary>
    public const float SparkTint = 0.3f;

    /// <summary>The sparks' share of white at the end of their lives, when they have faded out.</summary>
    public const float FadeTint = 0f;

    public ParticleSystem? GameCompleteParticle;

    private readonly Action _onGameCompleted;
    private readonly Action<bool> _onVibrationUpdated;
    private EventManager? _bus;

    public FxManager()
    {
        _onGameCompleted = OnGameCompleted;
        _onVibrationUpdated = OnVibrationUpdated;
    }

    protected override void OnFirstFrame()
    {
        MobileManager.VibrationState(Scene.Prefs.GetInt(PrefKeys.Vibrate, 1) == 1);
        Follow(EventManager.Instance);
    }

    protected override void OnFrame()
    {
        EventManager? bus = EventManager.Instance;
        if (!ReferenceEquals(bus, _bus)) Follow(bus);
    }

    private void Follow(EventManager? bus)
    {
        if (_bus is not null)
        {
            _bus.OnVibrationUpdated -= _onVibrationUpdated;
            _bus.OnGameCompleted -= _onGameCompleted;
        }

        _bus = bus;
        if (bus is null) return;
        bus.OnVibrationUpdated += _onVibrationUpdated;
        bus.OnGameCompleted += _onGameCompleted;
    }

    /// <summary>The celebration: a burst, then sparks for <see cref="CelebrationDuration"/> seconds, in the table's colours.</summary>
    public void OnGameCompleted()
    {
        ParticleSystem? sparks = GameCompleteParticle;
        if (sparks is null) return;
        Color4 table = Util.GetColor(Scene.Prefs);
        sparks.StartColor = Tint(table, SparkTint, 1f);
        sparks.EndColor = Tint(table, FadeTint, 0f);
        sparks.EmissionRate = CelebrationRate;
        sparks.Emit(BurstCount);
        sparks.Play();
        CancelInvoke(nameof(EndCelebration));
        Invoke(nameof(EndCelebration), EndCelebration, CelebrationDuration);
    }

    /// <summary>No new sparks; those in flight live out their lives.</summary>
    public void EndCelebration() => GameCompleteParticle?.Stop();

    /// <summary>The player switched vibration on or off in the settings.</summary>
    public static void OnVibrationUpdated(bool state)
    {
        AnalyticsManager.VibrationChanged(state);
        MobileManager.VibrationState(state);
    }

    /// <summary>
    /// The table's colour lit up to full brightness (its strongest channel at 1, so a dark green
    /// table gives a bright green), moved <paramref name="white"/> of the way to white, with
    /// <paramref name="alpha"/>. A black table gives white.
    /// </summary>
    public static Color4 Tint(Color4 table, float white, float alpha)
    {
        float strongest = MathF.Max(table.R, MathF.Max(table.G, table.B));
        Color4 lit = strongest > 0f ? new Color4(table.R / strongest, table.G / strongest, table.B / strongest, 1f) : Color4.White;
        Color4 c = Color4.Lerp(lit, Color4.White, white);
        return new Color4(c.R, c.G, c.B, alpha);
    }
}
