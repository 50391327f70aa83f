/*
 * Checks that JsonPreferenceStore keeps integer and text preferences across reopens, moves an
 * unreadable file aside, skips bad entries and writes without making the caller wait for the disk.
 * The test classes derive from Fixture, whose Open flushes earlier stores before reading the file
 * again, so one test can act as several program runs in a row. A typical test writes values or a
 * hand-made file, opens a store, then compares its values, the folder's names and the log lines.
 * Since a write may reach the disk later, Flush, Dispose or Open must come before the file is read
 * directly.
 */
using System.Globalization;
using System.Text.Json;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Storage;

namespace Solitaire.Engine.Tests.Storage;

public static class JsonPreferenceStoreTests
{
    /// <summary>
    /// A temp folder for preferences.json, a memory log and a fixed clock for moved-aside names. Each
    /// <see cref="Open"/> is a new run: the stores of the runs before it have written everything.
    /// </summary>
    public abstract class Fixture : IDisposable
    {
        /// <summary>
        /// Month, day, hour, minute and second are single digits, so the moved-aside names also
        /// prove zero padding: hour 7 must appear as 07. The value stays the same for a whole test,
        /// which lets two bad files compete for one name.
        /// </summary>
        protected static readonly DateTime Stamp = new(2024, 3, 9, 7, 5, 2);

        /// <summary>
        /// Stores opened through Open, kept until Dispose because each later Open flushes them
        /// again.
        /// </summary>
        private readonly List<JsonPreferenceStore> _runs = [];

        protected TempFolder Folder { get; } = new();
        protected MemoryLog Log { get; } = new();
        protected string PrefPath => Folder.File("preferences.json");

        /// <summary>
        /// Stores are disposed before the folder, since a store with a write still pending needs
        /// the folder to exist.
        /// </summary>
        public void Dispose()
        {
            foreach (JsonPreferenceStore store in _runs) store.Dispose();
            Folder.Dispose();
            GC.SuppressFinalize(this);
        }

        /// <summary>
        /// Without the flush, the new store could read the file before an earlier store had written
        /// its latest value. Stores opened directly through JsonPreferenceStore.Open are not
        /// tracked here, so tests that use them flush or dispose for themselves.
        /// </summary>
        protected JsonPreferenceStore Open()
        {
            foreach (JsonPreferenceStore store in _runs) store.Flush();
            JsonPreferenceStore opened = JsonPreferenceStore.Open(PrefPath, Log, () => Stamp);
            _runs.Add(opened);
            return opened;
        }
    }

    public class RoundTrip : Fixture
    {
        /// <summary>
        /// The fallbacks passed when reading differ from the stored values, so a lost entry shows
        /// up as the fallback: "sound" must give 0, not 7, and "blank" must give the empty text,
        /// not "?".
        /// </summary>
        [Fact]
        public void Values_survive_a_reopen_and_the_file_has_the_documented_shape()
        {
            JsonPreferenceStore store = Open();
            store.SetInt("sound", 1);
            store.SetString("color", "254A2D");
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetString("", "empty key");
            store.SetString("odd", "quote \" backslash \\ newline \n tab \t é ♠ 漢 \u0001");
            store.SetString("blank", "");
            // Overwrites the 1 set at the start; both the reopened store and the parsed file must
            // hold 0.
            store.SetInt("sound", 0);

            JsonPreferenceStore again = Open();
            Assert.Equal(0, again.GetInt("sound", 7));
            Assert.Equal("254A2D", again.GetString("color", "?"));
            Assert.Equal(int.MinValue, again.GetInt("min", 0));
            Assert.Equal(int.MaxValue, again.GetInt("max", 0));
            Assert.Equal("empty key", again.GetString("", "?"));
            Assert.Equal("quote \" backslash \\ newline \n tab \t é ♠ 漢 \u0001", again.GetString("odd", "?"));
            Assert.Equal("", again.GetString("blank", "?"));
            Assert.False(again.HasKey("never"));
            Assert.Empty(Log.Lines);
            // No temporary file may stay behind once the writes are done.
            Assert.Equal(["preferences.json"], Folder.Names());

            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(PrefPath));
            JsonElement root = doc.RootElement;
            Assert.Equal(1, root.GetProperty("version").GetInt32());
            Assert.Equal(0, root.GetProperty("ints").GetProperty("sound").GetInt32());
            Assert.Equal("254A2D", root.GetProperty("texts").GetProperty("color").GetString());
        }

