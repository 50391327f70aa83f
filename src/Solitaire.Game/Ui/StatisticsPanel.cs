using System.Globalization;
using System.Numerics;
using Solitaire.Engine.Ui;
using Utils;

namespace ui;

/// <summary>The statistics panel's English texts, in one place.</summary>
public static class StatisticsTexts
{
    public const string Title = "Statistics";
    public const string Played = "Games played";
    public const string Won = "Games won";
    public const string WinRate = "Win rate";
    public const string CurrentStreak = "Current streak";
    public const string BestStreak = "Best streak";
    public const string BestTime = "Best time";
    public const string FewestMoves = "Fewest moves";
    public const string None = "–";
    public const string ChartCaption = "Last 30 games: time to win";
    public const string ChartScale = "slowest win ";
    public const string ChartEmpty = "No games played yet";
    public const string LostKey = "lost";
    public const string Close = "Close";
    public const string CloseTip = "Back to the game (Esc)";
    public const string Reset = "Reset";
    public const string ResetTip = "Forget every recorded game";
    public const string ResetQuestion = "Reset the statistics?";
    public const string ResetWarning = "Every recorded game will be forgotten.";
    public const string KeepStatistics = "Keep them";
    public const string KeepStatisticsTip = "Leave the statistics as they are (Esc)";
    public const string ConfirmReset = "Reset";
    public const string ConfirmResetTip = "Forget every recorded game (Enter)";
    public const string OpenTip = "Statistics (T)";
}

/// <summary>
/// The statistics: the figures of every recorded game and a chart of the last 30 finished games,
/// one slot each, oldest on the left: a won game is a bar as tall as its time to win against the
/// slowest win shown, a lost game a short red mark on the base line. The reset button asks first;
/// only the confirmation forgets the games. The panel pauses the card input while it is open, like
/// every panel; its content is filled in each time it opens.
/// </summary>
public sealed class StatisticsPanel : Panel
{
    public const int ChartGames = 30;

    /// <summary>The lowest bar, so that a very quick win still shows.</summary>
    public const float MinBarHeight = 4f;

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

    public void AskReset() => ResetQuestion?.SceneObject.SetActive(true);

    public void KeepStatistics() => ResetQuestion?.SceneObject.SetActive(false);

    public void ConfirmReset()
    {
        Store?.Clear();
        ResetQuestion?.SceneObject.SetActive(false);
        Refresh();
    }

    /// <summary>Writes the figures and lays out the chart from the store.</summary>
    public void Refresh()
    {
        IReadOnlyList<GameRecord> games = Store?.Games ?? [];
        StatisticsFigures f = StatisticsFigures.Of(games);
        Set(PlayedText, Whole(f.Played));
        Set(WonText, Whole(f.Won));
        Set(WinRateText, Percent(f.WinRate));
        Set(CurrentStreakText, Whole(f.CurrentStreak));
        Set(BestStreakText, Whole(f.BestStreak));
        Set(BestTimeText, f.BestSeconds is { } s ? Clock(s) : StatisticsTexts.None);
        Set(FewestMovesText, f.FewestMoves is { } m ? Whole(m) : StatisticsTexts.None);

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

        Set(ChartScaleText, slowest > 0f ? StatisticsTexts.ChartScale + Clock(slowest) : "");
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

    /// <summary>A share of 0 to 1 as a whole percentage, rounded half up: 2 of 3 → 67%, 1 of 8 → 13%.</summary>
    public static string Percent(float share) =>
        ((int)MathF.Round(share * 100f, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture) + "%";

    private static string Whole(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void Set(UiLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
