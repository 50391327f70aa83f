using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;
using ui;
using Utils;

namespace solitaire;

/// <summary>
/// Composes the statistics: the small chart button in the top bar (T), the panel with the figures,
/// the chart of the last 30 games drawn from plain rectangles and the reset question, and the
/// recorder that keeps the games in the store.
/// </summary>
public static class StatisticsBuilder
{
    public const int PanelOrder = 25;
    public const string ButtonName = "StatisticsButton";
    public const float ChartWidth = 420f;
    public const float ChartHeight = 120f;

    private static readonly Color4 DimColor = new(0f, 0f, 0f, 0.6f);
    private static readonly Color4 CardColor = new(0.09f, 0.11f, 0.13f, 0.97f);
    private static readonly Color4 CaptionColor = new(1f, 1f, 1f, 0.62f);
    private static readonly Color4 SoftText = new(1f, 1f, 1f, 0.85f);
    private static readonly Color4 AccentColor = new(0.98f, 0.76f, 0.26f, 1f);
    private static readonly Color4 AccentText = new(0.16f, 0.1f, 0.02f, 1f);
    private static readonly Color4 LostColor = new(0.9f, 0.22f, 0.2f, 1f);
    private static readonly Color4 AxisColor = new(1f, 1f, 1f, 0.35f);
    private static readonly Color4 IconBack = new(1f, 1f, 1f, 0.14f);
    private static readonly Color4 PlainButton = new(0.26f, 0.3f, 0.34f, 1f);

    /// <summary>The top bar's chart button: three rising bars; the panel made by <see cref="Build"/> answers it.</summary>
    public static UiButton TopBarButton(UiImage topBar)
    {
        UiButton button = UiBuilder.Button(topBar, ButtonName, null,
            UiLayout.At(UiLayout.Left, new Vector2(HudBuilder.IconSide, HudBuilder.IconSide), new Vector2(124f, 0f)), IconBack, cornerRadius: HudBuilder.IconSide / 2f);
        button.Shortcut = Key.T;
        button.Localize(null, LabelTexts.StatsOpenTip);
        for (int i = 0; i < 3; i++)
        {
            float h = 8f + (i * 6f);
            UiBuilder.Panel(button, "IconBar" + i, UiLayout.At(UiLayout.BottomLeft, new Vector2(5f, h), new Vector2(9.5f + (i * 6.5f), 8f)), Color4.White, blocksInput: false);
        }

        return button;
    }

    /// <summary>The panel and the recorder, wired to the top bar's button when the HUD has one.</summary>
    public static StatisticsPanel Build(Scene scene, GameManager controller, UIManager hud, StatisticsStore store)
    {
        UiCanvas overlay = UiBuilder.Canvas(scene, "StatisticsPanel", PanelOrder);
        StatisticsPanel panel = overlay.SceneObject.AddComponent<StatisticsPanel>();
        panel.Store = store;
        panel.ChartHeight = ChartHeight;
        UiBuilder.Panel(overlay, "Dim", UiLayout.Fill(), DimColor);

        UiImage card = UiBuilder.Panel(overlay, "Card", UiLayout.Centered(new Vector2(480f, 740f)), CardColor, 28f);
        UiBuilder.Label(card, "Title", "", UiLayout.At(UiLayout.Top, new Vector2(420f, 50f), new Vector2(0f, -22f)), 36f, bold: true).Localize(LabelTexts.StatsTitle);

        panel.PlayedText = Row(card, "Played", LabelTexts.StatsPlayed, 0);
        panel.WonText = Row(card, "Won", LabelTexts.StatsWon, 1);
        panel.WinRateText = Row(card, "WinRate", LabelTexts.StatsWinRate, 2);
        panel.CurrentStreakText = Row(card, "CurrentStreak", LabelTexts.StatsCurrentStreak, 3);
        panel.BestStreakText = Row(card, "BestStreak", LabelTexts.StatsBestStreak, 4);
        panel.BestTimeText = Row(card, "BestTime", LabelTexts.StatsBestTime, 5);
        panel.FewestMovesText = Row(card, "FewestMoves", LabelTexts.StatsFewestMoves, 6);

        BuildChart(card, panel);

        UiButton reset = UiBuilder.Button(card, "ResetStatisticsButton", "",
            UiLayout.At(UiLayout.Bottom, new Vector2(176f, 60f), new Vector2(-98f, 28f)), PlainButton, panel.AskReset, fontSize: 24f);
        reset.Localize(LabelTexts.StatsReset, LabelTexts.StatsResetTip);
        UiButton close = UiBuilder.Button(card, "CloseStatisticsButton", "",
            UiLayout.At(UiLayout.Bottom, new Vector2(176f, 60f), new Vector2(98f, 28f)), AccentColor, panel.Close, fontSize: 24f, textColor: AccentText);
        close.Shortcut = Key.Escape;
        close.Localize(LabelTexts.StatsClose, LabelTexts.StatsCloseTip);

        // T closes the panel from inside it too, with the HUD's buttons below it taking no keys or not;
        // a button takes one key, so T gets one that draws nothing and lets the pointer through
        SceneObject closeKey = UiBuilder.Group(card, "CloseStatisticsT", UiLayout.Centered(Vector2.Zero)).SceneObject;
        closeKey.AddComponent<UiGroup>().BlocksInput = false;
        UiButton closeWithT = closeKey.AddComponent<UiButton>();
        closeWithT.Shortcut = Key.T;
        closeWithT.AddListener(panel.Close);

        // made after the panel's own buttons, so its keys come first while it is shown
        UiImage question = UiBuilder.Panel(card, "ResetQuestion", UiLayout.Fill(), CardColor with { A = 1f }, 28f);
        UiBuilder.Label(question, "Question", "", UiLayout.Centered(new Vector2(420f, 50f), new Vector2(0f, 70f)), 32f, bold: true).Localize(LabelTexts.StatsResetQuestion);
        UiBuilder.Label(question, "Warning", "", UiLayout.Centered(new Vector2(420f, 36f), new Vector2(0f, 20f)), 20f, SoftText).Localize(LabelTexts.StatsResetWarning);
        UiButton keep = UiBuilder.Button(question, "KeepStatisticsButton", "",
            UiLayout.Centered(new Vector2(176f, 60f), new Vector2(-98f, -60f)), PlainButton, panel.KeepStatistics, fontSize: 24f);
        keep.Shortcut = Key.Escape;
        keep.Localize(LabelTexts.StatsKeep, LabelTexts.StatsKeepTip);
        UiButton confirm = UiBuilder.Button(question, "ConfirmResetButton", "",
            UiLayout.Centered(new Vector2(176f, 60f), new Vector2(98f, -60f)), LostColor, panel.ConfirmReset, fontSize: 24f, textColor: Color4.White);
        confirm.Shortcut = Key.Enter;
        confirm.Localize(LabelTexts.StatsConfirmReset, LabelTexts.StatsConfirmResetTip);
        panel.ResetQuestion = question.Rect;
        question.SceneObject.SetActive(false);

        overlay.SceneObject.SetActive(false);
        HudGate.Guard(hud, panel);

        scene.FindObject(ButtonName)?.GetComponent<UiButton>()?.AddListener(panel.Toggle);
        if (scene.FindFirst<Localizer>() is { } localizer) localizer.LanguageApplied += panel.ShowAgain;

        StatisticsManager recorder = scene.CreateObject("StatisticsManager").AddComponent<StatisticsManager>();
        recorder.Store = store;
        recorder.Controller = controller;
        recorder.Hud = hud;
        recorder.Panel = panel;
        return panel;
    }

