/*
 * Puts a house ad strip in the scene and reports its loading. The constructor builds an inactive
 * canvas; LoadAd sends a request through the network, which calls Arrived on its event thread
 * after the delay. Arrived posts the view's change to the main thread, where the loaded flag joins
 * the flag set by Show and Hide to decide whether the canvas is active. HouseBannerFit, on the
 * same scene object, resizes strip and text when the canvas scale or screen density changes.
 */
using System.Globalization;
using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;

namespace Solitaire.Platform.Ads;

/// <summary>
/// A house banner: a strip at the bottom middle of the window, hidden until an ad has loaded and the
/// view is shown. Made, shown, hidden and destroyed on the main thread.
/// </summary>
internal sealed class HouseBanner : IBannerView
{
    private static readonly Color4 Background = new(0.98f, 0.76f, 0.26f, 1f);
    private static readonly Color4 TextColor = new(0.16f, 0.1f, 0.02f, 1f);

    private readonly HouseAdNetwork _network;
    private readonly string _unitId;
    private readonly AdSize _size;
    private readonly SceneObject _root;
    private readonly UiLabel _text;
    /// <summary>
    /// Volatile because Destroy sets it on the main thread while Arrived reads it on the event
    /// thread.
    /// </summary>
    private volatile bool _destroyed;
    private bool _loaded;
    private bool _shown;
    /// <summary>
    /// Turn number for the next offer: 0 gives the daily deal if a deal is set, 1 the hint, 2 the
    /// deal again.
    /// </summary>
    private int _loads;

    public HouseBanner(HouseAdNetwork network, string unitId, AdSize size)
    {
        _network = network;
        _unitId = unitId;
        _size = size;
        UiCanvas canvas = UiBuilder.Canvas(network.Scene, "HouseBanner", HouseAdNetwork.BannerOrder);
        _root = canvas.SceneObject;
        UiImage strip = UiBuilder.Panel(canvas, "Banner", UiLayout.At(UiLayout.Bottom, new Vector2(size.Width, size.Height)), Background);
        _text = UiBuilder.Label(strip, "Offer", "", UiLayout.Fill(4f), size.Height * 0.5f, TextColor, bold: true);
        _text.ShrinkToFit = true;
        HouseBannerFit fit = _root.AddComponent<HouseBannerFit>();
        fit.Strip = strip.Rect;
        fit.Text = _text;
        fit.Size = size;
        _root.SetActive(false);
    }

    public event Action? Loaded;

    /// <summary>On screen: loaded, shown and not destroyed.</summary>
    internal bool Visible => _root.ActiveSelf && !_root.IsDestroyed;

    internal string Offer => _text.Text;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        _network.Request("banner", _unitId, request, Arrived);
    }

    private void Arrived()
    {
        if (_destroyed) return;
        if (_network.Settings.FailBanner)
        {
            // A failed load is only logged; Loaded stays silent and an offer already on the strip
            // is kept.
            _network.Scene.MainThread.Post(() => _network.Scene.Log.Line($"House banner {_unitId} failed to load"));
            return;
        }

        // the view changes on the main thread; the listener hears of it here, on the event thread
        _network.Scene.MainThread.Post(() =>
        {
            // Checked again because Destroy may run between the post and this action.
            if (_destroyed) return;
            _loaded = true;
            _text.Text = _network.Offer(_loads++);
            Refresh();
            _network.Scene.Log.Line(string.Create(CultureInfo.InvariantCulture, $"House banner {_unitId} loaded: {GetWidthInPixels():F0} × {GetHeightInPixels():F0} px"));
        });
        // May run before the posted action, so a listener can't count on the new text or
        // visibility yet.
        Loaded?.Invoke();
    }

    public void Show()
    {
        _shown = true;
        Refresh();
    }

    public void Hide()
    {
        _shown = false;
        Refresh();
    }

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        _network.Scene.Destroy(_root);
    }

    public float GetWidthInPixels() => _size.Width * HouseAdNetwork.Density(_network.Scene.Screen.Dpi);

    public float GetHeightInPixels() => _size.Height * HouseAdNetwork.Density(_network.Scene.Screen.Dpi);

    private void Refresh()
    {
        // Show before the load leaves the strip hidden; the arriving ad then calls this again and
        // reveals it.
        if (!_destroyed) _root.SetActive(_shown && _loaded);
    }
}

/// <summary>Keeps the banner at its pixel size, whatever the canvas's scale: density × 320 by density × 50.</summary>
internal sealed class HouseBannerFit : Component
{
    public UiRect? Strip;
    public UiLabel? Text;
    public AdSize Size;

    /// <summary>
    /// Starts at -1, which no real scale equals, so the first frame with a strip sets its size.
    /// </summary>
    private float _scale = -1f;
    private float _dpi = -1f;

    protected override void OnFrame()
    {
        UiCanvas? canvas = GetComponent<UiCanvas>();
        if (canvas is null || Strip is null) return;
        float scale = canvas.Scale, dpi = Scene.Screen.Dpi;
        if (scale == _scale && dpi == _dpi) return;
        _scale = scale;
        _dpi = dpi;
        // Canvas units per banner unit: at 320 dpi and scale 1 this is 2, giving a strip of 640 ×
        // 100 and a font size of 50.
        float units = HouseAdNetwork.Density(dpi) / scale;
        Strip.SizeDelta = new Vector2(Size.Width * units, Size.Height * units);
        if (Text is not null) Text.FontSize = Size.Height * units * 0.5f;
    }
}
