using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using solitaire;
using Solitaire.Desktop.Art;
using Solitaire.Desktop.Hosting;
using Solitaire.Desktop.Input;
using Solitaire.Desktop.Rendering;
using Solitaire.Engine;
using Solitaire.Engine.Facts;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Solitaire.Desktop;

/// <summary>What the window needs from start-up: the settings, the data folder and how to build the game.</summary>
internal sealed record WindowSetup(HostSettings Settings, string DataFolder, EngineServices Services, Func<EngineServices, GameHandle> BuildGame)
{
    /// <summary>Take a screenshot after this many presented frames (0: never).</summary>
    public int ScreenshotOnFrame { get; init; }

    public string ScreenshotFolder { get; init; } = "";

    /// <summary>Called once the first frame is on screen, for start-up work that must stay off its path.</summary>
    public Action? FirstFramePresented { get; init; }

    /// <summary>
    /// Where changed parts of a frame are drawn: true, into the back buffer (it keeps its pixels);
    /// false, into a kept frame picture; null, chosen by the renderer (software OpenGL keeps them).
    /// </summary>
    public bool? BackBufferKept { get; init; }
}

/// <summary>
/// The game's window: a resizable portrait window that steps the scene once per update with the
/// frame's input, draws its render list, keeps the title on the deal being played and the screen
/// facts on the window's size. F12 saves a screenshot; Ctrl+Q, closing the window or SIGTERM quit.
/// <para>
/// A frame is drawn only when it differs from the last one drawn (or the window was resized, exposed
/// or shown again), and nothing is drawn while the window is hidden or minimised. While something
/// moves the loop runs at most 60 frames a second; at rest it sleeps until the window system has an
/// event, work arrives from another thread, or the scene's next due time (a delayed call, a routine,
/// the clock's next second), so a game at rest costs next to nothing.
/// </para>
/// </summary>
internal sealed class GameWindow : Game
{
    public const string TitleBase = "Solitaire";

    /// <summary>The smallest window: the HUD's captions stay about 10 px high and the cards 60 px wide.</summary>
    public const int MinimumWidth = 480;
    public const int MinimumHeight = 640;

    private readonly GraphicsDeviceManager _graphics;
    private readonly PointerEventQueue _pointerEvents = new();
    private readonly KeyEventQueue _keyEvents = new();
    private readonly PointerAdapter _pointer = new();
    private readonly KeyboardAdapter _keyboard = new();
    private readonly TypedTextBuffer _typed = new();
    private readonly RenderList _renderList = new();
    private readonly RenderList _shown = new();
    private readonly Stopwatch _frameClock = Stopwatch.StartNew();
    private readonly Stopwatch _running = new();
    private readonly List<PosixSignalRegistration> _signals = [];

    private Keys[] _heldKeys = new Keys[16];
    private readonly Lazy<ArtPainter> _painter;
    private readonly Fonts _fonts;

    private WindowSetup _setup = null!;
    private EngineServices _services = null!;
    private ScreenInfo _screen = null!;
    private GameHandle? _game;
    private PaintBatch? _earlyArt;
    private SdlLibrary? _sdl;
    private SdlEventWatch? _watch;
    private SpriteArt? _art;
    private FrameRenderer? _renderer;
    private int _shownSeed = -1;
    private int _lastWheel;
    private MouseState _lastMouse;
    private bool _screenshotRequested;
    private volatile bool _quitRequested;
    private const int SteadyFromFrame = 600;

    private long _presented;
    private long _stepped;
    private double _lastStep;
    private float _plannedWait;
    private bool _drawForced = true;
    private bool _outOfSight;
    private bool _drawWhole = true;
    private long _allocatedAtSteadyStart;
    private bool _resizing;

