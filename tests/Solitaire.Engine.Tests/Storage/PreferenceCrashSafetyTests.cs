/*
 * Starts a separate writer program ten times on the same preference file, kills it after a varied
 * delay, and reopens the file with JsonPreferenceStore. RunAndKill returns the writer's first
 * output line and its error text; the test then compares the round numbers stored under "a", "b",
 * "c" and "k". The file is carried over from run to run, so rounds may only grow.
 */
using System.Diagnostics;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Storage;

namespace Solitaire.Engine.Tests.Storage;

/// <summary>
/// Kills a real process that rewrites the preference file in a tight loop, at varied moments, and
/// checks after each kill that the file holds the values of one whole write.
/// </summary>
public sealed class PreferenceCrashSafetyTests : IDisposable
{
    private const int Runs = 10;
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_a_file_from_one_whole_write()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Solitaire.PrefWriter.dll");
        Assert.True(File.Exists(writer), "the writer program is built beside the tests: " + writer);
        string prefs = _folder.File("preferences.json");
        // The fixed seed gives the same series of delays each time; Next(20, 201) yields 20 to 200
        // ms.
        var random = new Random(20240309);
        int lastRound = 0;

        for (int run = 0; run < Runs; run++)
        {
            int delayMs = random.Next(20, 201);
            (string ready, string errors) = RunAndKill(writer, prefs, delayMs);
            Assert.True(errors.Length == 0, $"run {run}: the writer reported: {errors}");
            Assert.StartsWith("ready ", ready, StringComparison.Ordinal);

            var log = new MemoryLog();
            // Opening comes before the folder check because it deletes a temp file the killed
            // writer may have left.
            JsonPreferenceStore store = JsonPreferenceStore.Open(prefs, log);
            Assert.True(log.Lines.Count == 0, $"run {run} (killed after {delayMs} ms): {string.Join(" | ", log.Lines)}");
            Assert.Equal(["preferences.json"], _folder.Names());

            int a = store.GetInt("a", 0);
            // A missing "b" reads as round 0 with no text after the bar, which covers a kill
            // before its first write.
            string b = store.GetString("b", "0|");
            int bRound = int.Parse(b[..b.IndexOf('|', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
            int c = store.GetInt("c", 0);
            int k = store.HasKey("k") ? ReadK(store) : 0;
            string state = $"run {run} (killed after {delayMs} ms): a={a} b={bRound} c={c} k={k}";
            // A whole write can fall between two keys of one round, so later keys may lag by one
            // round, never more. a=12, b=12, c=11, k=11 passes; a=12, b=11, c=12 fails because "c"
            // is ahead of "b".
            Assert.True(a >= bRound && bRound >= c && c >= k && k >= a - 1, state);
            // The bar plus 2000 characters must follow the round number.
            if (b != "0|") Assert.True(b.Length == b.IndexOf('|', StringComparison.Ordinal) + 2001, state + ": b was cut short");
            Assert.True(a >= lastRound, state + $": went back from round {lastRound}");
            lastRound = a;
        }

        // Guards against a test that passes without doing much: ten runs must get past round 10.
        Assert.True(lastRound > Runs, $"the writer only reached round {lastRound}");
    }

    // "k" alternates kinds: an integer in even rounds, a text in odd ones.
    private static int ReadK(JsonPreferenceStore store)
    {
        // -1 means the key holds no integer, so it must be a text. Callers check HasKey first,
        // because parsing the empty fallback would throw.
        int asInt = store.GetInt("k", -1);
        if (asInt >= 0)
        {
            Assert.True(asInt % 2 == 0, $"k={asInt} is stored as an integer in an odd round");
            return asInt;
        }

        int asText = int.Parse(store.GetString("k", ""), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(asText % 2 == 1, $"k={asText} is stored as a text in an even round");
        return asText;
    }

    /// <summary>
    /// Waits for the writer's first line before the delay starts, so start-up time does not count.
    /// Both streams are read from the start, which keeps a full pipe from blocking the child.
    /// </summary>
    private static (string Ready, string Errors) RunAndKill(string writer, string prefs, int delayMs)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(prefs);
        using Process process = Process.Start(start)!;
        Task<string> errors = process.StandardError.ReadToEndAsync();
        Task<string?> ready = process.StandardOutput.ReadLineAsync();
        bool started;
        bool stoppedByItself;
        try
        {
            started = ready.Wait(TimeSpan.FromSeconds(30));
            if (started) Thread.Sleep(delayMs);
            // Sampled before the kill, since afterwards it would be true either way.
            stoppedByItself = process.HasExited;
        }
        finally
        {
            process.Kill(); // SIGKILL: no finally blocks, no flushing in the child
            process.WaitForExit();
        }

        // Standard error closes only once the child is gone, so it is read after the kill.
        string errorText = errors.Result.Trim();
        Assert.True(started, "the writer did not start: " + errorText);
        Assert.False(stoppedByItself, "the writer stopped by itself: " + errorText);
        // The line is null when the writer closed its output without printing; the empty text then
        // fails the caller's "ready " check.
        return (ready.Result ?? "", errorText);
    }
}
