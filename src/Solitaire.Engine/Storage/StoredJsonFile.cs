using System.Globalization;
using System.Text.Json;
using Solitaire.Engine.Diagnostics;

namespace Solitaire.Engine.Storage;

/// <summary>
/// What the game's JSON stores (preferences, statistics) do alike with their file: read it, say
/// why it cannot be used, and move an unusable one aside so the store starts afresh.
/// </summary>
public static class StoredJsonFile
{
    /// <summary>A file moved aside is renamed to its path + this + a time stamp.</summary>
    public const string CorruptSuffix = ".corrupt-";

    /// <summary>
    /// Reads the file and hands its top level to <paramref name="readRoot"/>; returns why the file is
    /// unusable (unreadable, empty, not JSON, or what <paramref name="readRoot"/> said), or null when
    /// it was read or is absent.
    /// </summary>
    public static string? Read(string path, Func<JsonElement, string?> readRoot)
    {
        ArgumentNullException.ThrowIfNull(readRoot);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "unreadable: " + ex.Message;
        }

        if (bytes.AsSpan().Trim(" \t\r\n"u8).IsEmpty) return "the file is empty";
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes);
            return readRoot(document.RootElement);
        }
        catch (JsonException ex)
        {
            return ex.LineNumber is { } line && ex.BytePositionInLine is { } column
                ? string.Create(CultureInfo.InvariantCulture, $"not valid JSON at line {line + 1}, byte {column + 1}")
                : "not valid JSON";
        }
    }

    /// <summary>
    /// Moves the unusable file to path + ".corrupt-" + the time (a number added when that name is
    /// taken) and logs "<paramref name="kind"/> file PATH could not be read (REASON); moved it to
    /// TARGET and started from <paramref name="startedFrom"/>", or that it could not be moved.
    /// </summary>
    public static void MoveAside(string path, string reason, ILog log, DateTime now, string kind, string startedFrom)
    {
        ArgumentNullException.ThrowIfNull(log);
        string stamp = now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = path + CorruptSuffix + stamp;
        for (int n = 2; File.Exists(target); n++)
            target = path + CorruptSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            log.Error($"{kind} file {path} could not be read ({reason}); moved it to {target} and started from {startedFrom}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"{kind} file {path} could not be read ({reason}); could not move it aside ({ex.Message}) and started from {startedFrom}");
        }
    }
}
