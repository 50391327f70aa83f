using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;
using ui;

namespace solitaire;

/// <summary>
/// Composes the HUD over the table and the end screen, on the 540 × 960 reference canvas: a top bar
/// with the clock, the deal number and the move counter; a bottom bar with the game buttons; the
/// tutorial line and the auto-complete button just above it; the end screen, a dimmed overlay
/// holding the end-of-game panel; and the question a new game asks while a game is in progress.
/// The buttons call the game controller (New game, N and F2 through the question).
/// </summary>
public static class HudBuilder
{
    public const int HudOrder = 10;
    public const int EndScreenOrder = 20;
    public const int ConfirmOrder = 30;

    public const float TopBarHeight = 64f;
    public const float BottomBarHeight = 84f;

    public const string TutorialHint = "Tap a card to move it, or drag it onto another pile";

    private static readonly Color4 BarColor = new(0.02f, 0.05f, 0.03f, 0.5f);
    private static readonly Color4 CaptionColor = new(1f, 1f, 1f, 0.62f);
    private static readonly Color4 SoftText = new(1f, 1f, 1f, 0.85f);
    private static readonly Color4 PillColor = new(0f, 0f, 0f, 0.5f);
    private static readonly Color4 AccentColor = new(0.98f, 0.76f, 0.26f, 1f);
    private static readonly Color4 AccentText = new(0.16f, 0.1f, 0.02f, 1f);
    private static readonly Color4 DimColor = new(0f, 0f, 0f, 0.6f);
    private static readonly Color4 CardColor = new(0.09f, 0.11f, 0.13f, 0.97f);
    /// <summary>
    /// The bottom bar's buttons, left to right (New game, Replay, Hint, Undo): their widths, each
    /// as wide as its longest caption needs, 12 units apart across the 540-unit bar.
    /// </summary>
    public static readonly float[] BarButtonWidths = [150f, 122f, 110f, 100f];

    public const float BarButtonHeight = 56f;
    private const float BarButtonGap = 12f;
    private const float BarButtonFont = 22f;

    /// <summary>The middle of the bottom bar's button <paramref name="index"/>, across from the bar's middle.</summary>
    public static float BarButtonX(int index)
    {
        float total = (BarButtonWidths.Length - 1) * BarButtonGap;
        foreach (float w in BarButtonWidths) total += w;
        float x = -total / 2f;
        for (int i = 0; i < index; i++) x += BarButtonWidths[i] + BarButtonGap;
        return x + (BarButtonWidths[index] / 2f);
    }

    private static Vector2 BarButtonSize(int index) => new(BarButtonWidths[index], BarButtonHeight);

    public static UIManager Build(Scene scene, GameManager controller)
    {
        UiCanvas hud = UiBuilder.Canvas(scene, "HUD", HudOrder);
        UIManager manager = hud.SceneObject.AddComponent<UIManager>();
        var graphics = new List<UiImage>();

        UiImage topBar = BuildTopBar(hud, manager);

        UiImage tutorial = UiBuilder.Panel(hud, "TutorialText",
            UiLayout.At(UiLayout.Bottom, new Vector2(500f, 40f), new Vector2(0f, BottomBarHeight + 10f)), PillColor, 20f, blocksInput: false);
        UiLabel tutorialLabel = UiBuilder.Label(tutorial, "Text", TutorialHint, UiLayout.Fill(14f), 18f, SoftText);
        tutorialLabel.ShrinkToFit = true;
        manager.TutorialText = tutorial.SceneObject;

        UiButton autoComplete = UiBuilder.Button(hud, "AutoCompleteButton", "Auto-complete",
            UiLayout.At(UiLayout.Bottom, new Vector2(240f, 56f), new Vector2(0f, BottomBarHeight + 60f)),
            AccentColor, controller.AutoComplete, fontSize: 24f, textColor: AccentText, cornerRadius: 28f);
        autoComplete.Shortcut = Key.Enter;
        autoComplete.Tooltip = "Move every card that fits to the foundations (Enter)";
        manager.AutoCompleteButton = autoComplete;

        UiImage bottom = UiBuilder.Panel(hud, "GameUIBottom", UiLayout.BottomStrip(BottomBarHeight), BarColor);
        manager.GameUIBottom = bottom.Rect;
        UiButton newGame = BarButton(bottom, "NewGameButton", "New game", 0, null, graphics);
        newGame.Shortcut = Key.N;
        newGame.Tooltip = "Deal a new game (N or F2)";
        UiButton replay = BarButton(bottom, "ReplayButton", "Replay", 1, controller.ReplayGame, graphics);
        replay.Shortcut = Key.R;
        replay.Tooltip = "Play this deal again from the start (R)";
        UiButton hint = BarButton(bottom, "HintButton", "Hint", 2, controller.Hint, graphics);
        hint.Shortcut = Key.H;
        hint.Tooltip = "Show a card that can move (H)";
        UndoButtons.Build(bottom, controller, BarButtonSize(3), BarButtonX(3), BarButtonFont, graphics);

        // A button takes one key; F2 gets a second button that draws nothing and lets the pointer through.
        SceneObject f2 = UiBuilder.Group(bottom, "NewGameF2", UiLayout.Centered(Vector2.Zero)).SceneObject;
        f2.AddComponent<UiGroup>().BlocksInput = false;
        UiButton newGameF2 = f2.AddComponent<UiButton>();
        newGameF2.Shortcut = Key.F2;

        SceneObject endScreen = BuildEndScreen(scene, controller, graphics);
        manager.GameEndScreen = endScreen;
        manager.highScorePanel = endScreen;
        endScreen.SetActive(false);

        SettingsBuilder.Build(scene, manager);
        TrelloPanel feedback = FeedbackBuilder.BuildPanel(scene);
        manager.TrelloPanel = feedback.SceneObject;
        FeedbackBuilder.AddOpenButton(topBar, feedback);

        // made last, so its keys come before every other button's while it is open
        NewGamePanel confirm = BuildNewGamePanel(scene, controller, manager, graphics);
        manager.NewGamePanel = confirm;
        newGame.AddListener(confirm.Ask);
        newGameF2.AddListener(confirm.Ask);

        manager.Graphics = [.. graphics];
        return manager;
    }

