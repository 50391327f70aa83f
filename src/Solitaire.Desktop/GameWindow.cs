using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Solitaire.Desktop.Art;
using Solitaire.Desktop.Hosting;
using Solitaire.Desktop.Input;
using Solitaire.Desktop.Rendering;
using Solitaire.Engine;
using Solitaire.Engine.Facts;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using solitaire;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Solitaire.Desktop;

/// <summary>What the window needs from start-up: the settings, the data folder and how to build the game.</summary>
internal sealed record WindowSetup(HostSettings Settings, string DataFolder, EngineServices Services, Func<EngineServices, GameHandle> BuildGame)
{
    /// <summary>Take a screenshot after this many presented frames (0: never).</summary>
    public int ScreenshotOnFrame { get; init; }

    public string ScreenshotFolder { get; init; } = "";
}

/// <summary>
/// The game's window: a resizable portrait window that steps the scene once per update with the
/// frame's input, draws its render list, keeps the title on the deal being played and the screen
/// facts on the window's size. F12 saves a screenshot; Ctrl+Q, closing the window or SIGTERM quit.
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
    private readonly Stopwatch _running = new();
    private readonly List<PosixSignalRegistration> _signals = [];

    private Keys[] _heldKeys = new Keys[16];
    private readonly Lazy<ArtPainter> _painter = new(() => new ArtPainter(GlyphPainter.FromFolder(Fonts.DefaultFolder)), LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly Fonts _fonts = new(Fonts.DefaultFolder);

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
        IsFixedTimeStep = false; // the first frame is drawn at once; then 60 a second (see EndDraw)
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        Window.AllowUserResizing = true;
        Window.Title = TitleBase;
    }

    /// <summary>Takes the settings and services: window size (fitted to the display), vertical sync, the screen facts.</summary>
    public void Configure(WindowSetup setup)
    {
        _setup = setup;
        _services = setup.Services;
        _screen = setup.Services.Screen;
        _graphics.SynchronizeWithVerticalRetrace = setup.Settings.VSync;
        int width = Math.Max(MinimumWidth, setup.Settings.WindowWidth), height = Math.Max(MinimumHeight, setup.Settings.WindowHeight);
        if (width != setup.Settings.WindowWidth || height != setup.Settings.WindowHeight)
        {
            _services.Log.Line(string.Create(CultureInfo.InvariantCulture,
                $"Window size {setup.Settings.WindowWidth} × {setup.Settings.WindowHeight} is below the smallest, {MinimumWidth} × {MinimumHeight}; it opens at {width} × {height}"));
        }

        (int w, int h) = InitialSize(width, height);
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
        _earlyArt = PaintBatch.Start(() => _painter.Value, _game.Scene.Sprites.All, FrameRenderer.PixelsPerUnit(_screen.Height, _renderList.OrthographicSize));
    }

    public GameHandle? Handle => _game;

    /// <summary>Frames presented so far.</summary>
    public long PresentedFrames => _presented;

    public double RunningSeconds => _running.Elapsed.TotalSeconds;

    /// <summary>
    /// Bytes the main thread allocated per frame from frame 600 (after start-up and the deal) to now,
    /// or null before then.
    /// </summary>
    public double? SteadyBytesPerFrame => _presented > SteadyFromFrame
        ? (GC.GetAllocatedBytesForCurrentThread() - _allocatedAtSteadyStart) / (double)(_presented - SteadyFromFrame)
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

    private static (int, int) InitialSize(int width, int height)
    {
        DisplayMode? mode = GraphicsAdapter.DefaultAdapter?.CurrentDisplayMode;
        return mode is null ? (width, height) : FitToDisplay(width, height, mode.Width, mode.Height);
    }

    protected override void Initialize()
    {
        base.Initialize();
        _sdl = SdlLibrary.TryLoad();
        _watch = SdlEventWatch.TryStart(_sdl, _pointerEvents, _keyEvents, out string? failure);
        if (_watch is null) _services.Log.Line($"Mouse and keyboard are polled once a frame ({failure})");
        if (_sdl?.SetWindowMinimumSize(Window.Handle, MinimumWidth, MinimumHeight) != true) _services.Log.Line("The window has no minimum size on this system");
        float dpi = _sdl?.DisplayDpi() ?? 0f;
        if (dpi > 0f) _screen.Dpi = dpi;

        Window.TextInput += (_, e) => _typed.Add(e.Character);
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
        _renderer = new FrameRenderer(GraphicsDevice, _art, _fonts);
    }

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
            Exit();
            return;
        }

        GameHandle? game = _game;
        if (game is null) return;
        FollowWindowSize();

        KeySet down;
        bool quit;
        if (_watch is not null)
        {
            down = _keyEvents.Drain(out quit);
        }
        else
        {
            KeyboardState keyboard = Keyboard.GetState();
            int held = keyboard.GetPressedKeyCount();
            if (held > _heldKeys.Length) _heldKeys = new Keys[held * 2];
            keyboard.GetPressedKeys(_heldKeys);
            down = _keyboard.Next(_heldKeys.AsSpan(0, held));
            quit = down.Contains(Key.Q) && (keyboard.IsKeyDown(Keys.LeftControl) || keyboard.IsKeyDown(Keys.RightControl));
        }

        if (quit)
        {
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

        InputSnapshot snapshot = _pointer.NextFrame(down, _typed.Take(), wheel);
        game.Scene.Step(in snapshot, (float)gameTime.ElapsedGameTime.TotalSeconds);

        int seed = game.CurrentSeed;
        if (seed != _shownSeed)
        {
            _shownSeed = seed;
            Window.Title = Title(seed);
        }

        base.Update(gameTime);
    }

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
        game.Scene.Render(_renderList);
        int w = GraphicsDevice.PresentationParameters.BackBufferWidth, h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        _art.Update(game.Scene.Sprites.All, FrameRenderer.PixelsPerUnit(h, _renderList.OrthographicSize));
        _renderer.Draw(_renderList, w, h);

        if (_screenshotRequested || (_setup.ScreenshotOnFrame > 0 && _presented + 1 == _setup.ScreenshotOnFrame))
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
        if (_presented == SteadyFromFrame) _allocatedAtSteadyStart = GC.GetAllocatedBytesForCurrentThread();
        if (_presented == 1)
        {
            IsFixedTimeStep = true;
            _services.Log.Line(string.Create(CultureInfo.InvariantCulture, $"First frame presented after {StartupClock.MillisecondsSinceProcessStart():F0} ms"));
            _services.Log.Line(string.Create(CultureInfo.InvariantCulture, $"Painted {_art?.PaintedCount} pictures in {_art?.PaintMilliseconds:F1} ms"));
        }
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
            foreach (PosixSignalRegistration s in _signals) s.Dispose();
        }

        base.Dispose(disposing);
    }
}
