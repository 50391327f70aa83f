using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;
using Solitaire.Platform.Feedback;
using ui;
using Utils;

namespace solitaire;

/// <summary>What the host tells the game about the feedback board: where it is, the account and the list.</summary>
public sealed class FeedbackSetup
{
    public string Key { get; init; } = TrelloManager.PlaceholderKey;
    public string Token { get; init; } = TrelloManager.PlaceholderToken;
    public string Board { get; init; } = "Your Trello Board";
    public string List { get; init; } = "Suggestion";

    /// <summary>Makes the board service's client from the key and the token; none: nothing is sent.</summary>
    public Func<string, string, ITrelloClient>? ClientFactory { get; init; }

    /// <summary>The outbox folder; none keeps reports in memory only.</summary>
    public string? OutboxFolder { get; init; }

    public override string ToString() => "feedback setup"; // never the key or the token
}

/// <summary>
/// Composes the feedback sender on its own object, the feedback panel (a dimmed overlay with the
/// message field, its hint and count, Close and Send) and the top bar's button that opens it (F).
/// </summary>
public static class FeedbackBuilder
{
    public const int PanelOrder = 25;

    private static readonly Color4 DimColor = new(0f, 0f, 0f, 0.6f);
    private static readonly Color4 CardColor = new(0.09f, 0.11f, 0.13f, 0.97f);
    private static readonly Color4 FieldColor = new(0.96f, 0.96f, 0.94f, 1f);
    private static readonly Color4 SoftText = new(1f, 1f, 1f, 0.85f);
    private static readonly Color4 PillColor = new(0f, 0f, 0f, 0.35f);
    private static readonly Color4 IconBack = new(1f, 1f, 1f, 0.14f);
    private static readonly Color4 IconInk = new(0.15f, 0.2f, 0.17f, 1f);
    private static readonly Color4 AccentColor = new(0.98f, 0.76f, 0.26f, 1f);
    private static readonly Color4 AccentText = new(0.16f, 0.1f, 0.02f, 1f);
    private static readonly Color4 QuietButton = new(0.24f, 0.27f, 0.3f, 1f);

    public static TrelloManager AddManager(Scene scene, FeedbackSetup setup)
    {
        TrelloManager manager = scene.CreateObject("TrelloManager").AddComponent<TrelloManager>();
        manager.yourKey = setup.Key;
        manager.yourToken = setup.Token;
        manager.currentBoard = setup.Board;
        manager.ListName = setup.List;
        manager.ClientFactory = setup.ClientFactory;
        manager.Outbox = new ReportOutbox(setup.OutboxFolder, scene.Log);
        return manager;
    }

    /// <summary>The panel, hidden; its <see cref="TrelloPanel.Open"/> is the one call that shows it.</summary>
    public static TrelloPanel BuildPanel(Scene scene)
    {
        UiCanvas overlay = UiBuilder.Canvas(scene, "TrelloPanel", PanelOrder);
        TrelloPanel panel = overlay.SceneObject.AddComponent<TrelloPanel>();
        UiBuilder.Panel(overlay, "Dim", UiLayout.Fill(), DimColor);

        UiImage card = UiBuilder.Panel(overlay, "Card", UiLayout.Centered(new Vector2(480f, 600f)), CardColor, 28f);
        UiBuilder.Label(card, "Title", "", UiLayout.At(UiLayout.Top, new Vector2(440f, 50f), new Vector2(0f, -22f)), 34f, bold: true).Localize(LabelTexts.FeedbackTitle);
        UiBuilder.Label(card, "Prompt", "", UiLayout.At(UiLayout.Top, new Vector2(440f, 30f), new Vector2(0f, -76f)), 20f, SoftText).Localize(LabelTexts.FeedbackPrompt);

        UiTextInput field = UiBuilder.TextInput(card, "SuggestionText", UiLayout.At(UiLayout.Top, new Vector2(440f, 330f), new Vector2(0f, -116f)), "", FieldColor,
            multiline: true, maxLength: TrelloPanel.MaxMessageLength, fontSize: 22f, cornerRadius: 12f);
        field.EnterSubmits = true;
        panel.SuggestionText = field;

        // the hint is bound like every label; the panel puts the warning back when a new language replaces it
        UiLabel hint = UiBuilder.Label(card, "PlaceHolderText", "", UiLayout.At(UiLayout.Top, new Vector2(300f, 28f), new Vector2(-70f, -454f)), 16f, panel.HintColor, TextAlign.Left)
            .Localize(LabelTexts.FeedbackHint);
        panel.PlaceHolderText = hint;
        UiLabel count = UiBuilder.Label(card, "CountText", "", UiLayout.At(UiLayout.Top, new Vector2(130f, 28f), new Vector2(155f, -454f)), 16f, SoftText, TextAlign.Right);
        count.SceneObject.SetActive(false);
        panel.CountText = count;

        UiButton close = UiBuilder.Button(card, "CloseButton", "",
            UiLayout.At(UiLayout.Bottom, new Vector2(190f, 60f), new Vector2(-110f, 28f)), QuietButton, panel.Close, fontSize: 24f);
        close.Shortcut = Key.Escape;
        close.Localize(LabelTexts.FeedbackClose, LabelTexts.FeedbackCloseTip);

        UiButton send = UiBuilder.Button(card, "SendButton", "",
            UiLayout.At(UiLayout.Bottom, new Vector2(190f, 60f), new Vector2(110f, 28f)), AccentColor, panel.Send, fontSize: 24f, textColor: AccentText);
        send.Localize(LabelTexts.FeedbackSend, LabelTexts.FeedbackSendTip);

        if (scene.FindFirst<Localizer>() is { } localizer) localizer.LanguageApplied += panel.ShowAgain;
        overlay.SceneObject.SetActive(false);
        if (scene.FindFirst<UIManager>() is { } hud) HudGate.Guard(hud, panel);
        return panel;
    }

    /// <summary>The top bar's small button that opens the panel; F does the same.</summary>
    public static UiButton AddOpenButton(UiImage topBar, TrelloPanel panel)
    {
        // a round icon beside the statistics one: a speech bubble with three dots
        UiButton open = UiBuilder.Button(topBar, "FeedbackButton", null,
            UiLayout.At(UiLayout.Left, new Vector2(HudBuilder.IconSide, HudBuilder.IconSide), new Vector2(166f, 0f)), IconBack, panel.Open, cornerRadius: HudBuilder.IconSide / 2f);
        UiImage bubble = UiBuilder.Panel(open, "Bubble", UiLayout.Centered(new Vector2(22f, 15f), new Vector2(0f, 1.5f)), Color4.White, 5f, blocksInput: false);
        UiBuilder.Panel(open, "Tail", UiLayout.Centered(new Vector2(5f, 5f), new Vector2(-5f, -7f)), Color4.White, 1f, blocksInput: false);
        for (int i = 0; i < 3; i++)
        {
            UiBuilder.Panel(bubble, "Dot" + i, UiLayout.Centered(new Vector2(3.2f, 3.2f), new Vector2((i - 1) * 5.5f, 0f)), IconInk, 1.6f, blocksInput: false);
        }

        open.Shortcut = Key.F;
        open.Localize(null, LabelTexts.FeedbackOpenTip);
        return open;
    }
}
