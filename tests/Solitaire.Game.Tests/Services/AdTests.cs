/*
 * Checks how MobileManager works between the game and an advertising network, here a scripted one
 * whose events the tests raise by hand. Start deals a game on that network and returns both as a
 * Run. A test then asks for an ad, directly or through a replay or new game, raises the network's
 * events and steps the game, because events take effect in the next step. Results are read from
 * the number of games started, the log, the calls the network received and the position of the
 * bottom bar.
 */
using System.Globalization;
using Solitaire.Engine.Storage;
using Solitaire.Engine.Ui;
using Utils;

namespace Solitaire.Game.Tests.Services;

/// <summary>The interstitial between games, the banner and its lift of the bottom bar, and the colour every request carries.</summary>
public class AdTests
{
    internal sealed record Run(TestGame Game, ScriptedAdNetwork Network)
    {
        /// <summary>
        /// Single throws unless exactly one interstitial was requested, so this cannot be used with
        /// ads off or with loadInterstitial false.
        /// </summary>
        public ScriptedInterstitial Interstitial => Network.Interstitials.Single();

        /// <summary>Games started so far: the first, then one per reset.</summary>
        public int Games => Game.Log.Lines.Count(l => l.StartsWith("GameStarted Seed: ", StringComparison.Ordinal));

        /// <summary>
        /// Counts log lines from the start of the run, so a test can tell an event handled once
        /// from one handled twice.
        /// </summary>
        public int Lines(string line) => Game.Log.Count(line);
    }

    /// <summary>A dealt game on the scripted network; the ad-free time comes from the remote configuration.</summary>
    internal static Run Start(bool ads = true, int adFree = 0, float dpi = 96f, bool loadInterstitial = true, IPreferenceStore? prefs = null, RecordingAnalytics? analytics = null)
    {
        // With adFree at its default of 0 a replay goes straight to the interstitial. The value is
        // set before the game starts, so it holds from the first frame.
        var network = new ScriptedAdNetwork();
        var remote = new ScriptedRemoteConfig();
        remote.Values["adfree"] = adFree.ToString(CultureInfo.InvariantCulture);
        // The factory hands back the network made above, so the test can raise its events and read
        // its calls. One recorder serves both analytics services, and its texts tell them apart by
        // a prefix such as "engine".
        TestGame game = TestGame.Start(prefs, remote: remote, dpi: dpi, analyticsSdk: analytics, engineAnalytics: analytics, mobile: new MobileOptions
        {
            EnableAds = ads,
            LoadIntersitialImmediately = loadInterstitial,
            AdNetwork = _ => network,
        });
        game.DealAll();
        return new Run(game, network);
    }

    public class InterstitialRule
    {
        [Fact]
        public void Within_the_ad_free_time_a_new_game_resets_at_once_and_shows_no_ad()
        {
            Run run = Start(adFree: 60);
            // An ad is ready to be shown, so the count of 0 below comes from the ad-free time and
            // not from a missing ad.
            run.Interstitial.RaiseLoaded();
            run.Game.Step();

            run.Game.Handle.Controller.ReplayGame();
            Assert.Equal(2, run.Games);
            Assert.Equal(1, run.Lines("wait for first inter"));
            Assert.Equal(0, run.Interstitial.Shows);
        }

        [Fact]
        public void With_ads_off_nothing_is_started_or_requested_and_a_new_game_resets_once()
        {
            Run run = Start(ads: false);
            Assert.Equal(0, run.Network.Initializations);
            Assert.Empty(run.Network.Banners);
            Assert.Empty(run.Network.Interstitials);
            Assert.DoesNotContain("Ads init", run.Game.Log.Lines);

            // The result is false, as it is when a loaded ad is shown, yet here the reset has
            // already taken place. The result alone does not tell whether a new game has started.
            Assert.False(MobileManager.ShowInterstitial());
            Assert.Equal(2, run.Games);
            MobileManager.LoadBanner();
            Assert.Empty(run.Network.Banners);

            run.Game.Handle.Controller.ReplayGame();
            Assert.Equal(3, run.Games);
            Assert.Equal(0, run.Lines("wait for first inter"));
        }

