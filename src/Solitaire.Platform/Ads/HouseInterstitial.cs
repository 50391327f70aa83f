/*
 * Runs a full-screen house ad from request to close. The ad half, HouseInterstitial, marks itself
 * loaded on the network's event thread; Show, on the main thread, uses up that load, builds the
 * view the first time and opens it. The view half counts down by the scene clock and sends each
 * way of closing through Finish, which hides it and calls back Finished on the ad. Events from
 * Show and Finished are queued on the network's event thread, so listeners hear them there in the
 * order raised.
 */
using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;

namespace Solitaire.Platform.Ads;

/// <summary>
/// A house interstitial. It loads once per request; once shown it no longer counts as loaded. While
/// on screen it covers the window, takes every press and counts down to closing by itself; its close
/// button and Esc close it at once, and a press on the offer leaves for it, then closes.
/// </summary>
internal sealed class HouseInterstitial : IInterstitialAd
{
    /// <summary>What a house ad earns: nothing.</summary>
    public static readonly AdValue HouseValue = new(0, "USD");

    private readonly HouseAdNetwork _network;
    private readonly string _unitId;
    /// <summary>
    /// Built by the first Show, then reused with new texts by later ones; null until then.
    /// </summary>
    private HouseInterstitialView? _view;
    /// <summary>
    /// Set on the event thread by Arrived and cleared on the main thread by Show, hence volatile.
    /// </summary>
    private volatile bool _loaded;
    private volatile bool _destroyed;
    private int _shows;

    public HouseInterstitial(HouseAdNetwork network, string unitId)
    {
        _network = network;
        _unitId = unitId;
    }

    public event Action? Closed;
    public event Action? Loaded;
    public event Action? Opening;
    public event Action? LeavingApplication;
    public event Action<string>? FailedToLoad;
    public event Action<AdValue>? Paid;

    public bool Showing => _view is { Showing: true };

    internal HouseInterstitialView? View => _view;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        _network.Request("interstitial", _unitId, request, Arrived);
    }

    private void Arrived()
    {
        if (_destroyed) return;
        if (_network.Settings.FailInterstitial)
        {
            // Invoked directly, since Arrived already runs on the event thread; Show and Finished
            // go through Raise instead.
            FailedToLoad?.Invoke("no house ad to show");
            return;
        }

        // Set before Loaded is raised, so a listener that asks IsLoaded at once can get true.
        _loaded = true;
        Loaded?.Invoke();
    }

    public bool IsLoaded() => _loaded && !_destroyed;

    public void Show()
    {
        if (!IsLoaded() || Showing) return;
        // One load pays for one show; another needs a new LoadAd to arrive.
        _loaded = false;
        _view ??= HouseInterstitialView.Build(_network, this);
        // Two consecutive turns give both offers: with a deal set, the first show has the deal as
        // headline and the hint second, and the next show swaps them. With no deal yet, both are
        // the hint.
        _view.Open(_network.Offer(_shows), _network.Offer(_shows + 1), _network.Settings.InterstitialSeconds);
        _shows++;
        _network.Showing(this);
        Action? opening = Opening;
        Action<AdValue>? paid = Paid;
        _network.Raise(opening);
        // Raise skips a null handler, but this lambda is never null, so Paid needs its own check.
        // The local keeps the handler read here, even if the listener unsubscribes before the
        // event thread gets to it.
        if (paid is not null) _network.Raise(() => paid(HouseValue));
    }

    /// <summary>The view closed (main thread); <paramref name="leaving"/> when the player took the offer.</summary>
    internal void Finished(bool leaving)
    {
        _network.Showing(null);
        // Queued before Closed, so a listener learns that the player took the offer before it
        // hears of the close.
        if (leaving) _network.Raise(LeavingApplication);
        _network.Raise(Closed);
    }

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        if (_view is not null)
        {
            // Finished doesn't run on this path, so the network's reference to the ad on screen is
            // cleared here.
            if (_view.Showing) _network.Showing(null);
            _network.Scene.Destroy(_view.SceneObject);
        }
    }
}

/// <summary>The interstitial on screen: a dimmed cover, a card with the offers, a countdown and a close button.</summary>
internal sealed class HouseInterstitialView : Component
{
    private static readonly Color4 Cover = new(0.02f, 0.04f, 0.03f, 0.94f);
    private static readonly Color4 CardColor = new(0.98f, 0.76f, 0.26f, 1f);
    private static readonly Color4 CardText = new(0.16f, 0.1f, 0.02f, 1f);
    private static readonly Color4 Soft = new(1f, 1f, 1f, 0.8f);

    private HouseInterstitial _ad = null!;
    private HouseAdNetwork _network = null!;
    private UiLabel _caption = null!;
    private UiLabel _headline = null!;
    private UiLabel _second = null!;
    private UiLabel _countdown = null!;
    private UiButton _close = null!;
    /// <summary>
    /// Indexed by whole seconds left, from 0 to the full duration.
    /// </summary>
    private string[] _countdownTexts = [];
    private float _closesAt;
    /// <summary>
    /// The second now on the label; -1 makes the next ShowCountdown write it.
    /// </summary>
    private int _shownSeconds = -1;

    public bool Showing { get; private set; }

    /// <summary>Seconds still shown on the countdown; -1 when closed.</summary>
    public int SecondsLeft => Showing ? _shownSeconds : -1;

