using System.Diagnostics;
using Solitaire.Desktop.Notifications;
using Solitaire.Engine.Diagnostics;
using Solitaire.Platform.Notifications;

namespace Solitaire.Desktop.Tests.Notifications;

/// <summary>The reminder on a desktop: kept in the data folder, handed to the user's timer when there is one, and heard of when shown.</summary>
public sealed class DesktopRemindersTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 3, 1, 20, 15, 0, DateTimeKind.Local);
    private static readonly string[] Command = ["/opt/game/Solitaire.Desktop", "notify", "--data-dir", "/home/p/.local/share/solitaire"];

    private readonly TempFolder _temp = new();
    private readonly MemoryLog _log = new();

    private sealed class RecordingSystem(bool available, string? timerRefuses = null) : IReminderSystem
    {
        public List<string> Calls { get; } = [];

        public bool Available(out string why)
        {
            Calls.Add("available?");
            why = available ? "" : "no session bus";
            return available;
        }

        public void CancelTimer() => Calls.Add("cancel timer");

        public void CloseShown(uint serviceId) => Calls.Add($"close {serviceId}");

        public bool StartTimer(TimeSpan after, IReadOnlyList<string> command, out string problem)
        {
            Calls.Add($"timer in {after.TotalSeconds}s: {string.Join(' ', command)}");
            problem = timerRefuses ?? "";
            return timerRefuses is null;
        }
    }

    private DesktopReminders Launch(RecordingSystem system, int days = 1)
    {
        var reminders = new DesktopReminders(_temp.Path, _log, system, Command, () => Now);
        reminders.Initialize();
        reminders.RegisterChannel(new NotificationChannel("1212", "Reminders", "A deal is waiting", Importance.Default));
        reminders.CancelAll();
        reminders.SendNotification(new Notification { Title = "Come back", Text = "A deal is waiting", LargeIcon = "icon", FireTime = Now.AddDays(days) }, "1212");
        reminders.Flush(TimeSpan.FromSeconds(10));
        return reminders;
    }

    [Fact]
    public void Without_a_session_bus_one_line_says_the_reminder_is_kept_only_in_the_data_folder()
    {
        using DesktopReminders reminders = Launch(new RecordingSystem(available: false));
        Assert.Single(_log.Lines);
        Assert.StartsWith("No reminder timer (no session bus): the reminder is kept only in the data folder", _log.Lines[0], StringComparison.Ordinal);

        ReminderState state = ReminderFiles.ReadState(_temp.Path);
        Assert.Equal(("1212", "Reminders", 3), (state.ChannelId, state.ChannelName, state.Importance));
        Assert.Equal(new ScheduledReminder(1, "Come back", "A deal is waiting", "icon", "1212", Now.AddDays(1)), state.Scheduled);
    }

    [Fact]
    public void Each_launch_cancels_the_last_reminder_and_hands_one_new_one_to_the_timer()
    {
        var system = new RecordingSystem(available: true);
        using (Launch(system)) { }
        ReminderFiles.WriteState(_temp.Path, ReminderFiles.ReadState(_temp.Path) with { ShownId = 42 }); // the first one was shown
        using (Launch(system, days: 3)) { }

        string timer = "timer in {0}s: /opt/game/Solitaire.Desktop notify --data-dir /home/p/.local/share/solitaire";
        Assert.Equal(
            ["available?", "cancel timer", string.Format(null, timer, 86400),
             "available?", "cancel timer", "close 42", string.Format(null, timer, 3 * 86400)],
            system.Calls);
        ReminderState state = ReminderFiles.ReadState(_temp.Path);
        Assert.Equal((2, 0u), (state.Scheduled!.Number, state.ShownId));
    }

    [Fact]
    public void A_timer_that_refuses_the_reminder_leaves_one_line_and_the_reminder_in_the_data_folder()
    {
        using DesktopReminders reminders = Launch(new RecordingSystem(available: true, timerRefuses: "Failed to connect to bus: No medium found"));
        Assert.Equal(["The user's timer did not take the reminder (Failed to connect to bus: No medium found): the reminder is kept only in the data folder"], _log.Lines);
        Assert.Equal(1, ReminderFiles.ReadState(_temp.Path).Scheduled!.Number);
    }

    [Fact]
    public void The_timer_runs_systemd_run_for_the_user_with_an_argument_list()
    {
        List<string> args = SessionTimer.RunArguments(TimeSpan.FromDays(1), ["/opt/game/Solitaire Desktop", "notify", "--data-dir", "/data dir"]);
        Assert.Equal(["--user", "--unit=solitaire-reminder", "--on-active=86400s", "--timer-property=AccuracySec=1s", "--collect", "--",
            "/opt/game/Solitaire Desktop", "notify", "--data-dir", "/data dir"], args);
        Assert.Equal("--on-active=1s", SessionTimer.RunArguments(TimeSpan.Zero, [])[2]); // a reminder due now fires at once
    }

    [Fact]
    public void A_reminder_shown_while_the_game_runs_is_heard_of_once()
    {
        using DesktopReminders reminders = Launch(new RecordingSystem(available: true));
        var heard = new List<ReceivedNotification>();
        reminders.NotificationReceived += n =>
        {
            lock (heard) heard.Add(n);
        };

        ReminderFiles.WriteShown(_temp.Path, new ShownReminder(1, "Come back", "A deal is waiting", "1212", 42));
        var waited = Stopwatch.StartNew();
        while (heard.Count == 0 && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        Thread.Sleep(200); // a second change event for the same file is not a second reminder
        lock (heard) Assert.Equal([new ReceivedNotification(1, "Come back", "A deal is waiting", "1212")], heard);
    }

    public void Dispose() => _temp.Dispose();
}
