using System.Globalization;
using System.Numerics;
using Solitaire.Engine.Ui;
using Utils;

namespace ui;

/// <summary>
/// The statistics: the figures of every recorded game and a chart of the last 30 finished games,
/// one slot each, oldest on the left: a won game is a bar as tall as its time to win against the
/// slowest win shown, a lost game a short red mark on the base line. The reset button asks first;
/// only the confirmation forgets the games. The panel pauses the card input while it is open, like
/// every panel; its content is filled in each time it opens, and again when the language changes
/// while it is open. Its figures are written as the shown language writes numbers.
/// </summary>
public sealed class StatisticsPanel : Panel
{
    public const int ChartGames = 30;

    /// <summary>The lowest bar, so that a very quick win still shows.</summary>
    public const float MinBarHeight = 4f;

    /// <summary>What a figure with no game behind it shows (no win yet, so no best time): a sign, the same in every language.</summary>
    public const string NoFigure = "\u2013";

    public StatisticsStore? Store;

    public UiLabel? PlayedText;
    public UiLabel? WonText;
    public UiLabel? WinRateText;
    public UiLabel? CurrentStreakText;
    public UiLabel? BestStreakText;
    public UiLabel? BestTimeText;
    public UiLabel? FewestMovesText;

    /// <summary>The chart's longest bar stands for this time (the slowest win shown).</summary>
    public UiLabel? ChartScaleText;
    public UiLabel? ChartEmptyText;

    /// <summary>Height of the chart's tallest bar, in canvas units.</summary>
    public float ChartHeight = 120f;
    public UiImage[] Bars = [];
    public UiImage[] LostMarks = [];

    /// <summary>The question before a reset, inside the panel.</summary>
    public UiRect? ResetQuestion;

    private readonly List<GameRecord> _shown = new(ChartGames);

    /// <summary>The T key and the top bar's button: opens the panel, or closes it when open.</summary>
    public void Toggle()
    {
        if (SceneObject.ActiveSelf) Close();
        else Open();
    }

    public void Open()
    {
        ResetQuestion?.SceneObject.SetActive(false);
        Refresh();
        ShowPanel();
    }

    public void Close()
    {
        ResetQuestion?.SceneObject.SetActive(false);
        ClosePanel();
    }

    /// <summary>The language changed: an open panel writes its figures again.</summary>
    public void ShowAgain()
    {
        if (SceneObject.ActiveSelf) Refresh();
    }

    public void AskReset() => ResetQuestion?.SceneObject.SetActive(true);

    public void KeepStatistics() => ResetQuestion?.SceneObject.SetActive(false);

    public void ConfirmReset()
    {
        Store?.Clear();
        ResetQuestion?.SceneObject.SetActive(false);
        Refresh();
    }

    /// <summary>Writes the figures in the shown language and lays out the chart from the store.</summary>
    public void Refresh()
    {
        IReadOnlyList<GameRecord> games = Store?.Games ?? [];
        StatisticsFigures f = StatisticsFigures.Of(games);
        string language = LabelBinding.Language(Scene);
        Set(PlayedText, LabelTexts.Number(f.Played, language));
        Set(WonText, LabelTexts.Number(f.Won, language));
        Set(WinRateText, Percent(f.WinRate, language));
        Set(CurrentStreakText, LabelTexts.Number(f.CurrentStreak, language));
        Set(BestStreakText, LabelTexts.Number(f.BestStreak, language));
        Set(BestTimeText, f.BestSeconds is { } s ? Clock(s) : NoFigure);
        Set(FewestMovesText, f.FewestMoves is { } m ? LabelTexts.Number(m, language) : NoFigure);

        _shown.Clear();
        for (int i = games.Count - 1; i >= 0 && _shown.Count < ChartGames; i--)
        {
            if (games[i].Result != GameResult.Playing) _shown.Add(games[i]);
        }

        _shown.Reverse();
        float slowest = 0f;
        for (int i = 0; i < _shown.Count; i++)
        {
            if (_shown[i].Won) slowest = MathF.Max(slowest, _shown[i].Seconds);
        }

        for (int i = 0; i < Bars.Length; i++)
        {
            bool has = i < _shown.Count;
            bool won = has && _shown[i].Won;
            if (Bars[i] is { } bar)
            {
                bar.SceneObject.SetActive(won);
                if (won)
                {
                    float height = slowest > 0f ? ChartHeight * _shown[i].Seconds / slowest : ChartHeight;
                    bar.Rect.SizeDelta = new Vector2(bar.Rect.SizeDelta.X, MathF.Max(MinBarHeight, height));
                }
            }

            if (i < LostMarks.Length) LostMarks[i]?.SceneObject.SetActive(has && !won);
        }

        Set(ChartScaleText, slowest > 0f ? Format(LabelBinding.Text(Scene, LabelTexts.StatsChartScale), Clock(slowest)) : "");
        ChartEmptyText?.SceneObject.SetActive(_shown.Count == 0);
    }

    /// <summary>The games the chart shows after the last <see cref="Refresh"/>, oldest first.</summary>
    public IReadOnlyList<GameRecord> ChartedGames => _shown;

    /// <summary>A time as the clock shows it: 02:05, 125:03.</summary>
    public static string Clock(float seconds)
    {
        (int minutes, int secs) = UIManager.ClockParts(seconds);
        return UIManager.ClockText(minutes, secs);
    }

    /// <summary>A share of 0 to 1 as a whole percentage, rounded half up, as the language writes one: 2 of 3 → 67%, 1 of 8 → 13%; in Turkish %67.</summary>
    public static string Percent(float share, string language = "English")
    {
        int whole = (int)MathF.Round(share * 100f, MidpointRounding.AwayFromZero);
        return Format(LabelTexts.Table.Text(LabelTexts.StatsPercent, language)!, whole.ToString(CultureInfo.InvariantCulture));
    }

    private static string Format(string format, string value) => string.Format(CultureInfo.InvariantCulture, format, value);

    private static void Set(UiLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
