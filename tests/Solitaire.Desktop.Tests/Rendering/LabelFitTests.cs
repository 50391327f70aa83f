using solitaire;
using Solitaire.Desktop.Rendering;
using Solitaire.Engine;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Facts;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;
using ui;

namespace Solitaire.Desktop.Tests.Rendering;

/// <summary>
/// Every shipped language's labels in the game's own controls at the reference size (540 × 960),
/// measured with the fonts the game ships: a caption may be drawn smaller to fit its control, but
/// never below <see cref="SmallestScale"/> of its size, and what is drawn lies inside the control;
/// a tooltip fits the screen's width at its own size.
/// </summary>
public sealed class LabelFitTests : IDisposable
{
    /// <summary>A caption shrunk further than this is too small to read comfortably (24 px bold comes down to 18 px at most).</summary>
    private const float SmallestScale = 0.75f;

    private readonly Fonts _fonts = new(Path.Combine(TestPaths.RepoRoot, "assets", "fonts"));

    public void Dispose() => _fonts.Dispose();

    public static TheoryData<string> Languages => [.. LabelTexts.Languages];

    /// <summary>What is open over the table when the captions are measured.</summary>
    public enum Shown
    {
        /// <summary>Every HUD control, the end screen and the new game question at once.</summary>
        Table,
        Settings,
        Statistics,

        /// <summary>The statistics with the question a reset asks.</summary>
        ResetQuestion,
        Feedback,
    }

    private Scene Build(string language, Shown shown = Shown.Table, Utils.StatisticsStore? statistics = null)
    {
        var services = new EngineServices
        {
            Log = new MemoryLog(),
            Screen = new ScreenInfo { Width = 540, Height = 960 },
            App = new AppInfo { SystemLanguage = language },
        };
        Scene scene = GameSceneBuilder.Build(new GameSetup { Services = services, Statistics = statistics }).Scene;
        scene.Ui.Text = _fonts;
        scene.Step(default, 1f / 60f);
        switch (shown)
        {
            case Shown.Settings:
                // the settings open over the table alone, with the rating entry that shows from the third play on
                scene.FindFirst<SettingPanel>(includeInactive: true)!.Toggle();
                scene.Step(default, 1f / 60f);
                scene.FindObject("RateUsButton")!.SetActive(true);
                break;
            case Shown.Statistics or Shown.ResetQuestion:
                StatisticsPanel panel = scene.FindFirst<StatisticsPanel>(includeInactive: true)!;
                panel.Open();
                if (shown == Shown.ResetQuestion) panel.AskReset();
                break;
            case Shown.Feedback:
                scene.FindFirst<TrelloPanel>(includeInactive: true)!.Open();
                break;
            default:
                // every other panel and button open at once, so each control is laid out
                foreach (string name in new[] { "GameEndScreen", "AutoCompleteButton", "TutorialText" }) scene.FindObject(name)!.SetActive(true);
                scene.FindObject("NewGamePanel")!.GetComponent<NewGamePanel>()!.ShowPanel();
                break;
        }

        for (int i = 0; i < 60; i++) scene.Step(default, 1f / 60f); // panels fade in
        Assert.Equal(language, scene.FindFirst<Localizer>()!.ShownLanguage);
        return scene;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_language_s_captions_fit_their_controls(string language)
    {
        var problems = new List<string>();
        var checkedKeys = new HashSet<string>(StringComparer.Ordinal);
        foreach (Shown shown in Enum.GetValues<Shown>()) CheckCaptions(Build(language, shown), problems, checkedKeys);
        Assert.Equal(45, checkedKeys.Count); // every bound label: the HUD, the end screen, the question, the settings, the statistics, the feedback
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    /// <summary>Checks the bound labels the scene shows now, adding their keys to <paramref name="checkedKeys"/>.</summary>
    private void CheckCaptions(Scene scene, List<string> problems, HashSet<string> checkedKeys)
    {
        var list = new RenderList();
        scene.Render(list);
        Localizer localizer = scene.FindFirst<Localizer>()!;
        var labels = new List<UiLabel>();
        scene.FindAll(labels, includeInactive: true);

        foreach (UiLabel label in labels)
        {
            if (localizer.KeyOf(label) is not { } key || !label.SceneObject.ActiveInHierarchy) continue;
            checkedKeys.Add(key);
            RectF box = label.Rect.ScreenRect;
            float natural = _fonts.Measure(label.Text, label.FontSize, label.Bold).X;
            float scale = MathF.Min(1f, box.Width / natural);
            if (scale < SmallestScale) problems.Add($"{key} \"{label.Text}\": {natural:F0} px wide in {box.Width:F0}, shrunk to {scale:P0}");

            UiDraw? drawn = null;
            foreach (UiDraw d in list.Ui)
            {
                if (d.Kind == UiDrawKind.Text && d.Text == label.Text && box.Contains(d.Position + (d.Size * 0.5f))) drawn = d;
            }

            if (drawn is not { } text)
            {
                problems.Add($"{key} \"{label.Text}\" is not drawn");
                continue;
            }

            float width = _fonts.Measure(text.Text!, text.FontSize, text.Bold).X;
            if (width > box.Width + 0.5f) problems.Add($"{key} \"{label.Text}\": drawn {width:F1} px wide at {text.FontSize:F2} px in {box.Width:F0}");
        }

    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_chart_caption_and_the_slowest_win_share_their_line_without_touching(string language)
    {
        // a slow win: the widest time the scale shows in the usual two-digit minutes
        var store = Utils.StatisticsStore.InMemory();
        store.Begin(1, 0f, 1);
        store.EndCurrent(Utils.GameResult.Won, (99 * 60) + 59.5f, 300);
        Scene scene = Build(language, Shown.Statistics, store);
        var list = new RenderList();
        scene.Render(list);
        UiLabel caption = scene.FindObject("ChartCaption")!.GetComponent<UiLabel>()!;
        UiLabel scale = scene.FindObject("ChartScale")!.GetComponent<UiLabel>()!;
        Assert.EndsWith("99:59", scale.Text, StringComparison.Ordinal);

        float Drawn(UiLabel label)
        {
            foreach (UiDraw d in list.Ui)
            {
                if (d.Kind == UiDrawKind.Text && d.Text == label.Text) return _fonts.Measure(d.Text!, d.FontSize, d.Bold).X;
            }

            Assert.Fail($"\"{label.Text}\" is not drawn");
            return 0f;
        }

        float room = caption.Rect.ScreenRect.Width;
        float used = Drawn(caption) + Drawn(scale);
        Assert.True(used + 12f <= room, $"\"{caption.Text}\" and \"{scale.Text}\" take {used:F0} px of {room:F0}");
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_language_s_tooltips_fit_the_screen_at_their_size(string language)
    {
        Scene scene = Build(language);
        Localizer localizer = scene.FindFirst<Localizer>()!;
        var buttons = new List<UiButton>();
        scene.FindAll(buttons, includeInactive: true);
        var problems = new List<string>();
        int tips = 0;
        foreach (UiButton button in buttons)
        {
            if (localizer.TooltipKeyOf(button) is not { } key) continue;
            tips++;
            float width = _fonts.Measure(button.Tooltip!, scene.Ui.TooltipFontSize, false).X + (2f * scene.Ui.TooltipPadding);
            if (width > 540f) problems.Add($"{key} \"{button.Tooltip}\": {width:F0} px on a screen 540 wide");
        }

        Assert.Equal(26, tips);
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }
}