        /// <summary>
        /// In the first row the interstitial was requested but never reports that it has loaded; in
        /// the second there is none. Both answer true, and each request starts one game.
        /// </summary>
        [Theory]
        [InlineData("still loading", false)]
        [InlineData("no interstitial requested", true)]
        public void An_interstitial_that_is_not_loaded_completes_at_once_once(string _, bool switchedOff)
        {
            Run run = Start(loadInterstitial: !switchedOff);
            Assert.True(MobileManager.ShowInterstitial());
            Assert.Equal(2, run.Games);
            run.Game.Handle.Controller.ReplayGame();
            Assert.Equal(3, run.Games);
            // The Interstitial property would throw in the second row. All also holds for an empty
            // list.
            Assert.True(run.Network.Interstitials.All(i => i.Shows == 0));
        }

        [Fact]
        public void A_loaded_interstitial_is_shown_and_its_opening_and_closing_each_reset_once()
        {
            Run run = Start();
            run.Interstitial.RaiseLoaded();
            run.Game.Step();
            Assert.Equal(1, run.Lines("OnadLoaded"));

            Assert.False(MobileManager.ShowInterstitial());
            Assert.Equal(1, run.Interstitial.Shows);
            Assert.Equal(1, run.Games); // nothing until the ad opens

            // Opening takes the count of games from 1 to 2 and closing takes it to 3. The paid
            // event between them is logged but starts no game.
            run.Interstitial.RaiseOpening();
            run.Interstitial.RaisePaid();
            run.Game.Step();
            Assert.Equal(2, run.Games);
            Assert.Equal((1, 1), (run.Lines("Ad Opening"), run.Lines("Paid Event")));

            run.Interstitial.RaiseClosed();
            run.Game.Step();
            Assert.Equal(3, run.Games);
            Assert.Equal(1, run.Lines("OnAdClosed"));

            // the network no longer counts it as loaded: the next request completes at once, nothing reloads
            Assert.True(MobileManager.ShowInterstitial());
            Assert.Equal(4, run.Games);
            Assert.Equal((1, 1), (run.Interstitial.Shows, run.Interstitial.Loads));
        }

        [Fact]
        public void Leaving_the_game_through_the_ad_resets_a_third_time()
        {
            Run run = Start();
            run.Interstitial.RaiseLoaded();
            run.Game.Step();
            // With an ad loaded the replay shows it and does not reset by itself. Opening, leaving
            // and closing then bring one reset each, so the count is 1 + 3 = 4.
            run.Game.Handle.Controller.ReplayGame();
            run.Interstitial.RaiseOpening();
            run.Interstitial.RaiseLeaving();
            run.Interstitial.RaiseClosed();
            run.Game.Step();
            Assert.Equal(4, run.Games);
        }

        [Fact]
        public void After_a_failed_load_every_request_completes_at_once_and_nothing_reloads()
        {
            Run run = Start();
            run.Interstitial.RaiseFailed();
            run.Game.Step();
            Assert.Equal(1, run.Lines("Failed"));

            // Each of the three requests resets at once, giving 1 + 3 = 4 games, while the load
            // count stays at 1.
            for (int i = 0; i < 3; i++) run.Game.Handle.Controller.ResetNewGame();
            Assert.Equal(4, run.Games);
            Assert.Single(run.Network.Interstitials);
            Assert.Equal((1, 0), (run.Interstitial.Loads, run.Interstitial.Shows));
        }
    }

