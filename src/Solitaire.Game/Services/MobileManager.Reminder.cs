using System.Globalization;
using Solitaire.Platform.Notifications;

namespace Utils;

/// <summary>
/// The reminder: at every launch with the switch on, the game's old notifications are cancelled and
/// one reminder is scheduled <see cref="NotificationDay"/> days ahead, so it only fires for a player
/// who has stayed away that long.
/// </summary>
public sealed partial class MobileManager
{
    /// <summary>The reminder's large icon, the application's icon resource of that name.</summary>
    public const string ReminderIcon = "icon";

    public bool EnableNotification;
    public string NotificationId = "1212";
    public string NotificationChannel = "";
    public string NotificationName = "";
    public string NotificationDescription = "";
    public int NotificationDay = 1;

    /// <summary>The local-notification service; none on a machine without one.</summary>
    public ILocalNotifications? Notifications;

    /// <summary>The clock the reminder's fire time is taken from (local time).</summary>
    public Func<DateTime> LocalNow = () => DateTime.Now;

    private Action<ReceivedNotification>? _received;

    private void InitNotification()
    {
        if (Notifications is null)
        {
            Scene.Log.Line("No notification service on this machine: no reminder is scheduled");
            return;
        }

        RegisterNotification();
        CreateNotification();
    }

    private void RegisterNotification()
    {
        ILocalNotifications service = Notifications!;
        service.Initialize();
        service.RegisterChannel(new NotificationChannel(NotificationId, NotificationChannel, NotificationDescription, Importance.Default));
        service.CancelAll();
        if (_received is null)
        {
            var log = Scene.Log;
            _received = n => log.Line(ReceivedLine(n));
        }

        service.NotificationReceived -= _received;
        service.NotificationReceived += _received;
    }

    private void CreateNotification()
    {
        var reminder = new Notification
        {
            Title = NotificationName,
            Text = NotificationDescription,
            LargeIcon = ReminderIcon,
            FireTime = LocalNow().AddDays(NotificationDay),
        };
        Notifications!.SendNotification(reminder, NotificationId);
    }

    /// <summary>The one log line for a notification shown while the game runs.</summary>
    public static string ReceivedLine(ReceivedNotification n) =>
        "Notification Received " + "Notification received : " + n.Id.ToString(CultureInfo.InvariantCulture) + "\n"
        + "\n Notification received: " + "\n .Title: " + n.Title + "\n .Body: " + n.Text + "\n .Channel: " + n.ChannelId;
}