    /// <summary>
    /// 30 slots, oldest on the left, on a base line: a bar for a won game (grown to its time when the
    /// panel opens), a red square under the line for a lost one; the slowest win's time at the top.
    /// </summary>
    private static void BuildChart(UiImage card, StatisticsPanel panel)
    {
        UiBuilder.Label(card, "ChartCaption", "", UiLayout.At(UiLayout.Top, new Vector2(ChartWidth, 28f), new Vector2(0f, -378f)), 20f, CaptionColor, TextAlign.Left).Localize(LabelTexts.StatsChartCaption);
        UiRect chart = UiBuilder.Group(card, "Chart", UiLayout.At(UiLayout.Top, new Vector2(ChartWidth, ChartHeight), new Vector2(0f, -416f)));
        panel.ChartScaleText = UiBuilder.Label(card, "ChartScale", "", UiLayout.At(UiLayout.Top, new Vector2(ChartWidth, 28f), new Vector2(0f, -378f)), 20f, SoftText, TextAlign.Right);
        panel.ChartEmptyText = UiBuilder.Label(chart, "ChartEmpty", "", UiLayout.Fill(), 20f, CaptionColor).Localize(LabelTexts.StatsChartEmpty);
        UiBuilder.Panel(chart, "BaseLine", UiLayout.At(UiLayout.BottomLeft, new Vector2(ChartWidth, 2f), new Vector2(0f, -2f)), AxisColor, blocksInput: false);

        float slot = ChartWidth / StatisticsPanel.ChartGames;
        float width = slot - 4f;
        var bars = new UiImage[StatisticsPanel.ChartGames];
        var marks = new UiImage[StatisticsPanel.ChartGames];
        for (int i = 0; i < bars.Length; i++)
        {
            float x = (i * slot) + 2f;
            bars[i] = UiBuilder.Panel(chart, "Bar" + i, UiLayout.At(UiLayout.BottomLeft, new Vector2(width, StatisticsPanel.MinBarHeight), new Vector2(x, 0f)), AccentColor, blocksInput: false);
            marks[i] = UiBuilder.Panel(chart, "Lost" + i, UiLayout.At(UiLayout.BottomLeft, new Vector2(width, width), new Vector2(x, -6f - width)), LostColor, blocksInput: false);
            bars[i].SceneObject.SetActive(false);
            marks[i].SceneObject.SetActive(false);
        }

        panel.Bars = bars;
        panel.LostMarks = marks;

        // the key under the chart: a red square means a lost game
        UiBuilder.Panel(card, "LostKeyMark", UiLayout.At(UiLayout.Top, new Vector2(width, width), new Vector2((-ChartWidth / 2f) + (width / 2f), -566f)), LostColor, blocksInput: false);
        UiBuilder.Label(card, "LostKey", "", UiLayout.At(UiLayout.Top, new Vector2(ChartWidth - 20f, 24f), new Vector2(20f, -560f)), 18f, CaptionColor, TextAlign.Left).Localize(LabelTexts.StatsLostKey);
    }

    private static UiLabel Row(UiImage card, string name, string captionKey, int index)
    {
        UiRect row = UiBuilder.Group(card, name + "Row", UiLayout.At(UiLayout.Top, new Vector2(ChartWidth, 36f), new Vector2(0f, -88f - (index * 38f))));
        UiBuilder.Label(row, "Caption", "", UiLayout.Fill(), 22f, CaptionColor, TextAlign.Left).Localize(captionKey);
        return UiBuilder.Label(row, "Value", "", UiLayout.Fill(), 26f, align: TextAlign.Right, bold: true);
    }
}