    /// <summary>
    /// Starts the window system and the window (not yet shown); the rest of start-up may run on other
    /// threads meanwhile and hand its results to <see cref="Configure"/>.
    /// </summary>
    public GameWindow()
    {
        _graphics = new GraphicsDeviceManager(this) { PreferMultiSampling = false, GraphicsProfile = GraphicsProfile.HiDef };
        IsMouseVisible = true;
        IsFixedTimeStep = false; // the loop paces itself (see PaceFrame)
        InactiveSleepTime = TimeSpan.Zero;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        Window.AllowUserResizing = true;
        Window.Title = TitleBase;
        var fontFiles = new FontFiles(Fonts.DefaultFolder);
        _painter = new Lazy<ArtPainter>(() => new ArtPainter(GlyphPainter.From(fontFiles)), LazyThreadSafetyMode.ExecutionAndPublication);
        _fonts = new Fonts(fontFiles);
    }

    /// <summary>Takes the settings and services: window size (fitted to the display), vertical sync, the screen facts.</summary>
    public void Configure(WindowSetup setup)
    {
        _setup = setup;
        _services = setup.Services;
        _screen = setup.Services.Screen;
        _graphics.SynchronizeWithVerticalRetrace = setup.Settings.VSync;
        DisplayMode? mode = GraphicsAdapter.DefaultAdapter?.CurrentDisplayMode;
        int displayWidth = mode?.Width ?? 0, displayHeight = mode?.Height ?? 0;
        int w, h;
        if (setup.Settings.WindowWidth <= 0 || setup.Settings.WindowHeight <= 0)
        {
            (w, h) = SizeForScreen(displayWidth, displayHeight);
        }
        else
        {
            int width = Math.Max(MinimumWidth, setup.Settings.WindowWidth), height = Math.Max(MinimumHeight, setup.Settings.WindowHeight);
            if (width != setup.Settings.WindowWidth || height != setup.Settings.WindowHeight)
            {
                _services.Log.Line(string.Create(CultureInfo.InvariantCulture,
                    $"Window size {setup.Settings.WindowWidth} × {setup.Settings.WindowHeight} is below the smallest, {MinimumWidth} × {MinimumHeight}; it opens at {width} × {height}"));
            }

            (w, h) = FitToDisplay(width, height, displayWidth, displayHeight);
        }

        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
        _screen.Width = w;
        _screen.Height = h;
    }

    /// <summary>
    /// Builds the game and runs its first frame before the graphics start, so the pictures can be
    /// painted on other cores at their final size while the window's graphics come up.
    /// </summary>
    public void Prepare()
    {
        _game = _setup.BuildGame(_services);
        _game.Scene.Ui.Text = _fonts;
        _game.Scene.Step(default, (float)TargetElapsedTime.TotalSeconds);
        _game.Scene.Render(_renderList);
        _game.Scene.Clock.MaxFrameDuration = StallLimit;
        _game.Scene.MainThread.Posted = WakeFromAnotherThread;
        _earlyArt = PaintBatch.Start(() => _painter.Value, _game.Scene.Sprites.All, FrameRenderer.PixelsPerUnit(_screen.Height, _renderList.OrthographicSize));
    }

    public GameHandle? Handle => _game;

    /// <summary>The window system's video driver ("x11", "wayland", "offscreen"...), or null when it cannot be asked.</summary>
    public static string? VideoDriver => SdlLibrary.TryLoad()?.VideoDriver();

    /// <summary>Longest frame the game's clocks take in one step beyond a planned sleep: a stalled loop does not jump the game.</summary>
    private const float StallLimit = 0.25f;

    /// <summary>The longest the loop sleeps at rest before it looks again.</summary>
    private const double MaxRestSeconds = 0.25;

    private const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Frames presented so far.</summary>
    public long PresentedFrames => _presented;

    public double RunningSeconds => _running.Elapsed.TotalSeconds;

    /// <summary>Frames the scene stepped so far (drawn or not).</summary>
    public long SteppedFrames => _stepped;