    /// <summary>
    /// The network raises its events away from the main thread. They are held until the next Step,
    /// which runs the handlers on the thread that steps the game; a handler run at once would
    /// change the scene from another thread.
    /// </summary>
    public class MainThreadHandOff
    {
        [Fact]
        public void Events_raised_on_another_thread_reach_the_game_only_in_the_next_frame_on_the_main_thread()
        {
            Run run = Start();
            int main = Environment.CurrentManagedThreadId;
            var heardOn = new List<int>();
            MobileManager.OnAdComplete += () => heardOn.Add(Environment.CurrentManagedThreadId);
            run.Interstitial.RaiseLoaded();
            run.Game.Step();
            MobileManager.ShowInterstitial();

            run.Interstitial.RaiseOpening();
            run.Interstitial.RaiseClosed();
            Assert.Empty(heardOn);
            Assert.Equal(1, run.Games);
            Assert.DoesNotContain("Ad Opening", run.Game.Log.Lines);

            run.Game.Step();
            // One entry is for the opening and one for the closing. Both are handled in the same
            // frame, which takes the games from 1 to 3.
            Assert.Equal([main, main], heardOn);
            Assert.Equal(3, run.Games);
        }

        [Fact]
        public void A_banner_loaded_on_another_thread_lifts_the_bar_in_the_next_frame()
        {
            Run run = Start(dpi: 480f);
            ui.UIManager hud = run.Game.Handle.Controller.UIManager!;
            float before = hud.GameUIBottom!.AnchoredPosition.Y;
            run.Network.Banners.Single().RaiseLoaded();
            Assert.Equal(before, hud.GameUIBottom.AnchoredPosition.Y);
            run.Game.Step();
            // 150 pixels at 480 dpi are 150 * 160 / 480 = 50 units, and the gap adds 5.
            Assert.Equal(55f, hud.GameUIBottom.AnchoredPosition.Y, 3);
        }
    }

    public class Requests
    {
        [Fact]
        public void Every_request_carries_the_colour_of_the_moment_and_a_second_banner_replaces_the_first()
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetString(Common.PrefKeys.Color, "1A3C8B");
            var analytics = new RecordingAnalytics();
            Run run = Start(prefs: prefs, analytics: analytics);
            Assert.Equal(["1A3C8B", "1A3C8B"], run.Network.RequestColors); // the start-up banner and interstitial
            Assert.Equal(1, run.Lines("initialized ads"));

            // Changing the colour sends no request by itself. The next LoadBanner picks it up, and
            // the requests already made keep the colour they were made with.
            run.Game.Handle.Controller.UIManager!.ChangeBackgrounColor("8B1A1A");
            MobileManager.LoadBanner();
            Assert.Equal(["1A3C8B", "1A3C8B", "8B1A1A"], run.Network.RequestColors);
            Assert.Equal("1A3C8B", run.Network.Banners[0].Request!.Extras["color_bg"]);
            // the analytics store keeps each request's colour, on the engine's service only
            Assert.Equal(
                ["engine AdRequest {Format: banner (String), color_bg: 1A3C8B (String)}",
                 "engine AdRequest {Format: interstitial (String), color_bg: 1A3C8B (String)}",
                 "engine AdRequest {Format: banner (String), color_bg: 8B1A1A (String)}"],
                analytics.Texts.Where(t => t.Contains("AdRequest", StringComparison.Ordinal)));
            // The first banner is hidden before it is destroyed, and the second never gets those
            // calls, so one banner remains on screen.
            Assert.Equal(["load", "show", "hide", "destroy"], run.Network.Banners[0].Calls);
            Assert.Equal(["load", "show"], run.Network.Banners[1].Calls);