    /// <summary>The deal number's room in the middle of the top bar: a longer one shrinks to fit.</summary>
    public const float DealWidth = 128f;

    /// <summary>The side of the top bar's round icon buttons (statistics, feedback, settings).</summary>
    public const float IconSide = 36f;

    private static UiImage BuildTopBar(UiCanvas hud, UIManager manager)
    {
        UiImage top = UiBuilder.Panel(hud, "TopBar", UiLayout.TopStrip(TopBarHeight), BarColor);
        // the time on the left and the moves on the right keep 100 units each; between them the
        // statistics and feedback icons, the deal number in the middle, and the settings gear
        var captionSize = new Vector2(100f, 20f);
        var valueSize = new Vector2(100f, 34f);

        UiBuilder.Label(top, "TimeCaption", "Time", UiLayout.At(UiLayout.TopLeft, captionSize, new Vector2(20f, -6f)), 15f, CaptionColor, TextAlign.Left);
        manager.TimeText = UiBuilder.Label(top, "TimeText", "00:00", UiLayout.At(UiLayout.BottomLeft, valueSize, new Vector2(20f, 6f)), 28f, align: TextAlign.Left, bold: true);

        UiBuilder.Label(top, "MovesCaption", "Moves", UiLayout.At(UiLayout.TopRight, captionSize, new Vector2(-20f, -6f)), 15f, CaptionColor, TextAlign.Right);
        manager.MoveText = UiBuilder.Label(top, "MoveText", "0", UiLayout.At(UiLayout.BottomRight, valueSize, new Vector2(-20f, 6f)), 28f, align: TextAlign.Right, bold: true);

        UiLabel deal = UiBuilder.Label(top, "DealText", "", UiLayout.Centered(new Vector2(DealWidth, 40f)), 22f, SoftText);
        deal.ShrinkToFit = true;
        manager.DealText = deal;
        StatisticsBuilder.TopBarButton(top);
        return top;
    }

    private static UiButton BarButton(UiImage bar, string name, string text, int index, Action? onClick, List<UiImage> graphics)
    {
        UiButton button = UiBuilder.Button(bar, name, text, UiLayout.Centered(BarButtonSize(index), new Vector2(BarButtonX(index), 0f)), Color4.White, onClick, fontSize: BarButtonFont);
        graphics.Add(button.TargetImage!);
        return button;
    }

