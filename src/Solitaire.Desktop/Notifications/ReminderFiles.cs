using System.Text.Json;
using System.Text.Json.Serialization;
using Solitaire.Engine.Storage;

namespace Solitaire.Desktop.Notifications;

/// <summary>The reminder as kept in the data folder: its channel, and the one reminder scheduled.</summary>
internal sealed record ReminderState
{
    public string ChannelId { get; init; } = "";
    public string ChannelName { get; init; } = "";
    public string ChannelDescription { get; init; } = "";
    public int Importance { get; init; }
    public int LastNumber { get; init; }
    public ScheduledReminder? Scheduled { get; init; }

    /// <summary>The number the notification service gave the reminder last shown, so a launch can take it off the screen.</summary>
    public uint ShownId { get; init; }
}

internal sealed record ScheduledReminder(int Number, string Title, string Body, string Icon, string ChannelId, DateTime FireTime);

/// <summary>A reminder the notify command showed: its number, texts and the service's own id for it.</summary>
internal sealed record ShownReminder(int Number, string Title, string Body, string ChannelId, uint ServiceId);

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(ReminderState))]
[JsonSerializable(typeof(ShownReminder))]
internal sealed partial class ReminderJson : JsonSerializerContext;

/// <summary>The two files: reminder.json (what is scheduled) and reminder-shown.json (what was last shown).</summary>
internal static class ReminderFiles
{
    public const string StateFile = "reminder.json";
    public const string ShownFile = "reminder-shown.json";

    public static ReminderState ReadState(string folder) =>
        Read(Path.Combine(folder, StateFile), ReminderJson.Default.ReminderState) ?? new ReminderState();

    public static void WriteState(string folder, ReminderState state) =>
        AtomicFile.Write(Path.Combine(folder, StateFile), JsonSerializer.SerializeToUtf8Bytes(state, ReminderJson.Default.ReminderState));

    public static ShownReminder? ReadShown(string folder) => Read(Path.Combine(folder, ShownFile), ReminderJson.Default.ShownReminder);

    public static void WriteShown(string folder, ShownReminder shown) =>
        AtomicFile.Write(Path.Combine(folder, ShownFile), JsonSerializer.SerializeToUtf8Bytes(shown, ReminderJson.Default.ShownReminder));

    private static T? Read<T>(string path, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) where T : class
    {
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize(File.ReadAllText(path), info) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }
}