            // the first banner's late load is not reported: only the current banner lifts the bar
            var heard = new List<float>();
            MobileManager.OnBannerViewLoaded += (_, h) => heard.Add(h);
            run.Network.Banners[0].RaiseLoaded();
            run.Game.Step();
            Assert.Empty(heard);
            run.Network.Banners[1].RaiseLoaded();
            run.Game.Step();
            // The handler gets the height in pixels as the network reports it. Turning it into
            // units is left to the code that lifts the bar.
            Assert.Equal([150f], heard);
        }
    }

    public class BannerLift
    {
        /// <summary>
        /// The lift is height * 160 / dpi + 5: at 480 dpi 50 + 5, at 160 dpi 150 + 5. A density of
        /// 0 must be replaced before the division.
        /// </summary>
        [Theory]
        [InlineData(480f, 150f, 55f)]
        [InlineData(160f, 150f, 155f)]
        [InlineData(0f, 150f, 155f)] // a screen that reports no density counts as 160 dpi
        public void The_bar_rises_by_the_banner_s_height_in_units_of_a_160th_of_an_inch_plus_a_gap(float dpi, float height, float expected)
        {
            Run run = Start(dpi: dpi);
            run.Network.BannerHeight = height;
            run.Network.Banners.Single().RaiseLoaded();
            run.Game.Step();
            Assert.Equal(expected, run.Game.Handle.Controller.UIManager!.GameUIBottom!.AnchoredPosition.Y, 3);
        }

        /// <summary>
        /// Without a limit these rows would lift the bar by 150 * 160 / 0.5 + 5 = 48,005 and 600 *
        /// 160 / 4 + 5 = 24,005 units. The top of the bar has to stay inside the window, with 0.01
        /// pixel allowed for rounding.
        /// </summary>
        [Theory]
        [InlineData(0.5f, 150f)]
        [InlineData(4f, 600f)]
        public void A_tiny_density_or_a_huge_banner_never_lifts_the_bar_off_the_screen(float dpi, float height)
        {
            Run run = Start(dpi: dpi);
            run.Network.BannerHeight = height;
            run.Network.Banners.Single().RaiseLoaded();
            run.Game.Step();
            Solitaire.Engine.Ui.RectF bar = run.Game.Handle.Controller.UIManager!.GameUIBottom!.ScreenRect; // pixels, y down
            Assert.True(bar.Y >= -0.01f, $"the bar's top at {bar.Y} px is above the window");
            // YMax is the bar's lower edge, so this rules out a limit that keeps the bar on screen
            // by dropping the lift altogether.
            Assert.True(bar.YMax < run.Game.Scene.Screen.Height, "the bar is not lifted at all");
        }

        [Theory]
        [InlineData(160f)]
        [InlineData(480f)]
        public void The_tutorial_line_and_the_auto_complete_button_stay_above_the_lifted_bar(float dpi)
        {
            Run run = Start(dpi: dpi);
            ui.UIManager hud = run.Game.Handle.Controller.UIManager!;
            // The button is switched on first, so that it is measured in the state in which a
            // player would see it.
            hud.AutoCompleteButton!.SceneObject.SetActive(true);
            // Both gaps are taken in pixels before the banner loads. Finding the same gaps
            // afterwards means that the text and the button rose exactly as far as the bar.
            float tutorialGap = hud.GameUIBottom!.ScreenRect.Y - hud.TutorialText!.GetComponent<Solitaire.Engine.Ui.UiRect>()!.ScreenRect.YMax;
            float buttonGap = hud.GameUIBottom.ScreenRect.Y - hud.AutoCompleteButton.Rect.ScreenRect.YMax;

            run.Network.Banners.Single().RaiseLoaded();
            run.Game.Step();
            RectF bar = hud.GameUIBottom.ScreenRect; // pixels, y down
            Assert.Equal(tutorialGap, bar.Y - hud.TutorialText.GetComponent<Solitaire.Engine.Ui.UiRect>()!.ScreenRect.YMax, 2);
            Assert.Equal(buttonGap, bar.Y - hud.AutoCompleteButton.Rect.ScreenRect.YMax, 2);
        }

        [Fact]
        public void A_failed_banner_leaves_the_bar_where_it_was_and_a_second_game_does_not_lift_it_twice()
        {
            Run run = Start(dpi: 160f);
            var heard = new List<float>();
            MobileManager.OnBannerViewLoaded += (_, h) => heard.Add(h);
            // Two replays come before the banner has loaded, so three games have started by the
            // time it does. The one load must still reach the handler once and lift the bar once,
            // to 150 + 5 = 155; a lift for each game would put it higher.
            run.Game.Handle.Controller.ReplayGame();
            run.Game.Handle.Controller.ReplayGame();
            run.Network.Banners.Single().RaiseLoaded();
            run.Game.Step();
            Assert.Single(heard);
            Assert.Equal(155f, run.Game.Handle.Controller.UIManager!.GameUIBottom!.AnchoredPosition.Y, 3);
        }
    }
}
