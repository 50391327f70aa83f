/*
 * Provokes errors from the board server that echo the request, then searches the logs and the data
 * folder for the key and the token. A first run meets one failure for each kind of request and a
 * timeout before it delivers its reports; a second run uses a wrong key. The assertions before the
 * search prove that those failures did happen, since without them the search would show nothing.
 */
using System.Text;
using Solitaire.Engine.Diagnostics;
using Solitaire.Tests.Shared;
using Utils;

namespace Solitaire.Game.Tests.Feedback;

public class SecretTests : FeedbackFixture
{
    [Fact]
    public void No_byte_of_the_key_or_the_token_reaches_the_log_or_a_file_while_the_service_echoes_requests_in_its_errors()
    {
        Assert.True(FileLog.TryOpen(Path.Combine(DataFolder, "game.log"), out FileLog file, out string? error), error);
        // Set before Start, and shorter than the 2 s delay below, so that the delayed card request
        // ends without an answer.
        Timeout = TimeSpan.FromSeconds(0.5);
        int cards = 0;
        // every kind of request fails once, echoing the request, headers and all; a card's second try times out
        var failedOnce = new HashSet<string>();
        Server.Fault = r =>
        {
            // For "/1/cards/" the split gives "", "1", "cards" and "", so index 2 names the
            // resource and the kind is "POST cards".
            string kind = r.Method + " " + r.Path.Split('/')[2];
            // An attachment path also ends in its own word, which gives it a kind, and so a
            // failure, apart from the cards.
            if (r.Path.EndsWith("/attachments", StringComparison.Ordinal)) kind = "attach";
            // The first card request raises the counter to 1 and falls through to the 429; the
            // second makes it 2 and gets the delayed answer.
            if (r.Line == "POST /1/cards/" && ++cards == 2) return new BoardFault(502, ActFirst: true, Delay: TimeSpan.FromSeconds(2));
            return failedOnce.Add(kind) ? new BoardFault(kind == "attach" ? 500 : 429, RetryAfterSeconds: 1) : null;
        };
        FeedbackRun run = Start(log: file);
        run.Manager.SendReport("2024-03-05 09:05", "first");
        run.Pass(60f);
        run.SendWithKeys("second, through the panel");
        run.RunUntil(() => OutboxFiles().Length == 0 && Server.Cards.Count >= 2, "the delivery");
        FeedbackRun wrong = Start(SecretKey + "-wrong", SecretToken, log: file);
        wrong.Pass(30f); // its 401 answers echo the wrong header
        // The log file is closed before its bytes are read below.
        file.Dispose();

        Assert.Contains(Server.Requests, r => r.Authorization == Server.ExpectedAuthorization);
        Assert.Contains(run.Log.Lines, l => l.Contains(" failed: 429", StringComparison.Ordinal));
        Assert.Contains(wrong.Log.Lines, l => l.Contains("Listing the boards failed: 401", StringComparison.Ordinal));
        Assert.Contains(run.Log.Lines, l => l.Contains("Creating the card failed: no answer", StringComparison.Ordinal));
        string[] files = Directory.GetFiles(DataFolder, "*", SearchOption.AllDirectories);
        Assert.Contains(Path.Combine(DataFolder, "game.log"), files);
        // The third string is a piece that the key and the token share, so a value that is only
        // partly masked is caught too.
        foreach (string secret in new[] { SecretKey, SecretToken, "5ecret" })
        {
            byte[] bytes = Encoding.UTF8.GetBytes(secret);
            foreach (string f in files) Assert.True(File.ReadAllBytes(f).AsSpan().IndexOf(bytes) < 0, $"{secret} in {f}");
            Assert.DoesNotContain(run.Log.Lines.Concat(wrong.Log.Lines), l => l.Contains(secret, StringComparison.Ordinal));
        }
    }
}
