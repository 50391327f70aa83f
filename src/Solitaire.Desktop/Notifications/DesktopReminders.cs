using System.ComponentModel;
using Solitaire.Engine.Diagnostics;
using Solitaire.Platform.Notifications;

namespace Solitaire.Desktop.Notifications;

/// <summary>
/// The reminder on a desktop. The channel and the one reminder are kept in the data folder; with a
/// session bus, the reminder is also handed to the user's systemd timer, which runs the game's
/// <c>notify</c> command when it is due, and a launch cancels the previous one. Every call returns at
/// once: the work runs in order on a worker thread, off the first frame's path. A reminder shown
/// while the game runs is reported through <see cref="NotificationReceived"/> (on a worker thread).
/// </summary>
internal sealed class DesktopReminders : ILocalNotifications, IDisposable
{
    private readonly string _folder;
    private readonly ILog _log;
    private readonly IReminderSystem _system;
    private readonly IReadOnlyList<string> _notifyCommand;
    private readonly Func<DateTime> _now;
    private readonly object _gate = new();
    private Task _work = Task.CompletedTask;
    private bool? _available;
    private int _number;
    private FileSystemWatcher? _watcher;

    public DesktopReminders(string dataFolder, ILog log, IReminderSystem system, IReadOnlyList<string> notifyCommand, Func<DateTime>? now = null)
    {
        _folder = dataFolder;
        _log = log;
        _system = system;
        _notifyCommand = notifyCommand;
        _now = now ?? (() => DateTime.Now);
    }

    public event Action<ReceivedNotification>? NotificationReceived;

    /// <summary>The command the timer runs: this program, with its own <c>notify</c> mode on this data folder.</summary>
    public static IReadOnlyList<string> OwnNotifyCommand(string dataFolder)
    {
        string program = Environment.ProcessPath ?? "Solitaire.Desktop";
        var command = new List<string> { program };
        // run through the dotnet host, the program is the host and the game its first argument
        if (Path.GetFileNameWithoutExtension(program) == "dotnet") command.Add(Path.Combine(AppContext.BaseDirectory, "Solitaire.Desktop.dll"));
        command.AddRange(["notify", "--data-dir", dataFolder]);
        return command;
    }

    /// <summary>Waits for the queued work (tests, and the quit).</summary>
    public void Flush(TimeSpan timeout)
    {
        Task work;
        lock (_gate) work = _work;
        work.Wait(timeout);
    }

    public void Initialize() => Queue(() =>
    {
        _number = ReminderFiles.ReadState(_folder).LastNumber;
        Watch();
    });

    public void RegisterChannel(NotificationChannel channel) => Queue(() =>
    {
        ReminderState state = ReminderFiles.ReadState(_folder);
        ReminderFiles.WriteState(_folder, state with
        {
            ChannelId = channel.Id,
            ChannelName = channel.Name,
            ChannelDescription = channel.Description,
            Importance = (int)channel.Importance,
        });
    });

    public void CancelAll() => Queue(() =>
    {
        ReminderState state = ReminderFiles.ReadState(_folder);
        if (Available())
        {
            _system.CancelTimer();
            if (state.ShownId != 0) _system.CloseShown(state.ShownId);
        }

        ReminderFiles.WriteState(_folder, state with { Scheduled = null, ShownId = 0 });
    });

    public int SendNotification(Notification notification, string channelId)
    {
        int number;
        lock (_gate) number = ++_number;
        Queue(() =>
        {
            ReminderState state = ReminderFiles.ReadState(_folder);
            number = Math.Max(number, state.LastNumber + 1);
            var reminder = new ScheduledReminder(number, notification.Title, notification.Text, notification.LargeIcon, channelId, notification.FireTime);
            ReminderFiles.WriteState(_folder, state with { LastNumber = number, Scheduled = reminder });
            if (!Available()) return;
            if (!_system.StartTimer(notification.FireTime - _now(), _notifyCommand, out string problem))
            {
                _log.Line($"The user's timer did not take the reminder ({problem}): the reminder is kept only in the data folder");
                return;
            }

            _log.Line($"Reminder {number} handed to the user's timer for {notification.FireTime:yyyy-MM-dd HH:mm}");
        });
        return number;
    }

    private bool Available()
    {
        if (_available is bool known) return known;
        _available = _system.Available(out string why);
        if (_available == false) _log.Line($"No reminder timer ({why}): the reminder is kept only in the data folder, {Path.Combine(_folder, ReminderFiles.StateFile)}");
        return _available.Value;
    }

    private void Watch()
    {
        if (_watcher is not null) return;
        try
        {
            _watcher = new FileSystemWatcher(_folder, ReminderFiles.ShownFile) { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite };
            _watcher.Created += (_, _) => Shown();
            _watcher.Changed += (_, _) => Shown();
            _watcher.Renamed += (_, _) => Shown();
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or PlatformNotSupportedException)
        {
            _log.Line($"Reminders shown while the game runs are not watched for ({ex.Message})");
        }
    }

    private int _lastShown;

    private void Shown()
    {
        ShownReminder? shown = ReminderFiles.ReadShown(_folder);
        if (shown is null || Interlocked.Exchange(ref _lastShown, shown.Number) == shown.Number) return;
        NotificationReceived?.Invoke(new ReceivedNotification(shown.Number, shown.Title, shown.Body, shown.ChannelId));
    }

    private void Queue(Action step)
    {
        lock (_gate)
        {
            _work = _work.ContinueWith(_ =>
            {
                try
                {
                    step();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Win32Exception or InvalidOperationException)
                {
                    _log.Line($"The reminder could not be kept ({ex.Message})");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    public void Dispose()
    {
        Flush(TimeSpan.FromSeconds(10));
        _watcher?.Dispose();
    }
}
