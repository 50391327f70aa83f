/*
 * Runs NotifyCommand.Run against a dbus-daemon started for the test, so its result does not depend
 * on the desktop's own notification service. The constructor launches the daemon and reads its
 * address; KeepReminder writes a reminder into the temp folder, where the command looks for it.
 * The tests then compare the exit code, the printed line, what the service received and the files
 * left behind. xUnit builds a new instance for each case, so the bus and the folder are fresh each
 * time, and Dispose ends both.
 */
using System.Diagnostics;
using Solitaire.Desktop.Notifications;
using Tmds.DBus.Protocol;

namespace Solitaire.Desktop.Tests.Notifications;

/// <summary>
/// The notify command against a session bus of the test's own (dbus-daemon), once with a stand-in
/// notification service on it and once with none.
/// </summary>
public sealed class NotifyCommandTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly Process _bus;

    public NotifyCommandTests()
    {
        // The daemon prints its address on descriptor 1, hence the redirected output; with
        // --nofork it stays the process started here, so the Kill in Dispose reaches it.
        var start = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (string a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1" }) start.ArgumentList.Add(a);
        _bus = Process.Start(start)!;
        // Blocks until the daemon has printed its address; null means its output ended without
        // one.
        Address = _bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon gave no address");
    }

    private string Address { get; }

    /// <summary>Answers Notify with a fixed id and keeps what it was asked to show.</summary>
    private sealed class StandInService : IPathMethodHandler
    {
        public List<(string App, string Title, string Body, int Expires)> Shown { get; } = [];

        public string Path => NotifyCommand.ObjectPath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.Request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return default;
            }

            // The reader moves forward only, so the arguments are read in the order of the Notify
            // signature, and the unused ones (replaced id, icon, actions, hints) must be read too
            // or the later values would come from the wrong place.
            Reader reader = context.Request.GetBodyReader();
            string app = reader.ReadString();
            reader.ReadUInt32();
            reader.ReadString();
            string title = reader.ReadString();
            string body = reader.ReadString();
            reader.ReadArrayOfString();
            reader.ReadDictionaryOfStringToVariantValue();
            int expires = reader.ReadInt32();
            lock (Shown) Shown.Add((app, title, body, expires));
            using MessageWriter writer = context.CreateReplyWriter("u");
            // The test looks for this id again in the shown reminder and in the state's ShownId.
            writer.WriteUInt32(77);
            context.Reply(writer.CreateMessage());
            return default;
        }
    }

    private void KeepReminder() => ReminderFiles.WriteState(_temp.Path, new ReminderState
    {
        ChannelId = "1212",
        LastNumber = 4,
        Scheduled = new ScheduledReminder(4, "Come back", "A deal is waiting", "icon", "1212", DateTime.Now),
    });

    [Fact]
    public async Task The_kept_reminder_is_shown_through_the_notification_service_and_written_down()
    {
        using var connection = new DBusConnection(Address);
        await connection.ConnectAsync();
        var service = new StandInService();
        connection.AddMethodHandler(service);
        // The handler is added before the name is taken, so a call sent to the name finds it
        // ready.
        await connection.RequestNameAsync(NotifyCommand.Service, RequestNameOptions.Default);
        KeepReminder();

        var output = new StringWriter();
        // Run returns its exit code synchronously, so it goes to a pool thread and the test awaits
        // it while the service answers on its own connection.
        Assert.Equal(0, await Task.Run(() => NotifyCommand.Run(_temp.Path, output, Address)));
        // An expiry of -1 leaves the display time to the notification service.
        Assert.Equal([("Solitaire", "Come back", "A deal is waiting", -1)], service.Shown);
        Assert.Equal(new ShownReminder(4, "Come back", "A deal is waiting", "1212", 77), ReminderFiles.ReadShown(_temp.Path));
        ReminderState state = ReminderFiles.ReadState(_temp.Path);
        // Showing the reminder clears Scheduled, so it is not kept for a second showing.
        Assert.Equal((null, 77u), (state.Scheduled, state.ShownId));
        Assert.Equal("Reminder 4 shown", output.ToString().Trim());
    }

    [Theory]
    [InlineData(true, "The reminder could not be shown (org.freedesktop.DBus.Error.ServiceUnknown")]
    [InlineData(false, "No reminder is kept in ")]
    public void Without_a_notification_service_or_a_kept_reminder_it_says_why_and_fails(bool kept, string says)
    {
        // With a reminder kept, the command gets as far as the bus, where nobody owns the service
        // name; without one it stops at the missing reminder.
        if (kept) KeepReminder();
        var output = new StringWriter();
        Assert.Equal(1, NotifyCommand.Run(_temp.Path, output, Address));
        Assert.StartsWith(says, output.ToString(), StringComparison.Ordinal);
        Assert.Null(ReminderFiles.ReadShown(_temp.Path));
    }

    public void Dispose()
    {
        // Kill only requests the end, so up to 5 s are given for it before the handle is released.
        _bus.Kill();
        _bus.WaitForExit(5000);
        _bus.Dispose();
        _temp.Dispose();
    }
}
