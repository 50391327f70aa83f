using System.Diagnostics;
using System.Globalization;
using Tmds.DBus.Protocol;

namespace Solitaire.Desktop.Notifications;

/// <summary>Where the reminder goes on this machine: the user's systemd timers and the notification service on the session bus.</summary>
internal interface IReminderSystem
{
    /// <summary>Whether a session bus answers and the user's systemd can take a timer; asked off the main thread.</summary>
    bool Available(out string why);

    /// <summary>Stops the timer of an earlier launch, if any.</summary>
    void CancelTimer();

    /// <summary>Takes a notification the service still shows off the screen.</summary>
    void CloseShown(uint serviceId);

    /// <summary>Runs <paramref name="command"/> once, <paramref name="after"/> from now; false, with what went wrong, when the timer was not taken.</summary>
    bool StartTimer(TimeSpan after, IReadOnlyList<string> command, out string problem);
}

/// <summary>
/// The user's systemd timer (<c>systemd-run --user --on-active=…</c>) and the freedesktop notification
/// service over D-Bus. Every process is started with an argument list, never through a shell.
/// </summary>
internal sealed class SessionTimer : IReminderSystem
{
    public const string Unit = "solitaire-reminder";

    public bool Available(out string why)
    {
        string? address = DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            why = "no session bus";
            return false;
        }

        try
        {
            using var connection = new DBusConnection(address);
            connection.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        catch (Exception ex) when (ex is AggregateException or DBusConnectionException or DBusConnectFailedException or IOException or TimeoutException)
        {
            why = "the session bus does not answer";
            return false;
        }

        if (FindOnPath("systemd-run") is null)
        {
            why = "no systemd-run";
            return false;
        }

        why = "";
        return true;
    }

    public void CancelTimer()
    {
        Run("systemctl", ["--user", "stop", Unit + ".timer"]);
        Run("systemctl", ["--user", "reset-failed", Unit + ".service"]);
    }

    public void CloseShown(uint serviceId)
    {
        try
        {
            using var connection = new DBusConnection(DBusAddress.Session!);
            connection.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            MessageBuffer message;
            using (MessageWriter writer = connection.GetMessageWriter())
            {
                writer.WriteMethodCallHeader(NotifyCommand.Service, NotifyCommand.ObjectPath, NotifyCommand.Service, "CloseNotification", "u", MessageFlags.None);
                writer.WriteUInt32(serviceId);
                message = writer.CreateMessage();
            }

            connection.CallMethodAsync(message).Wait(TimeSpan.FromSeconds(5));
        }
        catch (Exception ex) when (ex is AggregateException or DBusErrorReplyException or DBusConnectionException or DBusConnectFailedException or IOException)
        {
            // no notification service, or it no longer knows the notification: nothing is shown
        }
    }

    public bool StartTimer(TimeSpan after, IReadOnlyList<string> command, out string problem)
    {
        (int exit, string errors) = Run("systemd-run", RunArguments(after, command));
        problem = exit == 0 ? "" : errors.Length > 0 ? errors : "systemd-run exited with " + exit.ToString(CultureInfo.InvariantCulture);
        return exit == 0;
    }

    /// <summary>The arguments of systemd-run for a one-off timer <paramref name="after"/> from now.</summary>
    public static List<string> RunArguments(TimeSpan after, IReadOnlyList<string> command)
    {
        long seconds = Math.Max(1, (long)Math.Ceiling(after.TotalSeconds));
        var args = new List<string>
        {
            "--user",
            "--unit=" + Unit,
            "--on-active=" + seconds.ToString(CultureInfo.InvariantCulture) + "s",
            "--timer-property=AccuracySec=1s",
            "--collect",
            "--",
        };
        args.AddRange(command);
        return args;
    }

    /// <summary>Runs a program with an argument list; its exit code and the first line of its errors.</summary>
    private static (int Exit, string Errors) Run(string program, IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process? p = Process.Start(start);
        if (p is null) return (-1, program + " did not start");
        Task<string> errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(10_000)) return (-1, program + " did not finish");
        string first = errors.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
        return (p.ExitCode, first);
    }

    private static string? FindOnPath(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }

        return null;
    }
}
