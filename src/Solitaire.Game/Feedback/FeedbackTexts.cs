namespace ui;

/// <summary>The feedback panel's texts, in one place.</summary>
public static class FeedbackTexts
{
    public const string Title = "Feedback";
    public const string Prompt = "Tell us what you think of the game";
    public const string Hint = "Enter sends, Shift+Enter starts a new line";
    public const string TooShort = "Please Write Your Opinion!";
    public const string Thanks = "Message Sent! Thanks";
    public const string Send = "Send";
    public const string Close = "Close";
    public const string OpenButton = "Feedback";
    public const string OpenTooltip = "Tell us what you think (F)";
    public const string SendTooltip = "Send your message (Enter)";
    public const string CloseTooltip = "Close without sending (Esc)";

    /// <summary>The count near the limit: characters used of those allowed.</summary>
    public const string CountFormat = "{0} / {1}";
}
