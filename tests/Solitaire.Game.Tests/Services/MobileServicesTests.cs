/*
 * Runs a whole TestGame with recorders in place of the haptics and the notification service, then
 * checks what the start-up asked of them. A case hands its recorder and a MobileOptions to
 * TestGame.Start, runs one step and reads the recorder after that. The reminder cases share a
 * helper that also fixes the clock between the start and the first step, because the fire time is
 * worked out from it. The last case goes the other way and raises an event from the service into
 * the running game.
 */
using Common;
using Solitaire.Engine.Storage;
using Solitaire.Platform.Haptics;
using Solitaire.Platform.Notifications;
using Utils;

namespace Solitaire.Game.Tests.Services;

/// <summary>The start of the haptics and of the reminder, each behind its switch.</summary>
public class MobileServicesTests
{
    /// <summary>
    /// Preparations and plays are kept apart, so a case can tell the warm-up at the start from a
    /// vibration that a card action asked for.
    /// </summary>
    private sealed class PreparingHaptics : IHaptics
    {
        public int Prepared { get; private set; }
        public List<HapticKind> Played { get; } = [];

        public void Play(HapticKind kind) => Played.Add(kind);

        public void Prepare() => Prepared++;
    }

    /// <summary>
    /// The calls go into one list so that their order can be compared. Channel and Sent hold just
    /// the latest value, so a second registration or send would show in Calls alone.
    /// </summary>
    internal sealed class RecordingNotifications : ILocalNotifications
    {
        public List<string> Calls { get; } = [];
        public NotificationChannel? Channel { get; private set; }
        public (Notification Notification, string Channel)? Sent { get; private set; }

        public event Action<ReceivedNotification>? NotificationReceived;

        public void Initialize() => Calls.Add("initialize");

        public void RegisterChannel(NotificationChannel channel)
        {
            Calls.Add("register");
            Channel = channel;
        }

        public void CancelAll() => Calls.Add("cancel all");

        public int SendNotification(Notification notification, string channelId)
        {
            Calls.Add("send");
            Sent = (notification, channelId);
            return 7;
        }

        /// <summary>
        /// Raises the event on the caller's thread, and does nothing while nobody has subscribed.
        /// </summary>
        public void Receive(ReceivedNotification n) => NotificationReceived?.Invoke(n);
    }

    public class Haptics
    {
        [Theory]
        [InlineData(true, 1, 1)]
        [InlineData(true, 0, 0)] // the effects pass the stored setting in before the services start
        [InlineData(false, 1, 0)]
        public void The_preparation_runs_behind_its_switch_while_vibration_is_on(bool enableVibration, int stored, int prepared)
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt(PrefKeys.Vibrate, stored);
            var haptics = new PreparingHaptics();
            TestGame game = TestGame.Start(prefs, haptics: haptics, mobile: new MobileOptions { EnableVibration = enableVibration });
            game.Step();
            // A count rather than a flag: the first row also fails if the preparation runs twice.
            Assert.Equal(prepared, haptics.Prepared);
        }

        [Fact]
        public void With_the_preparation_off_card_actions_still_vibrate()
        {
            var haptics = new PreparingHaptics();
            TestGame game = TestGame.Start(haptics: haptics, mobile: new MobileOptions { EnableVibration = false });
            game.Step();
            // Drops whatever the start and the first step may have played, so the list compared
            // below holds the one vibration asked for next.
            haptics.Played.Clear();
            MobileManager.VibrateSuccess();
            Assert.Equal([HapticKind.Success], haptics.Played);
        }
    }

    public class Reminder
    {
        private static (TestGame Game, RecordingNotifications Service) Start(bool on, int days = 1)
        {
            var service = new RecordingNotifications();
            TestGame game = TestGame.Start(mobile: new MobileOptions
            {
                EnableNotification = on,
                NotificationId = "1212",
                NotificationChannel = "Reminders",
                NotificationName = "Come back",
                NotificationDescription = "A deal is waiting",
                NotificationDay = days,
                Notifications = service,
            });
            // Must come before the first step: a clock replaced later would leave the fire time
            // resting on the real time of the run.
            game.Handle.Scene.FindFirst<MobileManager>()!.LocalNow = () => new DateTime(2026, 3, 1, 20, 15, 0, DateTimeKind.Local);
            game.Step();
            return (game, service);
        }

        /// <summary>
        /// The fire time is the fixed clock plus the days, at the same time of day; 0 days gives
        /// the very moment of the launch.
        /// </summary>
        [Theory]
        [InlineData(1, "2026-03-02 20:15")]
        [InlineData(0, "2026-03-01 20:15")]
        [InlineData(7, "2026-03-08 20:15")]
        public void A_launch_registers_the_channel_cancels_everything_and_schedules_one_reminder_days_ahead(int days, string fires)
        {
            (_, RecordingNotifications service) = Start(on: true, days);
            // The order matters: a cancel after the send would remove the reminder just scheduled.
            Assert.Equal(["initialize", "register", "cancel all", "send"], service.Calls);
            // NotificationId serves as the channel's id, here and as the channel argument of the
            // send, while NotificationChannel is only its display name.
            Assert.Equal(new NotificationChannel("1212", "Reminders", "A deal is waiting", Importance.Default), service.Channel);
            (Notification sent, string channel) = service.Sent!.Value;
            Assert.Equal(("Come back", "A deal is waiting", "icon", "1212"), (sent.Title, sent.Text, sent.LargeIcon, channel));
            // The invariant culture keeps the text the same on every machine; seconds are not
            // compared.
            Assert.Equal(fires, sent.FireTime.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
        }

        [Fact]
        public void With_the_switch_off_nothing_reaches_the_service()
        {
            (_, RecordingNotifications service) = Start(on: false);
            // An empty list means that even the initialization is skipped.
            Assert.Empty(service.Calls);
        }

        [Fact]
        public void A_notification_shown_while_the_game_runs_gives_one_log_line_from_any_thread()
        {
            (TestGame game, RecordingNotifications service) = Start(on: true);
            // Joining the thread makes sure the handler has returned before the log is read. No
            // game step runs in between, so the line has to be written by the handler itself and
            // not by a later frame.
            var thread = new Thread(() => service.Receive(new ReceivedNotification(3, "Come back", "A deal is waiting", "1212")));
            thread.Start();
            thread.Join();
            Assert.Equal(1, game.Log.Count("Notification Received Notification received : 3\n\n Notification received: \n .Title: Come back\n .Body: A deal is waiting\n .Channel: 1212"));
        }
    }
}
