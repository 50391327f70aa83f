using Tmds.DBus.Protocol;

namespace Solitaire.Desktop.Notifications;

/// <summary>
/// The game's own <c>notify</c> command, which the user's timer runs when the reminder is due: it
/// shows the reminder kept in the data folder through the freedesktop notification service and
/// writes down what it showed, so a running game hears of it and the next launch can take it away.
/// </summary>
internal static class NotifyCommand
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string AppName = "Solitaire";

    /// <summary>Shows the scheduled reminder; the exit code is 0 when it was shown.</summary>
    public static int Run(string dataFolder, TextWriter output, string? sessionBus = null)
    {
        ReminderState state = ReminderFiles.ReadState(dataFolder);
        if (state.Scheduled is not { } reminder)
        {
            output.WriteLine($"No reminder is kept in {dataFolder}");
            return 1;
        }

        string? address = sessionBus ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            output.WriteLine("No session bus: the reminder cannot be shown");
            return 1;
        }

        try
        {
            uint id = Show(address, reminder.Title, reminder.Body);
            ReminderFiles.WriteShown(dataFolder, new ShownReminder(reminder.Number, reminder.Title, reminder.Body, reminder.ChannelId, id));
            ReminderFiles.WriteState(dataFolder, state with { Scheduled = null, ShownId = id });
            output.WriteLine($"Reminder {reminder.Number} shown");
            return 0;
        }
        catch (Exception ex) when (ex is AggregateException or DBusErrorReplyException or DBusConnectionException or DBusConnectFailedException or IOException)
        {
            output.WriteLine($"The reminder could not be shown ({ex.GetBaseException().Message})");
            return 1;
        }
    }

    private static uint Show(string address, string title, string body)
    {
        using var connection = new DBusConnection(address);
        connection.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        MessageBuffer message;
        using (MessageWriter writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
            writer.WriteString(AppName);
            writer.WriteUInt32(0);
            writer.WriteString("");
            writer.WriteString(title);
            writer.WriteString(body);
            writer.WriteArray(Array.Empty<string>());
            writer.WriteDictionary(new Dictionary<string, VariantValue>());
            writer.WriteInt32(-1);
            message = writer.CreateMessage();
        }

        Task<uint> reply = connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
        return reply.GetAwaiter().GetResult();
    }
}