    /// <summary>
    /// Bytes the main thread allocated per stepped frame from frame 600 (after start-up and the deal)
    /// to now, or null before then.
    /// </summary>
    public double? SteadyBytesPerFrame => _stepped > SteadyFromFrame
        ? (GC.GetAllocatedBytesForCurrentThread() - _allocatedAtSteadyStart) / (double)(_stepped - SteadyFromFrame)
        : null;

    /// <summary>The window size: the configured client size, shrunk (keeping its shape) to fit the display.</summary>
    public static (int Width, int Height) FitToDisplay(int width, int height, int displayWidth, int displayHeight)
    {
        const int margin = 48;
        if (displayWidth <= 0 || displayHeight <= 0) return (width, height);
        float fit = MathF.Min(1f, MathF.Min((displayWidth - margin) / (float)width, (displayHeight - margin) / (float)height));
        if (fit >= 1f) return (width, height);
        return (Math.Max(64, (int)(width * fit)), Math.Max(64, (int)(height * fit)));
    }

    /// <summary>
    /// The window's size when none is set: on a screen taller than wide, the portrait table (9:16)
    /// at most of the screen's height; on a wide screen, the landscape table (16:10) at four fifths
    /// of its height and never wider than the screen; never below the smallest window. With no
    /// screen to ask, 540 × 960.
    /// </summary>
    public static (int Width, int Height) SizeForScreen(int displayWidth, int displayHeight)
    {
        const int margin = 48;
        if (displayWidth <= 0 || displayHeight <= 0) return (540, 960);
        int roomWidth = Math.Max(MinimumWidth, displayWidth - margin), roomHeight = Math.Max(MinimumHeight, displayHeight - margin);
        if (displayHeight >= displayWidth)
        {
            int tall = Math.Clamp((int)(roomHeight * 0.85f), MinimumHeight, roomHeight);
            int narrow = Math.Clamp(tall * 9 / 16, MinimumWidth, roomWidth);
            return (narrow, tall);
        }

        int height = Math.Clamp((int)(roomHeight * 0.8f), MinimumHeight, roomHeight);
        int width = Math.Clamp(height * 16 / 10, MinimumWidth, roomWidth);
        return (width, height);
    }