        /// <summary>
        /// A key holds one kind at a time: setting "k" to 5 drops its text, and setting "j" to a
        /// text drops its 3. Both directions are tried, first in memory and then after a reopen,
        /// because a leftover entry in the file's other section would bring the old kind back.
        /// </summary>
        [Fact]
        public void Writing_one_kind_removes_the_other_in_memory_and_on_disk()
        {
            JsonPreferenceStore store = Open();
            store.SetString("k", "text");
            store.SetInt("k", 5);
            Assert.Equal("fallback", store.GetString("k", "fallback"));
            Assert.Equal(5, store.GetInt("k", 0));

            store.SetInt("j", 3);
            store.SetString("j", "now a text");
            JsonPreferenceStore again = Open();
            Assert.Equal(5, again.GetInt("k", 0));
            Assert.Equal("fallback", again.GetString("k", "fallback"));
            Assert.Equal("now a text", again.GetString("j", ""));
            Assert.Equal(-1, again.GetInt("j", -1));
            Assert.True(again.HasKey("j"));
        }

        /// <summary>
        /// Opening must create neither the file nor an error line. The three missing parent folders
        /// have to be made by the first write, which is why the path is nested.
        /// </summary>
        [Fact]
        public void An_absent_file_is_an_empty_store_and_nothing_is_written_until_a_value_is()
        {
            string nested = Path.Combine(Folder.Path, "not", "yet", "there", "preferences.json");
            using JsonPreferenceStore store = JsonPreferenceStore.Open(nested, Log);
            Assert.False(store.HasKey("sound"));
            Assert.Equal(4, store.GetInt("sound", 4));
            Assert.False(File.Exists(nested));
            Assert.Empty(Log.Lines);

            store.SetInt("sound", 1);
            // The next line reads the file through a second store, so the write has to be finished
            // by now.
            store.Flush();
            Assert.Equal(1, JsonPreferenceStore.Open(nested, Log).GetInt("sound", 0));
        }

