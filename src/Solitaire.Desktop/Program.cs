/*
 * Turns the command line into one of two kinds of run: a short console answer that ends with an
 * exit code, or the windowed game. For a game, RunGame opens the window on the main thread while
 * StartHost reads the files and makes the services on a pool thread. The two meet when RunGame
 * waits for the HostStart record, whose WindowSetup is given to the window before it runs. The
 * scene is not built in StartHost: the setup carries a callback that builds it later from the
 * services. Once the host is ready, RunGame calls HostStart.Close before each return.
 */
using System.Collections;
using solitaire;
using Solitaire.Desktop.Audio;
using Solitaire.Desktop.Haptics;
using Solitaire.Desktop.Hosting;
using Solitaire.Desktop.Notifications;
using Solitaire.Engine;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Facts;
using Solitaire.Engine.Storage;
using Solitaire.Platform.Ads;
using Solitaire.Platform.Analytics;
using Solitaire.Platform.Feedback;
using Solitaire.Platform.Localisation;
using Solitaire.Platform.RemoteConfiguration;
using Utils;

namespace Solitaire.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupClock.Touch();
        // KnownSettings goes in as a method, not a result, so the settings file is read here only
        // if the parser calls it.
        Launch launch = Launch.Parse(args, KnownSettings);
        switch (launch.Mode)
        {
            case LaunchMode.PrintDeal:
                Console.Out.Write(DealPrinter.Format(launch.Seed));
                Console.Out.Flush();
                return 0;
            case LaunchMode.Solve:
                Console.Out.Write(SolvePrinter.Format(launch.Seed));
                Console.Out.Flush();
                return 0;
            case LaunchMode.Help:
                Console.Out.Write(Launch.Usage(KnownSettings()));
                return 0;
            case LaunchMode.Version:
                Console.Out.WriteLine(Launch.VersionText());
                return 0;
            case LaunchMode.Notify:
                // The folder is resolved the same way as in StartHost, so the process the timer
                // starts finds the reminder.json that the game wrote. No window, log file or
                // service is made on this path, and the exit code is 0 only when the reminder was
                // shown.
                return NotifyCommand.Run(DataFolder.Resolve(launch.DataDir, Environment.GetEnvironmentVariable, DataFolder.Home()), Console.Out);
            case LaunchMode.Usage:
                // A bad command line puts both the problem and the usage on the error stream and
                // exits with 2, while asking for help prints the usage to standard output and
                // exits with 0.
                Console.Error.WriteLine(launch.Problem);
                Console.Error.Write(Launch.Usage(KnownSettings()));
                return 2;
            default:
                return RunGame(launch, args);
        }
    }

    /// <summary>
    /// Based on the program's own folder, not the working directory, so the file is found wherever
    /// the game is started from.
    /// </summary>
    private static string AppSettingsFile => Path.Combine(AppContext.BaseDirectory, "appsettings.json");

    private static IReadOnlyList<KnownSetting> KnownSettings() => Launch.ReadSettings(AppSettingsFile);

    /// <summary>What start-up makes besides the window: the log, the settings, the services and the game's set-up.</summary>
    private sealed record HostStart(TeeLog Log, FileLog File, HttpClient Http, EngineServices Services, WindowSetup Setup, StatisticsStore Statistics, AnalyticsStore Analytics)
    {
        /// <summary>The reminder's keeper, which finishes its hand-over before the log closes.</summary>
        public DesktopReminders? Reminders { get; init; }

        /// <summary>Closes the sound device, the preference store, the statistics and the analytics store (each waiting for its last write), the web client and the log file.</summary>
        public void Close()
        {
            (Services.Audio as IDisposable)?.Dispose();
            (Services.Prefs as IDisposable)?.Dispose();
            Statistics.Dispose();
            // Waits at most ten seconds for the queued reminder steps, which may still write to
            // the log, so this must stay ahead of closing the log file.
            Reminders?.Dispose();
            Analytics.Dispose();
            Http.Dispose();
            // Last, because the disposals above may still log through the TeeLog that writes to
            // this file.
            File.Dispose();
        }
    }

    /// <summary>The exit code when there is no display to open the window on.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>The exit code when the window opened but its graphics could not draw.</summary>
    public const int NoGraphicsExitCode = 4;

    private static int RunGame(Launch launch, string[] args)
    {
        NativeLocale.UseUtf8Text();
        // Checked before the host task starts, so there is nothing to close yet and no log to
        // write to; the message goes straight to the error stream.
        if (DisplayCheck.Missing(Environment.GetEnvironmentVariable) is string missing)
        {
            Console.Error.WriteLine(missing);
            return NoDisplayExitCode;
        }

        AudioLibraryLog.QuietBeforeLoading(); // before any thread could read the environment
        WindowClass.SetBeforeTheWindowSystem();
        // the window system and the window start on this thread while the files are read on another
        Task<HostStart> starting = Task.Run(() => StartHost(launch, args));
        // Stays null when the constructor throws, but holds a real window when the constructor
        // succeeds and the video driver is then judged unseen. The failure path below handles
        // both.
        GameWindow? opened = null;
        string? noDisplay;
        try
        {
            opened = new GameWindow();
            noDisplay = DisplayCheck.Unseen(GameWindow.VideoDriver);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Only remembered here, because the log belongs to the host task, which may still be
            // running.
            noDisplay = $"No display: the game's window could not be opened ({ex.GetType().Name}: {ex.Message})";
        }

        if (noDisplay is not null)
        {
            // Even without a window the host task must finish first: it owns the log that takes
            // the message and the stores that need closing. GetAwaiter().GetResult() rethrows a
            // start-up failure as itself, not wrapped in an AggregateException.
            HostStart failed = starting.GetAwaiter().GetResult();
            failed.Log.Error(noDisplay);
            opened?.Dispose();
            failed.Close();
            return NoDisplayExitCode;
        }

        using GameWindow window = opened!;
        // Blocks until the files are read. The window's using declaration was made before this, so
        // the window is disposed on leaving the method, after host.Close() has run.
        HostStart host = starting.GetAwaiter().GetResult();
        TeeLog log = host.Log;
        window.Configure(host.Setup);
        window.Prepare();
        try
        {
            // Blocks until the game ends. The filter below takes only failures before the first
            // presented frame; once a frame has been presented, an exception leaves this method.
            window.Run();
        }
        catch (Exception ex) when (window.PresentedFrames == 0 && ex is not OutOfMemoryException)
        {
            // the graphics never drew a frame: no OpenGL the game can use (no driver, too old a version)
            log.Error($"No usable graphics: the game's window could not start drawing ({ex.GetType().Name}: {LogText.Clip(ex.Message)})");
            host.Close();
            return NoGraphicsExitCode;
        }

        // The handle is null if no scene was built. The scene quits while the stores and the log
        // are still open, so this stays before host.Close().
        window.Handle?.Scene.Quit();
        double seconds = window.RunningSeconds;
        // Invariant formatting keeps the decimal point whatever the user's locale. 1200 frames in
        // 20 seconds log as 60.0 fps, and a running time of zero logs 0.0 instead of dividing by
        // it.
        log.Line(FormattableString.Invariant($"Presented {window.PresentedFrames} frames of {window.SteppedFrames} stepped in {seconds:F1} s ({(seconds > 0 ? window.PresentedFrames / seconds : 0):F1} fps)"));
        if (window.SteadyBytesPerFrame is double perFrame) log.Line(FormattableString.Invariant($"Frames after the 600th allocated {perFrame:F0} bytes each on the main thread"));
        using (var self = System.Diagnostics.Process.GetCurrentProcess())
        {
            log.Line(FormattableString.Invariant($"Peak resident memory {self.PeakWorkingSet64 / (1024.0 * 1024.0):F0} MB"));
        }

        host.Close();
        return 0;
    }

    private static HostStart StartHost(Launch launch, string[] args)
    {
        IDictionary environment = Environment.GetEnvironmentVariables();
        string home = DataFolder.Home();
        string dataFolder = DataFolder.Resolve(launch.DataDir, Environment.GetEnvironmentVariable, home);
        var console = new ConsoleLog();
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Goes to the console alone because the log file, which lives in this folder, is not
            // open yet. Start-up carries on without the folder.
            console.Error($"Data folder {dataFolder} could not be created ({ex.Message})");
        }

        bool fileOpen = FileLog.TryOpen(Path.Combine(dataFolder, "game.log"), out FileLog file, out string? fileError);
        var log = new TeeLog(console, file);
        // A log file that cannot be opened does not stop the game; the reason is logged through
        // the tee, which also has the console.
        if (!fileOpen) log.Line(fileError!);

        HostSettings settings = HostSettings.Load(
            AppSettingsFile,
            DataFolder.UserSettingsFile(Environment.GetEnvironmentVariable, home),
            environment,
            launch.SettingsArguments,
            log);

        FeedbackSettings feedback = FeedbackSettings.Load(
            AppSettingsFile,
            DataFolder.UserSettingsFile(Environment.GetEnvironmentVariable, home),
            environment,
            launch.SettingsArguments,
            log);

        IPreferenceStore prefs = JsonPreferenceStore.Open(Path.Combine(dataFolder, "preferences.json"), log);
        var services = new EngineServices
        {
            Log = log,
            Prefs = prefs,
            Audio = OpeningSoundOutput.Start(log),
            UrlOpener = new DesktopUrlOpener(log, settings.StoreWebUrl),
            Clipboard = new Input.SdlClipboard(),
            Screen = new ScreenInfo { Width = settings.WindowWidth, Height = settings.WindowHeight },
            App = new AppInfo
            {
                Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
                PlatformName = OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Desktop",
                SystemLanguage = SystemLanguage.EnglishName(),
            },
        };

        // An unset and an empty variable both fall back to the screenshots folder inside the data
        // folder.
        string screenshotFolder = Environment.GetEnvironmentVariable("SOLITAIRE_SCREENSHOT_DIR") is { Length: > 0 } dir ? dir : Path.Combine(dataFolder, "screenshots");
        if (!int.TryParse(Environment.GetEnvironmentVariable("SOLITAIRE_SCREENSHOT_ON_FRAME"), out int screenshotFrame)) screenshotFrame = 0; // unset or not a number: no screenshot
        var statistics = StatisticsStore.Open(Path.Combine(dataFolder, "statistics.json"), log);
        // the store opens on a thread of its own once the first frame is on screen; the game only hands it events
        var analytics = new AnalyticsStore(Path.Combine(dataFolder, AnalyticsStore.FileName), log, startWriter: false);
        // One client shared by the remote configuration and the feedback client; HostStart.Close
        // disposes it.
        var http = new HttpClient();
        var remoteConfig = new HttpRemoteConfigService(http, settings.RemoteConfigUrl, services.MainThread, Path.Combine(dataFolder, "remote-config.json"), log);
        // Captured by two lambdas: the build callback assigns it, and the advert's seed lambda
        // reads it at the moment it is called. Until the scene is built the seed is therefore 0.
        GameHandle? built = null; // the house ads offer the deal being played
        // Constructing this queues no work and touches no file. The command names this data folder
        // explicitly, so the timer's process does not depend on the environment to find it.
        var reminders = new DesktopReminders(dataFolder, log, new SessionTimer(), DesktopReminders.OwnNotifyCommand(dataFolder));
        var setup = new WindowSetup(settings, dataFolder, services, s => built = GameSceneBuilder.Build(new GameSetup
        {
            Services = s,
            RemoteConfig = remoteConfig,
            EnvironmentId = settings.EnvironmentId,
            Localization = new SystemLocalization(),
            Language = settings.Language,
            AnalyticsSdk = new LocalAnalyticsSdk(analytics, settings.AnalyticsDependencyStatus),
            EngineAnalytics = new LocalEngineAnalytics(analytics, log),
            Options = new GameOptions { DeveloperWinKey = settings.DeveloperWinKey, ShowSolverVerdict = settings.SolverShowVerdict, Solver = new PositionSolver(), WinnableOnly = settings.WinnableOnly },
            Feedback = new FeedbackSetup
            {
                Key = feedback.Key,
                Token = feedback.Token,
                Board = feedback.Board,
                List = feedback.List,
                ClientFactory = (key, token) => new TrelloClient(http, feedback.BaseUrl, key, token),
                OutboxFolder = Path.Combine(dataFolder, "outbox"),
            },
            Statistics = statistics,
            Haptics = new GamepadHaptics(new FirstGamepad(), s.MainThread),
            Mobile = settings.Mobile with
            {
                AdNetwork = scene => new HouseAdNetwork(scene, settings.HouseAds, () => built?.CurrentSeed ?? 0),
                Notifications = reminders,
            },
        }))
        {
            // The analytics writer, created unstarted above, is handed over as the first-frame
            // callback. SOLITAIRE_KEEP_FRAME has three outcomes: backbuffer gives true, picture
            // gives false, and unset or anything else gives null.
            ScreenshotOnFrame = screenshotFrame,
            ScreenshotFolder = screenshotFolder,
            FirstFramePresented = analytics.Start,
            BackBufferKept = Environment.GetEnvironmentVariable("SOLITAIRE_KEEP_FRAME") switch
            {
                "backbuffer" => true,
                "picture" => false,
                _ => null,
            },
        };

        // From here the record owns what it carries, and its Close is what releases it.
        return new HostStart(log, file, http, services, setup, statistics, analytics) { Reminders = reminders };
    }
}