    private static SceneObject BuildEndScreen(Scene scene, GameManager controller, List<UiImage> graphics)
    {
        UiCanvas end = UiBuilder.Canvas(scene, "GameEndScreen", EndScreenOrder);
        UiBuilder.Panel(end, "Dim", UiLayout.Fill(), DimColor);

        UiImage card = UiBuilder.Panel(end, "GameEndPanel", UiLayout.Centered(new Vector2(440f, 520f)), CardColor, 28f);
        GameEndPanel panel = card.SceneObject.AddComponent<GameEndPanel>();
        panel.Enabled = true; // shown by the HUD, not through ShowPanel: it stays open at its first frame

        UiBuilder.Label(card, "Title", "You won!", UiLayout.At(UiLayout.Top, new Vector2(400f, 60f), new Vector2(0f, -26f)), 44f, bold: true);

        UiRect stars = UiBuilder.Group(card, "Stars", UiLayout.At(UiLayout.Top, new Vector2(320f, 100f), new Vector2(0f, -96f)));
        var starTransforms = new Transform[3];
        for (int i = 0; i < starTransforms.Length; i++)
        {
            bool middle = i == 1;
            float size = middle ? 92f : 72f;
            Sprite sprite = scene.Sprites.Get("ui/star", new Vector2(size, size));
            var layout = UiLayout.Centered(new Vector2(size, size), new Vector2((i - 1) * 100f, middle ? 6f : -6f));
            starTransforms[i] = UiBuilder.Image(stars, "Star" + i, layout, sprite).Transform;
        }

        panel.Stars = starTransforms;
        panel.TimeText = Row(card, "Time", 0);
        panel.MoveText = Row(card, "Moves", 1);
        panel.ScoreText = Row(card, "Score", 2);

        // One way on from a won game: the next deal, the one the win made current, so no deal is skipped.
        UiButton next = UiBuilder.Button(card, "NextDealButton", "Next deal",
            UiLayout.At(UiLayout.Bottom, new Vector2(240f, 60f), new Vector2(0f, 30f)), Color4.White, controller.ReplayGame, fontSize: 24f);
        next.Shortcut = Key.Enter;
        next.Tooltip = "Deal the next game (Enter)";
        graphics.Add(next.TargetImage!);

        return end.SceneObject;
    }

    /// <summary>
    /// The question before a game in progress is thrown away: a dimmed overlay over everything with a
    /// small card, "Keep playing" (Esc) and "New game" (Enter), above the end screen.
    /// </summary>
    private static NewGamePanel BuildNewGamePanel(Scene scene, GameManager controller, UIManager hud, List<UiImage> graphics)
    {
        UiCanvas overlay = UiBuilder.Canvas(scene, "NewGamePanel", ConfirmOrder);
        NewGamePanel panel = overlay.SceneObject.AddComponent<NewGamePanel>();
        panel.Controller = controller;
        panel.Hud = hud;
        UiBuilder.Panel(overlay, "Dim", UiLayout.Fill(), DimColor);

        UiImage card = UiBuilder.Panel(overlay, "Card", UiLayout.Centered(new Vector2(420f, 250f)), CardColor, 28f);
        UiBuilder.Label(card, "Title", "Start a new game?", UiLayout.At(UiLayout.Top, new Vector2(380f, 50f), new Vector2(0f, -26f)), 32f, bold: true);
        UiBuilder.Label(card, "Text", "The game in progress will be lost.", UiLayout.At(UiLayout.Top, new Vector2(380f, 36f), new Vector2(0f, -84f)), 20f, SoftText);

        UiButton keep = UiBuilder.Button(card, "KeepPlayingButton", "Keep playing",
            UiLayout.At(UiLayout.Bottom, new Vector2(176f, 60f), new Vector2(-98f, 28f)), Color4.White, panel.KeepPlaying, fontSize: 24f);
        keep.Shortcut = Key.Escape;
        keep.Tooltip = "Go on with this game (Esc)";
        graphics.Add(keep.TargetImage!);

        UiButton confirm = UiBuilder.Button(card, "ConfirmNewGameButton", "New game",
            UiLayout.At(UiLayout.Bottom, new Vector2(176f, 60f), new Vector2(98f, 28f)), AccentColor, panel.Confirm,
            fontSize: 24f, textColor: AccentText);
        confirm.Shortcut = Key.Enter;
        confirm.Tooltip = "Deal a new game (Enter)";

        overlay.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// A spinner for a panel that waits on something (loading, "sending"): a star that turns once a
    /// second while the panel shows it. Hide it with its object when the wait is over.
    /// </summary>
    public static Rotate Spinner(Scene scene, Component panel, string name, UiLayout layout)
    {
        UiImage star = UiBuilder.Image(panel, name, layout, scene.Sprites.Get("ui/star", new Vector2(1f, 1f)), AccentColor);
        return star.SceneObject.AddComponent<Rotate>();
    }

    /// <summary>A caption on the left and its value on the right; returns the value label.</summary>
    private static UiLabel Row(UiImage card, string caption, int index)
    {
        UiRect row = UiBuilder.Group(card, caption + "Row", UiLayout.At(UiLayout.Top, new Vector2(340f, 46f), new Vector2(0f, -214f - (index * 56f))));
        UiBuilder.Label(row, "Caption", caption, UiLayout.Fill(), 24f, CaptionColor, TextAlign.Left);
        return UiBuilder.Label(row, caption + "Text", "", UiLayout.Fill(), 30f, align: TextAlign.Right, bold: true);
    }
}