        /// <summary>
        /// A number formatted with the current culture would come out as ~1234567 instead of
        /// -1234567, which is not valid JSON. Reading happens under the same culture, so parsing is
        /// covered too.
        /// </summary>
        [Fact]
        public void Numbers_are_written_and_read_the_same_under_a_culture_with_other_signs()
        {
            // The invariant culture is read-only; only a clone lets its signs be changed.
            var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            culture.NumberFormat.NegativeSign = "~";
            culture.NumberFormat.PositiveSign = "#";
            culture.NumberFormat.NumberDecimalSeparator = ",";
            culture.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo before = CultureInfo.CurrentCulture;
            CultureInfo.CurrentCulture = culture;
            try
            {
                JsonPreferenceStore store = Open();
                store.SetInt("negative", -1234567);
                store.SetInt("large", 1234567);
                store.Flush();
                string text = File.ReadAllText(PrefPath);
                Assert.Contains("\"negative\":-1234567", text, StringComparison.Ordinal);
                Assert.Contains("\"large\":1234567", text, StringComparison.Ordinal);
                Assert.Equal(-1234567, Open().GetInt("negative", 0));
            }
            finally
            {
                // Put back even when an assertion fails, so code that runs later on this thread
                // does not inherit the odd signs.
                CultureInfo.CurrentCulture = before;
            }
        }
    }

    public class UnreadableFile : Fixture
    {
        /// <summary>
        /// Each row gives a label, the file's content and the reason expected in the log. Line and
        /// byte positions count from 1: the truncated text is 30 bytes long, so its error is at
        /// byte 31, just past the end, while "sound=1" fails on its first byte.
        /// </summary>
        public static TheoryData<string, string, string> Cases => new()
        {
            { "empty", "", "the file is empty" },
            { "blank", " \n\t ", "the file is empty" },
            { "truncated", "{\"version\":1,\"ints\":{\"sound\":1", "not valid JSON at line 1, byte 31" },
            { "not json", "sound=1", "not valid JSON at line 1, byte 1" },
            { "array", "[1,2]", "the top level is not an object" },
            { "null", "null", "the top level is not an object" },
            { "no version", "{\"ints\":{}}", "no \"version\" number" },
            { "text version", "{\"version\":\"1\"}", "no \"version\" number" },
            { "newer version", "{\"version\":2,\"ints\":{}}", "version 2 is not 1" },
        };

        /// <summary>
        /// The bad file is renamed with its content untouched, and no new preferences.json appears,
        /// because an empty store has nothing to write. The log must hold exactly one line, naming
        /// both paths and the reason.
        /// </summary>
        [Theory]
        [MemberData(nameof(Cases))]
        public void Is_moved_aside_with_one_error_line_and_the_store_starts_empty(string name, string content, string reason)
        {
            File.WriteAllText(PrefPath, content);

            JsonPreferenceStore store = Open();

            string moved = PrefPath + ".corrupt-20240309070502";
            Assert.False(store.HasKey("sound"), name);
            Assert.Equal(["preferences.json.corrupt-20240309070502"], Folder.Names());
            Assert.Equal(content, File.ReadAllText(moved));
            Assert.Equal(
                [$"ERROR Preference file {PrefPath} could not be read ({reason}); moved it to {moved} and started from the defaults"],
                Log.Lines);
        }

        /// <summary>
        /// Both bad files get the same time stamp from the fixed clock, so the second needs the
        /// suffix -2 to leave the first one intact.
        /// </summary>
        [Fact]
        public void The_store_keeps_working_after_a_bad_file_and_a_second_one_in_the_same_second_gets_its_own_name()
        {
            File.WriteAllText(PrefPath, "first bad");
            Open().SetInt("sound", 1);
            // This Open also flushes the store above. With nothing left to write, the flush inside
            // the third Open cannot replace the "second bad" text before it is read.
            Assert.Equal(1, Open().GetInt("sound", 0));

            File.WriteAllText(PrefPath, "second bad");
            JsonPreferenceStore store = Open();

            Assert.Equal(0, store.GetInt("sound", 0));
            Assert.Equal("first bad", File.ReadAllText(PrefPath + ".corrupt-20240309070502"));
            Assert.Equal("second bad", File.ReadAllText(PrefPath + ".corrupt-20240309070502-2"));
            Assert.Equal(2, Log.Lines.Count);
        }
    }

    /// <summary>A readable file with some entries of the wrong kind: those are skipped, the rest is kept.</summary>
    public class BadEntries : Fixture
    {
        /// <summary>
        /// Each row gives a label, the file's content and the problems in the order they stand in
        /// the file. Every content keeps "played_seeds" and "color" readable, and all but the
        /// non-object section keep "sound" 0 and "play" 7, because the test checks those values for
        /// each row. 2147483648 is one above int.MaxValue. In the last row, the value with its
        /// quotes is 502 characters long, and the log shows the first 60: a quote and 59 x's.
        /// </summary>
        public static TheoryData<string, string, string[]> Cases => new()
        {
            {
                "an integer stored as a text",
                "{\"version\":1,\"ints\":{\"sound\":0,\"tutorial\":\"x\",\"play\":7},\"texts\":{\"played_seeds\":\"0,1,64076\",\"color\":\"112233\"}}",
                ["\"ints\" entry \"tutorial\" is \"x\", not a 32-bit integer"]
            },
            {
                "integers too large, fractional and null",
                "{\"version\":1,\"ints\":{\"big\":2147483648,\"sound\":0,\"half\":1.5,\"play\":7,\"none\":null},\"texts\":{\"played_seeds\":\"0,1,64076\",\"color\":\"112233\"}}",
                [
                    "\"ints\" entry \"big\" is 2147483648, not a 32-bit integer",
                    "\"ints\" entry \"half\" is 1.5, not a 32-bit integer",
                    "\"ints\" entry \"none\" is null, not a 32-bit integer",
                ]
            },
            {
                "texts stored as a number and an object",
                "{\"version\":1,\"ints\":{\"sound\":0,\"play\":7},\"texts\":{\"vibrate\":5,\"played_seeds\":\"0,1,64076\",\"name\":{\"a\":1},\"color\":\"112233\"}}",
                ["\"texts\" entry \"vibrate\" is 5, not a text", "\"texts\" entry \"name\" is {\"a\":1}, not a text"]
            },
            {
                "one key of both kinds keeps the integer",
                "{\"version\":1,\"ints\":{\"sound\":0,\"play\":7},\"texts\":{\"played_seeds\":\"0,1,64076\",\"sound\":\"1\",\"color\":\"112233\"}}",
                ["\"texts\" entry \"sound\" is also an integer; kept the integer"]
            },
            {
                "a section that is not an object",
                "{\"version\":1,\"ints\":[1,2],\"texts\":{\"played_seeds\":\"0,1,64076\",\"color\":\"112233\"}}",
                ["\"ints\" is [1,2], not an object"]
            },
            {
                "a long bad value is cut in the log",
                "{\"version\":1,\"ints\":{\"sound\":0,\"tutorial\":\"" + new string('x', 500) + "\",\"play\":7},\"texts\":{\"played_seeds\":\"0,1,64076\",\"color\":\"112233\"}}",
                ["\"ints\" entry \"tutorial\" is \"" + new string('x', 59) + "… (502 characters), not a 32-bit integer"]
            },
        };

        /// <summary>
        /// Unlike an unreadable file, a file with bad entries stays in place under its own name,
        /// and the log gets one line per problem with nothing else between them.
        /// </summary>
        [Theory]
        [MemberData(nameof(Cases))]
        public void Are_skipped_with_a_line_each_and_every_readable_entry_is_kept(string name, string content, string[] problems)
        {
            File.WriteAllText(PrefPath, content);

            JsonPreferenceStore store = Open();

            Assert.Equal(["preferences.json"], Folder.Names());
            Assert.Equal(problems.Select(p => $"ERROR Preference file {PrefPath}: {p}; skipped it"), Log.Lines);
            Assert.Equal("0,1,64076", store.GetString("played_seeds", "lost"));
            Assert.Equal("112233", store.GetString("color", "lost"));
            // Tied to the row's label: only the label starting with "a section" expects the
            // integers to be gone, so renaming that row breaks the check below.
            bool intsLost = name.StartsWith("a section", StringComparison.Ordinal);
            Assert.Equal(intsLost ? (-1, -1) : (0, 7), (store.GetInt("sound", -1), store.GetInt("play", -1)));
            // "tutorial" is never stored as a valid integer in these rows, and its bad value must
            // not turn up as a text either.
            Assert.Equal(-1, store.GetInt("tutorial", -1));
            Assert.Equal("unset", store.GetString("tutorial", "unset"));
        }

        /// <summary>
        /// A write puts out the store's whole content, not just the changed key, so the skipped
        /// "tutorial" entry vanishes while "play" and "played_seeds" are carried over.
        /// </summary>
        [Fact]
        public void The_next_write_leaves_a_clean_file_with_the_kept_entries()
        {
            File.WriteAllText(PrefPath, "{\"version\":1,\"ints\":{\"tutorial\":\"x\",\"play\":7},\"texts\":{\"played_seeds\":\"0,1,64076\"}}");
            Open().SetInt("sound", 1);
            // Drops the line about "tutorial" from the first load, so that the log afterwards
            // shows only what the second load reports.
            Log.Clear();

            JsonPreferenceStore again = Open();
            Assert.Empty(Log.Lines);
            Assert.Equal((1, 7, "0,1,64076"), (again.GetInt("sound", 0), again.GetInt("play", 0), again.GetString("played_seeds", "")));
            Assert.False(again.HasKey("tutorial"));
        }

        /// <summary>
        /// The first ReportedBadEntries problems get a line each, and one last line counts the rest
        /// of the 500. "play" stands after the bad entries, so finding 7 proves that reading goes
        /// on once the line limit is reached.
        /// </summary>
        [Fact]
        public void Many_bad_entries_give_a_bounded_number_of_lines()
        {
            string ints = string.Join(",", Enumerable.Range(0, 500).Select(i => $"\"k{i}\":\"x\""));
            File.WriteAllText(PrefPath, "{\"version\":1,\"ints\":{" + ints + ",\"play\":7}}");

            JsonPreferenceStore store = Open();

            Assert.Equal(7, store.GetInt("play", 0));
            Assert.Equal(JsonPreferenceStore.ReportedBadEntries + 1, Log.Lines.Count);
            Assert.Equal($"ERROR Preference file {PrefPath}: skipped {500 - JsonPreferenceStore.ReportedBadEntries} more entries of the wrong kind", Log.Lines[^1]);
        }

        /// <summary>
        /// The version is still 1 here; only the extra "comment" field is new, and it is ignored
        /// without a log line. A file with version 2 is moved aside instead.
        /// </summary>
        [Fact]
        public void A_file_of_a_newer_layout_with_extra_fields_still_loads()
        {
            File.WriteAllText(PrefPath, "{\"version\":1,\"ints\":{\"sound\":1},\"texts\":{},\"comment\":[true]}");
            Assert.Equal(1, Open().GetInt("sound", 0));
            Assert.Empty(Log.Lines);
        }
    }

    public class Writing : Fixture
    {
        /// <summary>
        /// While the first write is held, two more values are set. They must go out as one second
        /// write, so three sets give two contents: the first with "sound" 1, the second with
        /// "sound" 0 and the seeds.
        /// </summary>
        [Fact]
        public void A_write_does_not_wait_for_the_disk_and_writes_made_meanwhile_go_out_together()
        {
            // Declared before the store, so it is disposed after it and the store never outlives
            // the disk it writes to.
            using var disk = new HeldDisk();
            using JsonPreferenceStore store = JsonPreferenceStore.Open(PrefPath, Log, () => Stamp, disk.Write);
            store.SetInt("sound", 1);
            // The first write must have begun before more values are set, or all three could be
            // joined into one write and the count of two would fail.
            Assert.True(disk.Started.Wait(TimeSpan.FromSeconds(10)), "the first write never began");

            // the disk is held in the middle of the first write: further writes return at once and are read back
            var writes = new Thread(() =>
            {
                store.SetInt("sound", 0);
                store.SetString("played_seeds", "0,1,64076");
            })
            { IsBackground = true };
            // The sets run on their own thread so that a blocking one fails the Join instead of
            // hanging the test. The Join gives up after 10 seconds, well before the held write
            // lets itself go after 30.
            writes.Start();
            Assert.True(writes.Join(TimeSpan.FromSeconds(10)), "a write waited for the disk");
            Assert.Equal((0, "0,1,64076"), (store.GetInt("sound", 9), store.GetString("played_seeds", "")));
            // The held write has not reached AtomicFile.Write yet, so the values read back above
            // can only come from memory.
            Assert.False(File.Exists(PrefPath));

            disk.Release();
            store.Flush();
            Assert.Equal(2, disk.Contents.Count);
            Assert.Contains("\"sound\":1", disk.Contents[0], StringComparison.Ordinal);
            Assert.Contains("\"sound\":0", disk.Contents[1], StringComparison.Ordinal);
            Assert.Contains("\"played_seeds\":\"0,1,64076\"", disk.Contents[1], StringComparison.Ordinal);
            JsonPreferenceStore reread = JsonPreferenceStore.Open(PrefPath, Log);
            Assert.Equal((0, "0,1,64076"), (reread.GetInt("sound", 9), reread.GetString("played_seeds", "")));
            Assert.Empty(Log.Lines);
        }

        /// <summary>
        /// Sets 501 values without a Flush, so Dispose alone must get the last one out. That value
        /// is the numbers 0 to 499 joined by commas; the writes before it may be merged.
        /// </summary>
        [Fact]
        public void Dispose_leaves_the_last_value_of_a_quick_run_of_writes_on_disk()
        {
            var store = JsonPreferenceStore.Open(PrefPath, Log);
            for (int i = 0; i <= 500; i++) store.SetString("played_seeds", string.Join(",", Enumerable.Range(0, i)));
            store.Dispose();

            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(PrefPath));
            Assert.Equal(string.Join(",", Enumerable.Range(0, 500)), doc.RootElement.GetProperty("texts").GetProperty("played_seeds").GetString());
            Assert.Equal(["preferences.json"], Folder.Names());
        }

        /// <summary>A disk whose first write waits until the test lets it go; it records every content written.</summary>
        private sealed class HeldDisk : IDisposable
        {
            /// <summary>
            /// Stays set once released, so only writes that start before the release wait and later
            /// ones pass straight through.
            /// </summary>
            private readonly ManualResetEventSlim _release = new();

            public ManualResetEventSlim Started { get; } = new();

            public List<string> Contents { get; } = [];

            /// <summary>
            /// Passed to the store in place of its normal disk write. The content is recorded
            /// before Started is set, so a test that has seen Started can count on it being in the
            /// list.
            /// </summary>
            public void Write(string path, ReadOnlySpan<byte> content)
            {
                // The span is turned into a string because it cannot be kept after the call
                // returns.
                lock (Contents) Contents.Add(System.Text.Encoding.UTF8.GetString(content));
                Started.Set();
                // The time limit keeps a failed test from blocking forever: the store is disposed
                // before this disk, so no one else might release the write.
                _release.Wait(TimeSpan.FromSeconds(30));
                AtomicFile.Write(path, content);
            }

            public void Release() => _release.Set();

            public void Dispose()
            {
                // Frees a write that is still waiting before the event it waits on is disposed.
                _release.Set();
                _release.Dispose();
                Started.Dispose();
            }
        }

        /// <summary>
        /// Opening must delete the half-written temp file without reading it or logging anything.
        /// Reading it would fail, as its JSON breaks off inside a key.
        /// </summary>
        [Fact]
        public void A_stale_temp_file_from_a_crash_is_deleted_and_the_last_whole_write_loads()
        {
            JsonPreferenceStore first = Open();
            first.SetInt("sound", 1);
            first.Flush(); // the write is done before the crash leaves its half-written temp file
            File.WriteAllText(AtomicFile.TempPathFor(PrefPath), "{\"version\":1,\"ints\":{\"sou");

            Assert.Equal(1, Open().GetInt("sound", 0));
            Assert.Equal(["preferences.json"], Folder.Names());
            Assert.Empty(Log.Lines);
        }

        /// <summary>
        /// Three failed writes in a row give one log line, and a successful write re-arms the
        /// report, so the next failure gives a second line. Values set during the failures stay
        /// readable in memory.
        /// </summary>
        [Fact]
        public void A_refused_write_is_logged_once_per_failure_and_the_value_lives_on_in_memory()
        {
            JsonPreferenceStore store = Open();
            store.SetInt("sound", 1);
            store.Flush();
            // A folder where the temporary file must go makes every write fail, even for root.
            string blocker = AtomicFile.TempPathFor(PrefPath);
            Directory.CreateDirectory(blocker);

            store.SetInt("sound", 0);
            store.Flush();
            store.SetString("color", "112233");
            store.Flush();
            store.SetInt("music", 1);
            store.Flush();

            Assert.Equal(0, store.GetInt("sound", 9));
            Assert.Equal("112233", store.GetString("color", ""));
            string error = Assert.Single(Log.Lines);
            Assert.StartsWith($"ERROR Preference file {PrefPath} could not be written (", error, StringComparison.Ordinal);
            Assert.EndsWith("); keeping the value in memory", error, StringComparison.Ordinal);
            // The refused writes left the last good file alone, so it still holds 1 while memory
            // holds 0. A separate log keeps this read out of the line counts.
            Assert.Equal(1, JsonPreferenceStore.Open(PrefPath, new MemoryLog()).GetInt("sound", 9));

            Directory.Delete(blocker);
            // One write after the blocker is gone carries everything missed before it: "sound" 0,
            // "color" and "music" all reach the disk along with "volume".
            store.SetInt("volume", 5);
            store.Flush();
            JsonPreferenceStore reread = JsonPreferenceStore.Open(PrefPath, new MemoryLog());
            Assert.Equal(0, reread.GetInt("sound", 9));
            Assert.Equal("112233", reread.GetString("color", ""));
            Assert.Equal(1, reread.GetInt("music", 0));

            Directory.CreateDirectory(blocker);
            store.SetInt("volume", 6);
            store.Flush();
            Assert.Equal(2, Log.Lines.Count);
        }
    }
}
