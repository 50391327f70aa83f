using System.Globalization;
using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Tweening;
using Solitaire.Engine.Ui;

namespace ui;

/// <summary>
/// The panel of the end screen: the won game's time and moves, a score that counts up and stars that
/// pop one after another. Every time the panel becomes visible it runs <see cref="Init"/> once, so a
/// second win in the same run shows that game's numbers and animates again.
/// <para>Its animations run on real time, so they play while the game is paused.</para>
/// </summary>
public sealed class GameEndPanel : Panel
{
    public const float ScoreBase = 250f;
    public const float ScoreCountDuration = 2f;
    public const float StarInterval = 0.2f;
    public const float StarPunchDuration = 0.8f;
    public const int StarVibrato = 10;
    public const float StarElasticity = 1f;
    public static readonly Vector3 StarPunch = new(1.1f, 1.1f, 1.1f);

    public UiLabel? TimeText;
    public UiLabel? MoveText;
    public UiLabel? ScoreText;
    public Transform[] Stars = [];

    private readonly Action<float> _writeScore;
    private TweenHandle _scoreTween;
    private int _shownScore = int.MinValue;
    private long _lastActiveFrame = -1;

    public GameEndPanel() => _writeScore = WriteScore;

    /// <summary>The score a game of <paramref name="moves"/> moves ends with; it has no lower bound.</summary>
    public static float ScoreFor(int moves) => ScoreBase - moves;

    public override void Init()
    {
        AnimateStars();
        AnimateText();
    }

    /// <summary>Each star pops 0.2 s after the one before it, the first 0.2 s after the panel shows.</summary>
    public void AnimateStars()
    {
        for (int i = 0; i < Stars.Length; i++)
        {
            Transform star = Stars[i];
            Scene.Tweens.Kill(star); // a punch cut short by a reset would leave the star out of shape
            star.LocalScale = Vector3.One;
            Scene.Tweens.PunchScale(star, StarPunch, StarPunchDuration, StarVibrato, StarElasticity)
                .SetDelay(StarInterval * (i + 1))
                .SetRealTime();
        }
    }

    /// <summary>Copies the HUD's time and moves and counts the score from 0 to 250 − moves over 2 s.</summary>
    public void AnimateText()
    {
        UIManager? hud = Scene.FindFirst<UIManager>();
        string moveText = hud?.MoveText?.Text ?? "";
        int moves = int.TryParse(moveText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;
        if (MoveText is not null && hud?.MoveText is not null) MoveText.Text = moveText;
        if (TimeText is not null && hud?.TimeText is not null) TimeText.Text = hud.TimeText.Text;

        _scoreTween.Kill();
        _shownScore = int.MinValue;
        WriteScore(0f);
        _scoreTween = Scene.Tweens.Float(0f, ScoreFor(moves), ScoreCountDuration, _writeScore).SetRealTime();
    }

    /// <summary>Writes the score rounded to a whole number; the text is only rebuilt when that number changes.</summary>
    private void WriteScore(float value)
    {
        int score = (int)MathF.Round(value, MidpointRounding.AwayFromZero);
        if (score == _shownScore || ScoreText is null) return;
        _shownScore = score;
        ScoreText.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnFirstFrame()
    {
        _lastActiveFrame = Scene.Clock.FrameCount;
        base.OnFirstFrame();
    }

    protected override void OnFrame()
    {
        // Frame calls stop while the panel is hidden: a gap means it has just been shown again.
        long frame = Scene.Clock.FrameCount;
        if (frame > _lastActiveFrame + 1) Init();
        _lastActiveFrame = frame;
    }
}
