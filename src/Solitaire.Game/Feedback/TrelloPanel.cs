using System.Globalization;
using System.Text;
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
/// so a table reset meanwhile does not leave the panel waiting for ever.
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

    public UiTextInput? SuggestionText;
    public UiLabel? PlaceHolderText;
    internal bool _waiting;

    /// <summary>Shows how many characters the message has, near the limit.</summary>
    public UiLabel? CountText;

    public Color4 HintColor = new(1f, 1f, 1f, 0.62f);
    public Color4 WarningColor = new(0.98f, 0.76f, 0.26f, 1f);

    /// <summary>The local date and time a report is titled with.</summary>
    public Func<DateTime> LocalNow = () => DateTime.Now;

    private static readonly CompositeFormat CountFormat = CompositeFormat.Parse(FeedbackTexts.CountFormat);

    private readonly Action<string> _onChanged;
    private readonly Action<string> _onSubmitted;
    private readonly Action _onCancelled;
    private bool _wired;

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
        if (!_waiting && SuggestionText is { Text: FeedbackTexts.Thanks }) SuggestionText.Text = "";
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
            if (PlaceHolderText is not null)
            {
                PlaceHolderText.Text = FeedbackTexts.TooShort;
                PlaceHolderText.Color = WarningColor;
            }

            SuggestionText.Focus();
            return;
        }

        TrelloManager? manager = TrelloManager.Find(Scene);
        if (manager is null)
        {
            SuggestionText.Focus(); // nothing can keep the message: it stays in the field
            return;
        }

        manager.SendReport(LocalNow().ToString(TitleFormat, CultureInfo.InvariantCulture), message);
        SuggestionText.Text = FeedbackTexts.Thanks;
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
        if (near) CountText.Text = string.Format(CultureInfo.InvariantCulture, CountFormat, text.Length.ToString("N0", CultureInfo.InvariantCulture), MaxMessageLength.ToString("N0", CultureInfo.InvariantCulture));
    }

    private void ShowHint()
    {
        if (PlaceHolderText is null) return;
        PlaceHolderText.Text = FeedbackTexts.Hint;
        PlaceHolderText.Color = HintColor;
    }
}
