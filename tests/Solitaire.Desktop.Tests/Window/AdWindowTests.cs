/*
 * Plays one pass through the house ads in a real window and judges it by the game's printed lines
 * and by counting coloured pixels in screenshots. ConfigServer serves the remote configuration on
 * the loopback address, and the game is started with its URL. The test first checks the banner and
 * the lifted bar, then clicks New game, checks the interstitial, closes it and expects the deal
 * announced under it to be played. Click points and areas are worked out from the window size and
 * the banner size the game prints, so the steps depend on each other and must stay in order.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using static Solitaire.Desktop.Tests.Window.WindowDriver;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// The house ads in the real window: a local remote configuration gives an ad-free time of 0, the
/// banner lifts the bottom bar, and New game shows the interstitial, whose close starts the new deal.
/// Set SOLITAIRE_WINDOW_SHOTS to a folder to keep the two screenshots.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class AdWindowTests(XDisplay display) : IDisposable
{
    /// <summary>
    /// The size asked for on the command line must be the size the window gets; the test stops
    /// early otherwise.
    /// </summary>
    private const int Width = 540, Height = 960;

    /// <summary>The house ads' yellow.</summary>
    private static bool IsHouseYellow((byte R, byte G, byte B) p) => Picture.Near(p, 250, 194, 66, 12);

    private readonly TempFolder _temp = new();

    /// <summary>
    /// The two groups carry the banner's width and height, from which the test works out where the
    /// strip must be.
    /// </summary>
    [GeneratedRegex(@"^House banner house-banner loaded: (\d+) × (\d+) px$")]
    private static partial Regex BannerLoaded();

    [GeneratedRegex(@"^GameStarted Seed: (\d+)$")]
    private static partial Regex GameStarted();

    [Fact]
    public void With_no_ad_free_time_new_game_shows_the_interstitial_its_close_deals_the_new_game_and_the_banner_lifts_the_bar()
    {
        display.Require();
        // Started before the game, because the port in its URL is known only once the server
        // exists.
        using var server = new ConfigServer("{\"adfree\":0}");
        using GameProcess game = display.StartGame(_temp.File("data"), _temp.File("shots"), _temp.File("config"),
            ["--Mobile:EnableAds=true", "--RemoteConfig:Url=" + server.Url, "--HouseAds:LoadDelaySeconds=0.2", "--HouseAds:InterstitialSeconds=60",
             "--Window:Width=540", "--Window:Height=960"]);
        game.WaitForLine(FirstFrame(), StartTimeout);
        string window = display.FindWindow(game);
        (_, _, int w, int h) = display.Geometry(window);
        Assert.True((w, h) == (Width, Height), $"the test needs a {Width} × {Height} window; the display gave {w} × {h}");
        // Looked up without waiting: both requests must be printed by the time the window has been
        // found.
        Assert.Contains(game.Lines, l => l.StartsWith("House ad request: banner house-banner, color_bg=", StringComparison.Ordinal));
        Assert.Contains(game.Lines, l => l.StartsWith("House ad request: interstitial house-interstitial, color_bg=", StringComparison.Ordinal));

        Match banner = game.WaitForLine(BannerLoaded(), TimeSpan.FromSeconds(20));
        int bannerW = int.Parse(banner.Groups[1].Value, CultureInfo.InvariantCulture), bannerH = int.Parse(banner.Groups[2].Value, CultureInfo.InvariantCulture);
        game.WaitForLine(new Regex("^OnadLoaded$"), TimeSpan.FromSeconds(20));
        game.WaitForLine(new Regex("^Config loaded "), TimeSpan.FromSeconds(20));
        // Read after the configuration has been reported as loaded, so a second fetch up to that
        // point would fail here.
        Assert.Equal(1, server.Requests);

        // the banner: a yellow strip at the bottom middle, and the bar's buttons above it
        (Picture lifted, string liftedPath) = display.AwaitShot(game, window, p => IsHouseYellow(p[w / 2, h - 2]));
        Keep(liftedPath, "banner");
        // The strip is centred on the bottom edge: a 320 px banner in a 540 px window would start
        // at x = 110.
        var strip = new Rect((w - bannerW) / 2f, h - bannerH, bannerW, bannerH);
        // Sixty percent rather than all of it, so that pixels of other colours in the banner do
        // not fail the test.
        Assert.True(strip.Count(lifted, IsHouseYellow) > strip.Area * 0.6, "no banner at the bottom of the window");
        // Looks left of the strip, stopping 2 px short of it so that its edge is not counted.
        Assert.True(new Rect(0, h - bannerH, strip.X - 2, bannerH).Count(lifted, IsHouseYellow) == 0, "the banner is wider than its size");
        // the New game button, 55 units up: its pale face where the bar would have stood, and only above the banner
        float unit = MathF.Min(w / 540f, h / 960f);
        // The button's centre is 176 units left of the middle and 42 units above the bottom, plus
        // the lift of 55. At 540 × 960 a unit is 1 px and the point is (94, 863).
        Vector2 newGame = new(w / 2f - (176f * unit), h - ((55f + 42f) * unit));
        // Samples 50 px left of the centre, at (44, 863).
        Assert.True(IsButtonFace(lifted[(int)newGame.X - 50, (int)newGame.Y]), $"no New game button at {newGame} above the banner");
        // The same column 20 px above the bottom edge, at (44, 940). Yellow does not count as a
        // button face, so a banner reaching this far does not fail the check.
        Assert.False(IsButtonFace(lifted[(int)newGame.X - 50, h - (20 * (int)unit)]), "the bar still stands at the bottom");

        // New game: the interstitial covers the window with its offer and countdown
        int before = game.LineCount;
        display.Click(window, newGame);
        game.WaitForLine(new Regex("^Ad Opening$"), TimeSpan.FromSeconds(10), before);
        (Picture covered, string coveredPath) = display.AwaitShot(game, window, p => IsHouseYellow(p[w / 2, h / 2]));
        Keep(coveredPath, "interstitial");
        // At 540 × 960 this spans x 70 to 470 and y 340 to 620, the middle of the window.
        var offer = new Rect(w / 2f - (200 * unit), h / 2f - (140 * unit), 400 * unit, 280 * unit);
        Assert.True(offer.Count(covered, IsHouseYellow) > offer.Area / 2, "no offer in the middle of the window");
        // A strip at the left edge, x 0 to 43 and y 240 to 624, clear of the offer; nearly all of
        // it must be almost black.
        var table = new Rect(0, h * 0.25f, w * 0.08f, h * 0.4f);
        Assert.True(table.Count(covered, p => p.R < 30 && p.G < 40 && p.B < 30) > table.Area * 0.9, "the table is not covered");
        // At 540 × 960 this spans x 410 to 510 and y 20 to 68; the click that closes the ad goes
        // to its centre, (460, 44).
        var close = new Rect(w - (130 * unit), 20 * unit, 100 * unit, 48 * unit);
        Assert.True(close.Count(covered, Picture.IsWhite) > close.Area / 3, "no close button at the top right");
        Assert.True(close.Count(covered, p => p.R < 90 && p.G < 90) > 30, "the close button shows no caption");
        // The new deal is announced while the interstitial is still open; its seed is kept to
        // compare with the one announced after closing.
        int newSeed = int.Parse(game.WaitForLine(GameStarted(), TimeSpan.FromSeconds(5), before).Groups[1].Value, CultureInfo.InvariantCulture);

        // its close button, at the top right, ends it and the new deal is played
        int opened = game.LineCount;
        display.Click(window, new Vector2(w - (80 * unit), 44 * unit));
        game.WaitForLine(new Regex("^OnAdClosed$"), TimeSpan.FromSeconds(10), opened);
        // The seed must be the one announced under the ad: closing starts that deal and does not
        // draw another.
        Assert.Equal(newSeed, int.Parse(game.WaitForLine(GameStarted(), TimeSpan.FromSeconds(5), opened).Groups[1].Value, CultureInfo.InvariantCulture));
        display.WaitForTitle(window, newSeed);
        Picture after = display.AwaitScreenshot(game, window, p => !IsHouseYellow(p[w / 2, h / 2]));
        Assert.False(IsHouseYellow(after[w / 2, h / 2]), "the interstitial is still on screen");
        Assert.True(strip.Count(after, IsHouseYellow) > strip.Area * 0.6, "the banner went away with the interstitial");
    }

    /// <summary>A bar button's face: a pale tint of the table's colour, lighter than the table.</summary>
    private static bool IsButtonFace((byte R, byte G, byte B) p) => p.G > 110 && p.R > 70 && !IsHouseYellow(p);

    /// <summary>
    /// Does nothing unless the variable names a folder; the folder is created if missing, and
    /// pictures of an earlier run are overwritten.
    /// </summary>
    private static void Keep(string path, string name)
    {
        if (Environment.GetEnvironmentVariable("SOLITAIRE_WINDOW_SHOTS") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        File.Copy(path, Path.Combine(folder, "ads-" + name + ".png"), overwrite: true);
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>A remote configuration on 127.0.0.1 that answers every fetch with one JSON object.</summary>
    private sealed class ConfigServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly byte[] _answer;
        /// <summary>
        /// Raised by the serving task and read by the test's thread, hence the interlocked write
        /// and the volatile read.
        /// </summary>
        private int _requests;

        public ConfigServer(string json)
        {
            _answer = Encoding.UTF8.GetBytes(json);
            int port;
            // HttpListener needs a definite port, so a socket bound to port 0 lets the system pick
            // a free one; it is released at the end of the block so that the listener can take the
            // port.
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }

            // The path ends with a slash because HttpListener refuses a prefix without one.
            Url = $"http://127.0.0.1:{port}/config/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            // Serves in the background until Dispose closes the listener.
            _ = Task.Run(Serve);
        }

        public string Url { get; }

        public int Requests => Volatile.Read(ref _requests);

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException)
                {
                    // Closing the listener makes the pending wait throw, which is the normal end
                    // of the loop.
                    return;
                }

                // Counted before the answer goes out, so a client that has its answer is already
                // in the count.
                Interlocked.Increment(ref _requests);
                context.Response.ContentType = "application/json";
                await context.Response.OutputStream.WriteAsync(_answer);
                // Ends the answer; no length was set, so the client learns only from this that the
                // body is complete.
                context.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }
}
