using System.Globalization;
using Solitaire.Engine;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;
using Utils;

namespace ui;

/// <summary>
/// The feedback panel: the player writes a message and sends it (the Send button or Enter;
/// Shift+Enter starts a new line). A message shorter than 3 characters is refused with a warning in
/// <see cref="PlaceHolderText"/>. A sent message goes to <see cref="TrelloManager.SendReport"/>
/// with the local date and time as its title; the field then thanks the player and the panel closes
/// 2 s of real time later, sends being ignored meanwhile. The 2 s are a routine of the panel's own,
/// so a table reset meanwhile does not leave the panel waiting for ever. Every sent message is
/// reported to analytics. The hint and the count are in the player's language; the warning and the
/// thanks read the same in every language.
/// </summary>
public sealed class TrelloPanel : Panel
{
    /// <summary>The longest message: what a card's description holds.</summary>
    public const int MaxMessageLength = 16384;

    /// <summary>The character count shows from this many characters on.</summary>
    public const int CountShownFrom = MaxMessageLength - 1000;

    public const int MinMessageLength = 3;
    public const float CloseDelay = 2f;
    public const string TitleFormat = "yyyy-MM-dd HH:mm";

    /// <summary>The warning shown in place of the hint when the message is too short.</summary>
    public const string TooShortText = "Please Write Your Opinion!";

    /// <summary>What the message field shows once the message is sent.</summary>
    public const string ThanksText = "Message Sent! Thanks";

    public UiTextInput? SuggestionText;
    public UiLabel? PlaceHolderText;
    internal bool _waiting;

    /// <summary>Shows how many characters the message has, near the limit.</summary>
    public UiLabel? CountText;

    public Color4 HintColor = new(1f, 1f, 1f, 0.62f);
    public Color4 WarningColor = new(0.98f, 0.76f, 0.26f, 1f);

    /// <summary>The local date and time a report is titled with.</summary>
    public Func<DateTime> LocalNow = () => DateTime.Now;

    private readonly Action<string> _onChanged;
    private readonly Action<string> _onSubmitted;
    private readonly Action _onCancelled;
    private bool _wired;
    private bool _warning;

    public TrelloPanel()
    {
        _onChanged = OnMessageChanged;
        _onSubmitted = _ => Send();
        _onCancelled = Close;
    }

    public override void Init()
    {
        base.Init();
        Wire();
        if (SuggestionText is not null) SuggestionText.Text = "";
        ShowHint();
    }

    /// <summary>Opens the panel with the caret in the message: what the top bar's button, F and the settings' "Feedback" call.</summary>
    public void Open()
    {
        if (SceneObject.ActiveSelf) return;
        Wire();
        if (!_waiting && SuggestionText is { Text: ThanksText }) SuggestionText.Text = "";
        ShowPanel();
        SuggestionText?.Focus();
    }

    /// <summary>Closes the panel (Esc, the Close button); a message not sent stays in the field.</summary>
    public void Close()
    {
        if (SceneObject.ActiveSelf) ClosePanel();
    }

    public void Send()
    {
        if (_waiting || SuggestionText is null) return;
        string message = SuggestionText.Text;
        if (message.Length < MinMessageLength)
        {
            ShowWarning();

            SuggestionText.Focus();
            return;
        }

        TrelloManager? manager = TrelloManager.Find(Scene);
        if (manager is null)
        {
            SuggestionText.Focus(); // nothing can keep the message: it stays in the field
            return;
        }

        AnalyticsManager.TrelloSent(message);
        manager.SendReport(LocalNow().ToString(TitleFormat, CultureInfo.InvariantCulture), message);
        SuggestionText.Text = ThanksText;
        SuggestionText.Blur();
        SuggestionText.Interactable = false;
        _waiting = true;
        StartRoutine(CloseAfterThanks());
    }

    private IEnumerator<Wait> CloseAfterThanks()
    {
        yield return Wait.RealSeconds(CloseDelay);
        _waiting = false;
        if (SuggestionText is not null) SuggestionText.Interactable = true;
        Close();
    }

    private void Wire()
    {
        if (_wired || SuggestionText is null) return;
        _wired = true;
        SuggestionText.ValueChanged += _onChanged;
        SuggestionText.Submitted += _onSubmitted;
        SuggestionText.Cancelled += _onCancelled;
    }

    private void OnMessageChanged(string text)
    {
        ShowHint();
        if (CountText is null) return;
        bool near = text.Length >= CountShownFrom;
        CountText.SceneObject.SetActive(near);
        if (near) CountText.Text = Count(text.Length);
    }

    /// <summary>The count in the shown language: characters used of those allowed, grouped as the language groups digits.</summary>
    private string Count(int length)
    {
        string language = LabelBinding.Language(Scene);
        return string.Format(CultureInfo.InvariantCulture, LabelBinding.Text(Scene, LabelTexts.FeedbackCount),
            LabelTexts.Number(length, language), LabelTexts.Number(MaxMessageLength, language));
    }

    /// <summary>The language changed: the warning, when shown, stays; the count follows the language.</summary>
    public void ShowAgain()
    {
        if (_warning) ShowWarning();
        if (CountText is { SceneObject.ActiveSelf: true } && SuggestionText is not null) CountText.Text = Count(SuggestionText.Text.Length);
    }

    private void ShowHint()
    {
        _warning = false;
        if (PlaceHolderText is null) return;
        PlaceHolderText.Text = LabelBinding.Text(Scene, LabelTexts.FeedbackHint);
        PlaceHolderText.Color = HintColor;
    }

    private void ShowWarning()
    {
        _warning = true;
        if (PlaceHolderText is null) return;
        PlaceHolderText.Text = TooShortText;
        PlaceHolderText.Color = WarningColor;
    }
}
