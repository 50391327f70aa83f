using System.Globalization;
using System.Text.Json;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Storage;

namespace Utils;

/// <summary>
/// One feedback report on its way to the board: the card's title and description, the details text
/// made when the player sent it, and how far its delivery has come.
/// </summary>
public sealed class OutboxReport
{
    public required string Id { get; init; }
    public required string Title { get; init; }
    public required string Description { get; init; }
    public required string Details { get; init; }

    /// <summary>The card made for the report, once the service has told its id.</summary>
    public string? CardId { get; set; }

    /// <summary>Card creations sent so far; after one that gave no id the card may still exist.</summary>
    public int CreateAttempts { get; set; }
}

/// <summary>
/// The reports not yet delivered, one file per report in a folder of the data folder, each written
/// whole or not at all (temp file, flushed, renamed over). A report stays until its card and its
/// attachment exist, across runs of the game; files are taken in the order they were made. A file
/// that cannot be read is moved aside with a log line. When the folder cannot be written the report
/// is kept in memory for this run and the failure is logged.
/// </summary>
public sealed class ReportOutbox
{
    public const string FilePrefix = "report-";
    public const string FileSuffix = ".json";
    public const string UnreadableSuffix = ".unreadable";

    private readonly string? _folder;
    private readonly ILog _log;
    private readonly List<OutboxReport> _reports = [];
    private int _made;

    /// <param name="folder">Where the reports are kept; null keeps them in memory only (a game without a data folder).</param>
    public ReportOutbox(string? folder, ILog log)
    {
        _folder = folder;
        _log = log;
    }

    public string? Folder => _folder;

    /// <summary>Reports waiting, oldest first.</summary>
    public IReadOnlyList<OutboxReport> Waiting => _reports;

    /// <summary>Reads the reports a previous run left; returns how many wait.</summary>
    public int Load()
    {
        _reports.Clear();
        if (_folder is null || !Directory.Exists(_folder)) return 0;
        string[] files;
        try
        {
            files = Directory.GetFiles(_folder, FilePrefix + "*" + FileSuffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Feedback outbox {_folder} could not be read ({ex.Message})");
            return 0;
        }

        Array.Sort(files, StringComparer.Ordinal);
        DeleteOrphanedTemps();
        foreach (string file in files)
        {
            AtomicFile.DeleteStaleTemp(file);
            OutboxReport? report = Read(file);
            if (report is not null) _reports.Add(report);
        }

        return _reports.Count;
    }

    /// <summary>A first write that never finished leaves only its temp file: the player was never thanked for it.</summary>
    private void DeleteOrphanedTemps()
    {
        try
        {
            foreach (string temp in Directory.GetFiles(_folder!, FilePrefix + "*" + FileSuffix + AtomicFile.TempSuffix))
            {
                if (!File.Exists(temp[..^AtomicFile.TempSuffix.Length])) File.Delete(temp);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Feedback outbox {_folder} could not be tidied ({ex.Message})");
        }
    }

    /// <summary>A new report, written to its file before this returns.</summary>
    public OutboxReport Add(string title, string description, string details, DateTime utcNow)
    {
        string id = string.Create(CultureInfo.InvariantCulture, $"{utcNow:yyyyMMdd-HHmmss-fff}-{_made++:D4}-{Guid.NewGuid():N}")[..40];
        var report = new OutboxReport { Id = id, Title = title, Description = description, Details = details };
        _reports.Add(report);
        Save(report);
        return report;
    }

    /// <summary>Writes the report's progress; false (logged) when the file could not be written.</summary>
    public bool Save(OutboxReport report)
    {
        if (_folder is null) return true;
        try
        {
            Directory.CreateDirectory(_folder);
            AtomicFile.Write(PathOf(report), Serialize(report));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Feedback report {report.Id} could not be written to the outbox ({ex.Message}); it is kept until the game closes");
            return false;
        }
    }

    /// <summary>The report goes behind the others in this run, so one that keeps failing holds none of them up.</summary>
    public void MoveToBack(OutboxReport report)
    {
        if (_reports.Remove(report)) _reports.Add(report);
    }

    /// <summary>The report is delivered: its file goes.</summary>
    public void Remove(OutboxReport report)
    {
        _reports.Remove(report);
        if (_folder is null) return;
        try
        {
            File.Delete(PathOf(report));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Delivered feedback report {report.Id} could not be removed from the outbox ({ex.Message})");
        }
    }

    private string PathOf(OutboxReport report) => Path.Combine(_folder ?? "", FilePrefix + report.Id + FileSuffix);

    private static byte[] Serialize(OutboxReport report)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("id", report.Id);
            json.WriteString("title", report.Title);
            json.WriteString("description", report.Description);
            json.WriteString("details", report.Details);
            if (report.CardId is not null) json.WriteString("cardId", report.CardId);
            json.WriteNumber("createAttempts", report.CreateAttempts);
            json.WriteEndObject();
        }

        return stream.ToArray();
    }

    private OutboxReport? Read(string file)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(file));
            JsonElement root = doc.RootElement;
            string name = Path.GetFileName(file);
            return new OutboxReport
            {
                Id = name[FilePrefix.Length..^FileSuffix.Length],
                Title = Text(root, "title") ?? throw new InvalidDataException("no title"),
                Description = Text(root, "description") ?? throw new InvalidDataException("no description"),
                Details = Text(root, "details") ?? throw new InvalidDataException("no details"),
                CardId = Text(root, "cardId"),
                CreateAttempts = root.TryGetProperty("createAttempts", out JsonElement n) && n.TryGetInt32(out int attempts) ? attempts : 0,
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or InvalidOperationException)
        {
            string aside = file + UnreadableSuffix;
            try
            {
                File.Move(file, aside, overwrite: true);
                _log.Error($"Feedback report {Path.GetFileName(file)} could not be read ({ex.Message}); moved aside to {Path.GetFileName(aside)}");
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Feedback report {Path.GetFileName(file)} could not be read ({ex.Message}) nor moved aside ({moveEx.Message})");
            }

            return null;
        }
    }

    private static string? Text(JsonElement e, string property) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The file a report lives in.</summary>
    internal string FileOf(OutboxReport report) => PathOf(report);
}
