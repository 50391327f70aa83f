/*
 * Checks that a ReportOutbox keeps its reports on disk. One outbox fills a folder, stray files are
 * put beside its reports, and further outboxes opened on the same folder must load what is left.
 * Each run has a folder of its own in the temp path, and Dispose deletes it.
 */
using Solitaire.Engine.Diagnostics;
using Utils;

namespace Solitaire.Game.Tests.Feedback;

public sealed class OutboxTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "solitaire-outbox-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    /// <summary>
    /// Directory.Delete throws when the folder is missing, so a test here has to have made it
    /// exist.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Reports_come_back_in_order_with_their_progress_and_an_unreadable_file_is_moved_aside()
    {
        var outbox = new ReportOutbox(_folder, _log);
        // Both reports carry the same time, so the time alone cannot give the order checked below.
        var t = new DateTime(2024, 3, 5, 8, 5, 0, DateTimeKind.Utc);
        OutboxReport a = outbox.Add("2024-03-05 09:05", "first\nwith a line", "Play Count :\t\t\t1\n", t);
        OutboxReport b = outbox.Add("2024-03-05 09:05", "second", "Play Count :\t\t\t2\n", t);
        b.CardId = "card9";
        b.CreateAttempts = 1;
        outbox.Save(b);
        File.WriteAllText(Path.Combine(_folder, "report-00000000-broken.json"), "{ not json");
        File.WriteAllText(outbox.FileOf(a) + ".tmp", "a write that never finished");
        // This name belongs to no report, while the .tmp above lies beside a finished one. Load
        // has to clear both.
        string orphan = Path.Combine(_folder, "report-20240305-080500-000-9999.json.tmp");
        File.WriteAllText(orphan, "a first write that never finished");

        var again = new ReportOutbox(_folder, _log);
        Assert.Equal(2, again.Load());
        Assert.Equal(
            [("first\nwith a line", "Play Count :\t\t\t1\n", null, 0), ("second", "Play Count :\t\t\t2\n", "card9", 1)],
            again.Waiting.Select(r => (r.Description, r.Details, r.CardId, r.CreateAttempts)));
        Assert.True(File.Exists(Path.Combine(_folder, "report-00000000-broken.json" + ReportOutbox.UnreadableSuffix)));
        Assert.Contains(_log.Lines, l => l.StartsWith("ERROR Feedback report report-00000000-broken.json could not be read", StringComparison.Ordinal));
        Assert.False(File.Exists(outbox.FileOf(a) + ".tmp") || File.Exists(orphan));

        again.Remove(again.Waiting[0]);
        // A wrong count from Load gives an empty list, so the comparison fails on the count as
        // well as on the text.
        Assert.Equal(["second"], new ReportOutbox(_folder, _log) is var third && third.Load() == 1 ? third.Waiting.Select(r => r.Description) : []);
    }
}
