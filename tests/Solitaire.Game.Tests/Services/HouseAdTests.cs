using System.Diagnostics;
using solitaire;
using Solitaire.Engine;
using Solitaire.Engine.Input;
using Solitaire.Engine.Ui;
using Solitaire.Platform.Ads;
using Utils;

namespace Solitaire.Game.Tests.Services;

/// <summary>The game's own house ads in the real scene: loads on a worker thread, the banner at the bottom, the interstitial's cover.</summary>
public class HouseAdTests
{
    private sealed record House(TestGame Game, HouseAdNetwork Network)
    {
        public int Games => Game.Log.Lines.Count(l => l.StartsWith("GameStarted Seed: ", StringComparison.Ordinal));

        /// <summary>Steps frames until <paramref name="done"/> holds; the loads finish on another thread meanwhile.</summary>
        /// <summary>Frames until <paramref name="done"/>; with <paramref name="holdTime"/> they take hardly any game time, so a countdown read after the wait still shows its start.</summary>
        public void StepUntil(Func<bool> done, string what, bool holdTime = false)
        {
            var waited = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), $"{what} did not happen");
                Thread.Sleep(5); // real time for the network's thread between two frames
                if (holdTime) Game.Scene.Step(default, 0.001f);
                else Game.Step();
            }
        }

        public SceneObject? Object(string name) => Game.Scene.FindObject(name);

        public bool Loaded => Game.Log.Count("OnadLoaded") == 1;
    }

    private static House Start(HouseAdSettings settings, float dpi = 160f, int width = 540, int height = 960)
    {
        HouseAdNetwork? network = null;
        var remote = new ScriptedRemoteConfig();
        remote.Values["adfree"] = "0";
        TestGame game = TestGame.Start(remote: remote, width: width, height: height, dpi: dpi, mobile: new MobileOptions
        {
            AdNetwork = scene => network = new HouseAdNetwork(scene, settings, () => 64076),
        });
        game.DealAll();
        return new House(game, network!);
    }

    private static readonly HouseAdSettings Quick = new() { LoadDelaySeconds = 0f, InterstitialSeconds = 3 };

    // The bar rises by the banner's height in 1/160 inch, in canvas units: it clears the banner while
    // the HUD is drawn at least at the screen's density, so the denser screen gets the larger window.
    [Theory]
    [InlineData(160f, 540, 960, 320f, 50f)]
    [InlineData(240f, 810, 1440, 480f, 75f)]
    [InlineData(0f, 540, 960, 320f, 50f)]
    public void The_banner_loads_and_sits_at_the_bottom_middle_at_its_size_times_the_density(float dpi, int windowWidth, int windowHeight, float width, float height)
    {
        House house = Start(Quick, dpi, windowWidth, windowHeight);
        Assert.Contains("House ad request: banner house-banner, color_bg=254A2D", house.Game.Log.Lines);
        Assert.Contains("House ad request: interstitial house-interstitial, color_bg=254A2D", house.Game.Log.Lines);
        house.StepUntil(() => house.Object("HouseBanner")!.ActiveSelf, "the banner's load");
        house.Game.Step();

        UiRect strip = house.Object("Banner")!.GetComponent<UiRect>()!;
        RectF px = strip.ScreenRect;
        Assert.Equal((width, height), (px.Width, px.Height));
        Assert.Equal(house.Game.Scene.Screen.Height, px.YMax, 2);
        Assert.Equal(house.Game.Scene.Screen.Width / 2f, px.X + (px.Width / 2f), 2);
        Assert.Equal("Daily deal #64076", house.Object("Offer")!.GetComponent<UiLabel>()!.Text);

        // the bar sits above it
        RectF bar = house.Game.Handle.Controller.UIManager!.GameUIBottom!.ScreenRect;
        Assert.True(bar.YMax <= px.Y, $"the bottom bar ends at {bar.YMax} px, below the banner's top at {px.Y} px");
    }

    [Fact]
    public void The_interstitial_covers_the_table_holds_back_its_keys_and_closes_with_Esc()
    {
        House house = Start(Quick);
        house.StepUntil(() => house.Loaded, "the interstitial's load");
        var player = new Play.PlayerDriver(house.Game);

        house.Game.Handle.Controller.ReplayGame();
        house.StepUntil(() => house.Games == 2, "the opening's reset", holdTime: true);
        Assert.True(MobileManager.InterstitialOnScreen);
        Assert.Equal("Closes in 3", house.Object("Countdown")!.GetComponent<UiLabel>()!.Text);
        house.Game.DealAll();

        // a tap on DA, which would go up to a foundation, lands on the cover
        TapCard(house, player, "DA");
        Assert.Equal(0, house.Game.Table.topPos.Count(t => t!.GetComponent<Selectable>()!.Value > 0));

        house.Game.Step(1, new InputSnapshot { KeysDown = default(KeySet).With(Key.N) });
        Assert.False(house.Game.Handle.Controller.UIManager!.NewGamePanel!.SceneObject.ActiveSelf, "N asked for a new game under the ad");

        house.Game.Step(1, new InputSnapshot { KeysDown = default(KeySet).With(Key.Escape) });
        Assert.False(MobileManager.InterstitialOnScreen);
        house.StepUntil(() => house.Games == 3, "the closing's reset");
        Assert.Equal(1, house.Game.Log.Count("OnAdClosed"));

        house.Game.DealAll();
        TapCard(house, player, "DA");
        Assert.Equal(1, house.Game.Table.topPos.Count(t => t!.GetComponent<Selectable>()!.Value > 0));
    }

    // language, the interstitial's caption, its close button, its tooltip, the countdown's start, the banner's offer
    [Theory]
    [InlineData("English", "House ad", "Close", "Close the ad (Esc)", "Closes in 3", "Daily deal #64076")]
    [InlineData("German", "Eigenwerbung", "Schließen", "Werbung schließen (Esc)", "Schließt in 3", "Spiel des Tages #64076")]
    [InlineData("Turkish", "Kendi reklamımız", "Kapat", "Reklamı kapat (Esc)", "3 sn sonra kapanır", "Günün oyunu #64076")]
    public void The_ads_speak_the_language_of_the_moment_they_are_filled(string language, string caption, string close, string tip, string countdown, string offer)
    {
        House house = Start(Quick with { LoadDelaySeconds = 0.2f });
        house.Game.Handle.Controller.Localization!.SetCurrentLanguage(language);
        house.StepUntil(() => house.Loaded && house.Object("HouseBanner")!.ActiveSelf, "the loads");
        house.Game.Handle.Controller.ReplayGame();
        house.StepUntil(() => house.Games == 2, "the opening's reset", holdTime: true);

        Transform cover = house.Object("HouseInterstitial")!.Transform;
        T OnCover<T>(string name) where T : Component => Enumerable.Range(0, cover.ChildCount).Select(i => cover.GetChild(i).SceneObject)
            .Single(o => o.Name == name).GetComponent<T>()!;
        UiButton closeButton = OnCover<UiButton>("CloseButton");
        Assert.Equal(
            (caption, close, tip, offer),
            (OnCover<UiLabel>("Caption").Text, closeButton.Label!.Text, closeButton.Tooltip, house.Object("Offer")!.GetComponent<UiLabel>()!.Text));
        // the seconds left depend on how long the worker took to open the ad; the words do not
        string pattern = "^" + System.Text.RegularExpressions.Regex.Escape(countdown).Replace("3", "[1-5]", StringComparison.Ordinal) + "$";
        Assert.Matches(pattern, OnCover<UiLabel>("Countdown").Text);
    }

    private static void TapCard(House house, Play.PlayerDriver player, string card)
    {
        player.Tap(player.ScreenOf(house.Game.Table.GetCard(card)!.Transform.Position));
        house.Game.StepSeconds(0.5f);
    }

    [Fact]
    public void A_steady_frame_with_the_banner_up_and_the_countdown_running_allocates_nothing()
    {
        House house = Start(Quick with { InterstitialSeconds = 30 });
        house.StepUntil(() => house.Loaded && house.Object("HouseBanner")!.ActiveSelf, "the loads");
        house.Game.Handle.Controller.ReplayGame();
        house.StepUntil(() => house.Games == 2, "the opening's reset", holdTime: true);
        house.Game.DealAll();
        house.Game.StepSeconds(3f);
        var list = new Solitaire.Engine.Rendering.RenderList();

        void Frame()
        {
            house.Game.Step();
            house.Game.Scene.Render(list);
        }

        // just after the countdown turns over, so the measured frames stay inside one second
        UiLabel countdown = house.Object("Countdown")!.GetComponent<UiLabel>()!;
        string shown = countdown.Text;
        while (ReferenceEquals(shown, countdown.Text)) Frame();
        Frame();
        Assert.Equal(0, TestGame.FewestBytesAllocated(10, Frame));
        Assert.True(MobileManager.InterstitialOnScreen);
    }

    [Fact]
    public void The_interstitial_closes_by_itself_when_its_countdown_ends()
    {
        // three seconds of countdown: the opening's event comes from the network's thread, and must
        // not arrive so late that the closing comes in the same frame
        House house = Start(Quick with { InterstitialSeconds = 3 });
        house.StepUntil(() => house.Loaded, "the interstitial's load");
        house.Game.Handle.Controller.ReplayGame();
        house.StepUntil(() => house.Games == 2, "the opening's reset", holdTime: true);
        Assert.True(MobileManager.InterstitialOnScreen);
        house.StepUntil(() => !MobileManager.InterstitialOnScreen, "the countdown's end");
        house.StepUntil(() => house.Games == 3, "the closing's reset");
        Assert.Equal(1, house.Game.Log.Count("Paid Event"));
    }

    [Fact]
    public void Events_come_on_the_network_s_own_thread()
    {
        House house = Start(Quick);
        IInterstitialAd ad = house.Network.CreateInterstitial("probe");
        string? thread = null;
        ad.Loaded += () => thread = Thread.CurrentThread.Name;
        ad.LoadAd(new AdRequest().AddExtra(MobileManager.ColorExtra, "123456"));
        house.StepUntil(() => thread is not null, "the probe's load");
        Assert.Equal("House ad events", thread);
        Assert.Contains("House ad request: interstitial probe, color_bg=123456", house.Game.Log.Lines);
    }

    [Fact]
    public void Failing_loads_leave_the_bar_down_and_every_new_game_completes_at_once()
    {
        House house = Start(Quick with { FailBanner = true, FailInterstitial = true });
        house.StepUntil(() => house.Game.Log.Count("Failed") == 1, "the interstitial's failure");
        house.StepUntil(() => house.Game.Log.Lines.Contains("House banner house-banner failed to load"), "the banner's failure");
        Assert.False(house.Object("HouseBanner")!.ActiveSelf);
        Assert.Equal(0f, house.Game.Handle.Controller.UIManager!.GameUIBottom!.AnchoredPosition.Y);

        Assert.True(MobileManager.ShowInterstitial());
        Assert.Equal(2, house.Games);
        Assert.Null(house.Object("HouseInterstitial"));
    }
}