    internal UiButton CloseButton => _close;

    internal string Headline => _headline.Text;

    /// <summary>
    /// The component is added before its labels exist, so the fields are filled in here one by one;
    /// the canvas ends inactive until Open.
    /// </summary>
    public static HouseInterstitialView Build(HouseAdNetwork network, HouseInterstitial ad)
    {
        UiCanvas canvas = UiBuilder.Canvas(network.Scene, "HouseInterstitial", HouseAdNetwork.InterstitialOrder);
        HouseInterstitialView view = canvas.SceneObject.AddComponent<HouseInterstitialView>();
        view._ad = ad;
        view._network = network;
        UiBuilder.Panel(canvas, "Cover", UiLayout.Fill(), Cover);
        view._caption = UiBuilder.Label(canvas, "Caption", "", UiLayout.At(UiLayout.TopLeft, new Vector2(200f, 40f), new Vector2(24f, -24f)), 20f, Soft, TextAlign.Left);
        view._countdown = UiBuilder.Label(canvas, "Countdown", "", UiLayout.At(UiLayout.Top, new Vector2(200f, 40f), new Vector2(0f, -24f)), 22f, Soft);
        view._caption.ShrinkToFit = true;
        view._close = UiBuilder.Button(canvas, "CloseButton", "", UiLayout.At(UiLayout.TopRight, new Vector2(120f, 52f), new Vector2(-20f, -18f)), Color4.White, view.CloseNow, fontSize: 22f, textColor: CardText);
        view._close.Label!.ShrinkToFit = true;

        UiButton offer = UiBuilder.Button(canvas, "Offer", null, UiLayout.Centered(new Vector2(440f, 320f)), CardColor, view.TakeOffer, cornerRadius: 28f);
        view._headline = UiBuilder.Label(offer, "Headline", "", UiLayout.At(UiLayout.Middle, new Vector2(400f, 80f), new Vector2(0f, 50f)), 44f, CardText, bold: true);
        view._headline.ShrinkToFit = true;
        view._second = UiBuilder.Label(offer, "Second", "", UiLayout.At(UiLayout.Middle, new Vector2(400f, 50f), new Vector2(0f, -50f)), 28f, CardText);
        view._second.ShrinkToFit = true;
        canvas.SceneObject.SetActive(false);
        return view;
    }

    /// <summary>Shows the offers for <paramref name="seconds"/>, every text in the language of the moment.</summary>
    public void Open(string headline, string second, int seconds)
    {
        // Zero or a negative setting still gives one second on screen.
        seconds = Math.Max(1, seconds);
        _caption.Text = _network.Texts(HouseAdKeys.Caption);
        _close.Label!.Text = _network.Texts(HouseAdKeys.Close);
        _close.Tooltip = _network.Texts(HouseAdKeys.CloseTip);
        // the countdown's texts are made before it runs, so its frames make none
        _countdownTexts = new string[seconds + 1];
        // For 5 seconds this makes six texts, 0 to 5.
        for (int i = 0; i <= seconds; i++) _countdownTexts[i] = _network.Text(HouseAdKeys.ClosesIn, i);

        _headline.Text = headline;
        _second.Text = second;
        _closesAt = Scene.Clock.RealTime + seconds;
        // Reset because the view is reused: a new run may start on the number the last one ended
        // with, and its text must still be written.
        _shownSeconds = -1;
        Showing = true;
        SceneObject.SetActive(true);
        ShowCountdown();
    }

    protected override void OnFrame()
    {
        if (!Showing) return;
        if (Scene.Input.GetKeyDown(Key.Escape))
        {
            Finish(leaving: false);
            return;
        }

        if (Scene.Clock.RealTime >= _closesAt)
        {
            Finish(leaving: false);
            return;
        }

        ShowCountdown();
    }

    /// <summary>
    /// Rounds the time left up and asks for the next frame just past the turn of the second. With
    /// 4.2 s left it shows 5 and asks for a frame in 0.202 s, when about 3.998 s are left and 4 is
    /// due. At 1 the requested frame falls after the closing time, so OnFrame closes the ad.
    /// </summary>
    private void ShowCountdown()
    {
        float left = _closesAt - Scene.Clock.RealTime;
        // The clamp keeps the index inside the prepared texts if rounding in the clock arithmetic
        // lands just outside.
        int whole = Math.Clamp((int)MathF.Ceiling(left), 0, _countdownTexts.Length - 1);
        // wake when the shown second turns over
        Scene.RequestFrameAfter(MathF.Max(0f, left - (whole - 1)) + 0.002f);
        // Comes after the frame request, so an unchanged number still leaves a wake-up scheduled.
        if (whole == _shownSeconds) return;
        _shownSeconds = whole;
        _countdown.Text = _countdownTexts[whole];
    }

    private void CloseNow() => Finish(leaving: false);

    private void TakeOffer() => Finish(leaving: true);

    private void Finish(bool leaving)
    {
        // Only the first close of a show counts, so Finished runs once even if a press and the
        // timeout meet.
        if (!Showing) return;
        // Cleared before Finished, so the ad no longer counts as showing when its Closed event is
        // queued.
        Showing = false;
        SceneObject.SetActive(false);
        _ad.Finished(leaving);
    }
}