    protected override void Initialize()
    {
        _sdl = SdlLibrary.TryLoad(); // before the content loads: it asks which renderer draws
        base.Initialize();
        _watch = SdlEventWatch.TryStart(_sdl, _pointerEvents, _keyEvents, _typed, out string? failure);
        if (_watch is null) _services.Log.Line($"Mouse and keyboard are polled once a frame ({failure})");
        if (_sdl?.SetWindowMinimumSize(Window.Handle, MinimumWidth, MinimumHeight) != true) _services.Log.Line("The window has no minimum size on this system");
        float dpi = _sdl?.DisplayDpi() ?? 0f;
        if (dpi > 0f) _screen.Dpi = dpi;

        Window.TextInput += (_, e) =>
        {
            if (_watch is null) _typed.Add(e.Character); // else the event watch takes the text, with its key
        };
        Window.ClientSizeChanged += (_, _) => FollowWindowSize();
        FollowWindowSize();

        foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                _signals.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    _quitRequested = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // not on this system
            }
        }

        if (_game is null) Prepare();
        _running.Start();
    }

    protected override void LoadContent()
    {
        _art = new SpriteArt(GraphicsDevice, () => _painter.Value, _services.Log);
        if (_earlyArt is not null) _art.Adopt(_earlyArt);
        string? renderer = _sdl?.GlRenderer();
        bool software = SoftwareRenderer(renderer);
        bool kept = _setup.BackBufferKept ?? software;
        _renderer = new FrameRenderer(GraphicsDevice, _art, _fonts) { BackBufferKept = kept };
        _services.Log.Line(kept
            ? $"Graphics: {renderer ?? "unknown renderer"}{(software ? " (software)" : "")}; changed parts of a frame are drawn into the kept back buffer"
            : $"Graphics: {renderer ?? "unknown renderer"}; changed parts of a frame are drawn into a kept frame picture");
    }

    /// <summary>
    /// Mesa's software renderers present by copying the back buffer to the window, so it keeps its
    /// pixels from one frame to the next; a graphics card's may hand back any buffer.
    /// </summary>
    public static bool SoftwareRenderer(string? glRenderer) =>
        glRenderer is not null && (glRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || glRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase));

    private void FollowWindowSize()
    {
        if (_resizing) return;
        _resizing = true;
        try
        {
            Rectangle client = Window.ClientBounds;
            PresentationParameters pp = GraphicsDevice.PresentationParameters;
            if (client.Width > 0 && client.Height > 0 && (client.Width != pp.BackBufferWidth || client.Height != pp.BackBufferHeight))
            {
                _graphics.PreferredBackBufferWidth = client.Width;
                _graphics.PreferredBackBufferHeight = client.Height;
                _graphics.ApplyChanges();
            }

            int w = GraphicsDevice.PresentationParameters.BackBufferWidth, h = GraphicsDevice.PresentationParameters.BackBufferHeight;
            if (w != _screen.Width || h != _screen.Height)
            {
                _screen.Width = w;
                _screen.Height = h;
                _screen.Revision++;
                _drawForced = true;
            }
        }
        finally
        {
            _resizing = false;
        }
    }

    protected override void Update(GameTime gameTime)
    {
        if (_quitRequested)
        {
            _services.Log.Line("Quit on a signal");
            Exit();
            return;
        }

        GameHandle? game = _game;
        if (game is null) return;
        PaceFrame(game.Scene);
        FollowWindowSize();

        KeySet down, withCtrl, withShift;
        bool quit;
        KeyModifiers modifiers;
        if (_watch is not null)
        {
            down = _keyEvents.Drain(out withCtrl, out withShift, out modifiers);
            quit = withCtrl.Contains(Key.Q);
        }
        else
        {
            KeyboardState keyboard = Keyboard.GetState();
            int held = keyboard.GetPressedKeyCount();
            if (held > _heldKeys.Length) _heldKeys = new Keys[held * 2];
            keyboard.GetPressedKeys(_heldKeys);
            down = _keyboard.Next(_heldKeys.AsSpan(0, held));
            bool ctrl = keyboard.IsKeyDown(Keys.LeftControl) || keyboard.IsKeyDown(Keys.RightControl);
            withCtrl = ctrl ? down : default;
            withShift = keyboard.IsKeyDown(Keys.LeftShift) || keyboard.IsKeyDown(Keys.RightShift) ? down : default;
            quit = down.Contains(Key.Q) && ctrl;
            modifiers = KeyboardAdapter.Modifiers(ctrl, keyboard.IsKeyDown(Keys.LeftShift) || keyboard.IsKeyDown(Keys.RightShift), keyboard.IsKeyDown(Keys.LeftAlt) || keyboard.IsKeyDown(Keys.RightAlt));
        }

        if (quit)
        {
            _services.Log.Line("Quit on Ctrl+Q");
            Exit();
            return;
        }

        if (down.Contains(Key.F12)) _screenshotRequested = true;

        MouseState mouse = Mouse.GetState();
        if (_watch is null) PollPointer(mouse);
        else _pointerEvents.DrainInto(_pointer);
        float wheel = (mouse.ScrollWheelValue - _lastWheel) / 120f;
        _lastWheel = mouse.ScrollWheelValue;
        _lastMouse = mouse;

        InputSnapshot snapshot = _pointer.NextFrame(down, _typed.Take(), wheel) with { KeysDownWithCtrl = withCtrl, KeysDownWithShift = withShift, Modifiers = down.IsEmpty ? KeyModifiers.None : modifiers };
        double now = _frameClock.Elapsed.TotalSeconds;
        float elapsed = (float)(now - _lastStep);
        _lastStep = now;
        game.Scene.Clock.MaxFrameDuration = _plannedWait + StallLimit;
        game.Scene.Step(in snapshot, _stepped++ == 0 ? (float)TargetElapsedTime.TotalSeconds : elapsed);
        if (_stepped == SteadyFromFrame) _allocatedAtSteadyStart = GC.GetAllocatedBytesForCurrentThread();

        int seed = game.CurrentSeed;
        if (seed != _shownSeed)
        {
            _shownSeed = seed;
            Window.Title = Title(seed);
        }

        base.Update(gameTime);
        ChooseWhetherToDraw(game.Scene);
    }

    /// <summary>Lists the new frame and draws it only when it differs from the one on screen.</summary>
    private void ChooseWhetherToDraw(Scene scene)
    {
        if (SdlEventWatch.TakeWindowChanged()) _drawForced = true;
        // the first frame is drawn whatever the window system says, so the window opens on the table
        bool outOfSight = _presented > 0 && (_sdl?.IsWindowOutOfSight(Window.Handle) ?? false);
        if (outOfSight != _outOfSight)
        {
            _outOfSight = outOfSight;
            _drawForced = true; // shown again: draw what is there now
        }

        scene.Render(_renderList);
        bool changed = _drawForced || ScreenshotDue || (_art?.Settling ?? false) || !_renderList.SameAs(_shown);
        if (!changed || (outOfSight && !_screenshotRequested))
        {
            SuppressDraw();
            return;
        }

        _drawWhole = _drawForced;
        _drawForced = false;
    }

    /// <summary>
    /// Waits before the next frame: while something moves, until 1/60 s after the last frame; at rest,
    /// until input or a window event arrives, another thread posts work, or the scene's next due time
    /// (at most <see cref="MaxRestSeconds"/>).
    /// </summary>
    private void PaceFrame(Scene scene)
    {
        _plannedWait = 0f;
        if (_stepped < 2) return;
        double sinceStep = _frameClock.Elapsed.TotalSeconds - _lastStep;
        double untilFrame = FrameSeconds - sinceStep;
        // a release that came with its press waits in the adapter for the frame after the press
        bool inputWaiting = _pointerEvents.Count > 0 || _keyEvents.Count > 0 || _pointer.PendingCount > 0;
        bool drawPending = !_outOfSight && (_drawForced || (_art?.Settling ?? false));
        double work = inputWaiting || drawPending ? 0 : scene.SecondsUntilNextWork();

        // never sooner than 1/60 s after the last frame; while something moves (or the mouse is
        // polled), exactly then
        if (untilFrame > 0) Thread.Sleep(TimeSpan.FromSeconds(untilFrame));
        if (work <= 0 || _watch is null) return;

        if (work >= TrimRestSeconds) TrimAfterPainting();
        double rest = Math.Min(work, MaxRestSeconds) - (_frameClock.Elapsed.TotalSeconds - _lastStep);
        _plannedWait = (float)Math.Max(0, Math.Min(work, MaxRestSeconds));
        if (rest <= 0) return;
        int ms = (int)Math.Ceiling(rest * 1000);
        if (!_sdl!.WaitForEvent(ms)) Thread.Sleep(ms);
    }

    /// <summary>A rest at least this long is long enough to give memory back in.</summary>
    private const double TrimRestSeconds = 0.2;

    private int _trimmedAfterPictures;

    /// <summary>
    /// Painting the pictures leaves their working buffers (a few megabytes for every hundred
    /// pictures) as garbage that the collector, with no further allocation to prompt it, would keep
    /// for the whole run, and the graphics driver's first drawing programs leave freed native memory.
    /// The first rest after pictures were painted gives both back to the system; it costs a few
    /// milliseconds while nothing moves.
    /// </summary>
    private void TrimAfterPainting()
    {
        if (_art is not { Settling: false } art || art.PaintedCount == _trimmedAfterPictures) return;
        _trimmedAfterPictures = art.PaintedCount;
        long before = Environment.WorkingSet;
        MemoryTrim.Now();
        _services.Log.Line(string.Create(CultureInfo.InvariantCulture,
            $"Memory given back after painting {art.PaintedCount} pictures: resident {before / 1048576.0:F0} MB -> {Environment.WorkingSet / 1048576.0:F0} MB"));
    }

    private void WakeFromAnotherThread() => _sdl?.Wake();

    /// <summary>F12 was pressed, or the frame the settings ask a screenshot of comes next.</summary>
    private bool ScreenshotDue => _screenshotRequested || (_setup.ScreenshotOnFrame > 0 && _presented + 1 == _setup.ScreenshotOnFrame);

    /// <summary>"Solitaire — Deal #64076", or "Solitaire" before a deal is chosen.</summary>
    public static string Title(int seed) => seed > 0 ? string.Create(CultureInfo.InvariantCulture, $"{TitleBase} — Deal #{seed}") : TitleBase;

    private void PollPointer(MouseState mouse)
    {
        if (mouse.X != _lastMouse.X || mouse.Y != _lastMouse.Y) _pointer.Add(new PointerEvent(PointerEventKind.Move, mouse.X, mouse.Y));
        bool wasDown = _lastMouse.LeftButton == ButtonState.Pressed, isDown = mouse.LeftButton == ButtonState.Pressed;
        if (wasDown != isDown) _pointer.Add(new PointerEvent(isDown ? PointerEventKind.Down : PointerEventKind.Up, mouse.X, mouse.Y));
    }

    protected override void Draw(GameTime gameTime)
    {
        GameHandle? game = _game;
        if (game is null || _renderer is null || _art is null) return;
        int w = GraphicsDevice.PresentationParameters.BackBufferWidth, h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        _art.Update(game.Scene.Sprites.All, FrameRenderer.PixelsPerUnit(h, _renderList.OrthographicSize));
        bool whole = _drawWhole || _art.TakeTexturesChanged();
        _renderer.Draw(_renderList, whole ? null : _shown, w, h);
        _shown.CopyFrom(_renderList);
        _drawWhole = false;
        if (_art.TakeTexturesChanged()) _drawForced = true; // a picture repainted while drawing: draw it all again next

        if (ScreenshotDue)
        {
            _screenshotRequested = false;
            SaveScreenshot(w, h);
        }

        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _presented++;
        if (_presented == 1)
        {
            _services.Log.Line(string.Create(CultureInfo.InvariantCulture, $"First frame presented after {StartupClock.MillisecondsSinceProcessStart():F0} ms"));
            _services.Log.Line(string.Create(CultureInfo.InvariantCulture, $"Painted {_art?.PaintedCount + _art?.AheadUnmade} pictures ({_art?.PaintedCount} shown first) in {_art?.PaintMilliseconds:F1} ms"));
            _setup.FirstFramePresented?.Invoke();
        }

        _art?.MakeAheadTextures(); // the pictures painted ahead that the first frame did not show
    }

    private void SaveScreenshot(int width, int height)
    {
        try
        {
            var pixels = new XnaColor[width * height];
            GraphicsDevice.GetBackBufferData(pixels);
            Span<byte> bytes = MemoryMarshal.AsBytes(pixels.AsSpan());
            for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            string folder = _setup.ScreenshotFolder;
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}-f{_presented + 1}.png"));
            using (FileStream file = File.Create(path)) PngWriter.Write(file, bytes, width, height);
            _services.Log.Line($"Screenshot saved to {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _services.Log.Line($"Screenshot could not be saved ({ex.Message})");
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _watch?.Dispose();
            _renderer?.Dispose();
            _art?.Dispose();
            _fonts.Dispose();
            foreach (PosixSignalRegistration s in _signals) s.Dispose();
        }

        base.Dispose(disposing);
    }
}
