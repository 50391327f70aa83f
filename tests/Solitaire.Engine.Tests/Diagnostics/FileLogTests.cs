/*
 * Exercises a log that appends to a file and a log that passes lines on to several others. The
 * file tests work through a real game.log in a temporary folder: they open the log, write to it
 * and read the bytes back from disk, in places while the log is still open. They cover moving an
 * oversized log aside, writing from several threads, and failures, where the log must go quiet and
 * give a reason instead of throwing.
 */
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Tests.Storage;

namespace Solitaire.Engine.Tests.Diagnostics;

/// <summary>
/// xUnit makes a new instance for every test case and disposes it afterwards, so no case sees
/// another's folder or leftover logs.
/// </summary>
public sealed class FileLogTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string LogPath => _folder.File("game.log");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The error text doubles as the assertion message, so a failed open reports its reason. The
    /// caller owns the returned log and disposes it.
    /// </summary>
    private FileLog OpenLog()
    {
        Assert.True(FileLog.TryOpen(LogPath, out FileLog log, out string? error), error);
        return log;
    }

    private static string[] ReadLines(string path)
    {
        // opened the way another program would read a live log: while the game still writes it
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        // Text ending in a newline splits into one empty piece too many, which the range drops:
        // "a\nb\n" gives "a", "b" and "". An unfinished last line would be dropped the same way.
        return reader.ReadToEnd().Split('\n')[..^1];
    }

    [Fact]
    public void Each_line_reaches_the_file_as_it_is_written_and_later_runs_append()
    {
        using (FileLog log = OpenLog())
        {
            log.Line("listen on game ready");
            // Read while the log is still open, so the line must already have left any buffer
            // rather than wait for Dispose.
            Assert.Equal(["listen on game ready"], ReadLines(LogPath));
            log.Error("Remote configuration fetch failed: timeout");
            log.Line("Config loaded 1,2,3 é ♠");
            Assert.Equal(
                ["listen on game ready", "ERROR Remote configuration fetch failed: timeout", "Config loaded 1,2,3 é ♠"],
                ReadLines(LogPath));
        }

        using (FileLog second = OpenLog()) second.Line("second run");
        // Three lines from the first run plus one from the second: opening again must not empty
        // the file.
        Assert.Equal(4, ReadLines(LogPath).Length);
        Assert.Equal("second run", ReadLines(LogPath)[3]);
        Assert.NotEqual(0xEF, File.ReadAllBytes(LogPath)[0]); // no byte-order mark at the start
    }

    // size of the existing log, and whether it is moved to game.log.1
    public static TheoryData<long, bool> RotationCases => new()
    {
        { 1000, false },
        { FileLog.RotateBytes, false },
        { FileLog.RotateBytes + 1, true },
    };

    /// <summary>
    /// The limit itself still fits: a log of exactly RotateBytes is appended to, and one byte more
    /// moves it aside.
    /// </summary>
    [Theory]
    [MemberData(nameof(RotationCases))]
    public void A_log_over_one_mebibyte_is_kept_as_the_single_older_log(long size, bool rotates)
    {
        // An older log is already there, so moving the current one must replace it, while a run
        // that moves nothing must leave its text alone.
        File.WriteAllText(LogPath + ".1", "the run before last");
        File.WriteAllBytes(LogPath, new byte[size]);

        using (FileLog log = OpenLog()) log.Line("new run");

        if (rotates)
        {
            Assert.Equal(["new run"], ReadLines(LogPath));
            Assert.Equal(size, new FileInfo(LogPath + ".1").Length);
        }
        else
        {
            // The line ends in a single "\n" on every platform, adding 8 bytes: 1000 becomes 1008.
            Assert.Equal(size + "new run\n".Length, new FileInfo(LogPath).Length);
            Assert.Equal("the run before last", File.ReadAllText(LogPath + ".1"));
        }

        Assert.Equal(["game.log", "game.log.1"], _folder.Names());
    }

    [Fact]
    public void Lines_written_from_many_threads_at_once_arrive_whole()
    {
        const int threads = 8, perThread = 400;
        string padding = new('.', 300);
        // The log is disposed before the file is read, so the 8 x 400 = 3200 lines are complete by
        // then.
        using (FileLog log = OpenLog())
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (int i = 0; i < perThread; i++)
                {
                    if (i % 2 == 0) log.Line($"t{t} i{i} {padding}");
                    else log.Error($"t{t} i{i} {padding}");
                }
            });
        }

        string[] lines = ReadLines(LogPath);
        Assert.Equal(threads * perThread, lines.Length);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string line in lines)
        {
            string body = line.StartsWith("ERROR ", StringComparison.Ordinal) ? line[6..] : line;
            // Long padding makes a torn or mixed line visible: if two writes ran into each other,
            // a line would no longer end in the full run of dots.
            Assert.EndsWith(" " + padding, body, StringComparison.Ordinal);
            // Thread and index make each body unique, so the right count with no repeats means
            // that nothing was lost or doubled.
            Assert.True(seen.Add(body), "written twice: " + line);
        }
    }

    public static TheoryData<string> UnopenablePaths => new() { "folder", "under a file" };

    [Theory]
    [MemberData(nameof(UnopenablePaths))]
    public void A_file_that_cannot_be_opened_gives_a_silent_log_and_the_reason(string kind)
    {
        string path = kind == "folder" ? _folder.Path : Path.Combine(_folder.File("plain-file"), "game.log");
        // A plain file stands where the path needs a folder, so game.log cannot be created below
        // it.
        if (kind != "folder") File.WriteAllText(_folder.File("plain-file"), "");

        Assert.False(FileLog.TryOpen(path, out FileLog log, out string? error));

        Assert.StartsWith($"Log file {path} could not be opened (", error, StringComparison.Ordinal);
        Assert.EndsWith("); logging to the console only", error, StringComparison.Ordinal);
        Assert.False(log.IsWriting);
        Assert.Equal(error, log.Failure);
        // Even after a failed open the caller gets a log it can write to and dispose without
        // checking, and these calls must not throw.
        log.Line("goes nowhere");
        log.Error("goes nowhere");
        log.Dispose();
    }

    [Fact]
    public void A_full_disk_stops_the_log_quietly_and_says_why()
    {
        if (!OperatingSystem.IsLinux()) return; // /dev/full refuses every write with "no space left on device"
        Assert.True(FileLog.TryOpen("/dev/full", out FileLog log, out string? error), error);

        // Opening succeeds and the trouble only comes with writing, so a failure here must end up
        // in Failure and not reach the caller as an exception.
        log.Line("does not fit");
        log.Error("nor this");

        Assert.False(log.IsWriting);
        Assert.StartsWith("Log file /dev/full could not be written (", log.Failure, StringComparison.Ordinal);
        Assert.EndsWith("); stopped writing to it", log.Failure, StringComparison.Ordinal);
        log.Dispose();
    }

    [Fact]
    public void Lines_after_dispose_are_dropped()
    {
        FileLog log = OpenLog();
        log.Line("kept");
        log.Dispose();
        log.Line("dropped");
        Assert.False(log.IsWriting);
        // The late line must neither throw nor open the file again, so only the first one is on
        // disk.
        Assert.Equal(["kept"], ReadLines(LogPath));
    }
}

public class TeeLogTests
{
    private sealed class ThrowingLog : ILog
    {
        public void Line(string text) => throw new IOException("disk gone");
        public void Error(string text) => throw new IOException("disk gone");
    }

    [Fact]
    public void Every_sink_gets_every_line_even_after_one_throws()
    {
        var first = new MemoryLog();
        var last = new MemoryLog();
        // The throwing log sits in the middle, so the last one gets its lines only if the
        // exception is caught for that log alone and the rest are still served.
        var tee = new TeeLog(first, new ThrowingLog(), last);

        tee.Line("plain");
        tee.Error("broken");

        Assert.Equal(["plain", "ERROR broken"], first.Lines);
        Assert.Equal(["plain", "ERROR broken"], last.Lines);
    }
}
