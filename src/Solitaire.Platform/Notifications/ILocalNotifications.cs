namespace Solitaire.Platform.Notifications;

/// <summary>How strongly a channel's notifications interrupt, on the scale none 0, low 2, default 3, high 4.</summary>
public enum Importance
{
    None = 0,
    Low = 2,
    Default = 3,
    High = 4,
}

/// <summary>A notification channel: its identifier, the name the system's settings show, and its description.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, Importance Importance);

/// <summary>A notification to send at <see cref="FireTime"/> (local time).</summary>
public sealed record Notification
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public string LargeIcon { get; init; } = "";
    public DateTime FireTime { get; init; }
}

/// <summary>A notification the system showed while the game was running.</summary>
public sealed record ReceivedNotification(int Id, string Title, string Text, string ChannelId);

/// <summary>
/// The local-notification service. Every call returns at once; what the system does with it is not
/// reported back. <see cref="NotificationReceived"/> may be raised on a thread of the service's own.
/// </summary>
public interface ILocalNotifications
{
    void Initialize();

    void RegisterChannel(NotificationChannel channel);

    /// <summary>Cancels every notification of the game, scheduled or shown.</summary>
    void CancelAll();

    /// <summary>Schedules <paramref name="notification"/> on the channel; returns its number.</summary>
    int SendNotification(Notification notification, string channelId);

    event Action<ReceivedNotification>? NotificationReceived;
}
