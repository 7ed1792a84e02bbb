using System.Diagnostics;
using System.Runtime.InteropServices;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Storage;
using FiveHands.RoomServer;

namespace FiveHands.Desktop;

public static class Program
{
    /// <summary>Started first thing in Main so the first frame can report the start-up time.</summary>
    public static Stopwatch SinceStart { get; } = new();

    [STAThread]
    public static int Main(string[] args)
    {
        SinceStart.Start();
        StartupSteps.Restart();
        var options = DesktopOptions.Parse(args, Environment.GetEnvironmentVariable, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        string? scriptText = null;
        if (options.ScriptFile is not null)
        {
            try
            {
                scriptText = File.ReadAllText(options.ScriptFile);
                ScriptRunner.Parse(scriptText); // refuse a bad script before a window opens
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ScriptException)
            {
                Console.Error.WriteLine($"Cannot run the script {options.ScriptFile}: {e.Message}");
                return 2;
            }
        }

        // A shared match is checked before anything opens: a refused file stores nothing.
        FiveHands.Core.MatchRecord? replay = null;
        if (options.ReplayFile is not null)
        {
            (replay, string? problem) = FiveHands.Progress.MatchHistory.Open(options.ReplayFile);
            if (replay is null)
            {
                Console.Error.WriteLine($"Cannot watch {options.ReplayFile}: {problem}");
                return 2;
            }
        }

        StartupSteps.Mark("options");
        string dataFolder;
        try
        {
            dataFolder = options.DataDir is not null ? DataFolder.Ensure(Path.GetFullPath(options.DataDir)) : DataFolder.ResolveAndCreate();
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        StartupSteps.Mark("data folder");
        // Asking fontconfig starts a process of its own: it runs while the rest gets ready.
        var findingFont = Task.Run(() => FontLocator.FindRemembered(dataFolder));

        DataFolderLock? folderLock;
        try
        {
            folderLock = DataFolderLock.TryTake(dataFolder);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using var heldFolder = folderLock;
        if (folderLock is null)
        {
            // Said on the console and in a window, since a game started from a menu has no console.
            Console.Error.WriteLine(DataFolderLock.InUseMessage(dataFolder));
            return findingFont.Result is { } font ? ShowFolderInUse(options, dataFolder, font, scriptText) : NoFont();
        }

        string logPath = Path.Combine(dataFolder, "fivehands.log");
        KeepLogSmall(logPath);
        using var log = new FileLog(logPath, TimeProvider.System, Console.WriteLine) { DevelopmentLines = options.DevLog };
        log.Fact($"FiveHands starting; data folder {dataFolder}");
        StartupSteps.Mark("lock and log");
        // The record opens while the window does. The demo table keeps no record.
        Task<SqlitePreferenceStore>? opening = options.DemoTable ? null
            : Task.Run(() => SqlitePreferenceStore.OpenInFolder(dataFolder, TimeProvider.System, log));
        using var storeOnExit = new DisposeWhenDone<SqlitePreferenceStore>(opening);
        StartupSteps.Mark("record started");
        using var services = new DesktopServices(options, dataFolder, log);
        StartupSteps.Mark("services");
        // The client is made now; finding or starting the room server begins once the first frame
        // is drawn, so it takes no cores from it, and only the client's first connection (and the
        // internet check) waits for it. Screen stages are for screenshots and stay off the network.
        using var rooms = options.DemoTable || options.Offline || options.Stage is not null
            ? null
            : EmbeddedRoomServer.OpenBeside(options.ServerUrl, log, options.LocalServerUrl, notBefore: services.FirstFrameDrawn);
        // The internet check asks the room server's health page.
        using var probe = rooms is null ? null
            : new HttpWebProbe(new Uri(options.ServerUrl is { } given ? new Uri(given) : options.LocalServerUrl ?? FiveHands.Platform.Rooms.RoomServerLocator.DefaultUrl, "/health"), TimeSpan.FromSeconds(2), ready: rooms.Located);
        if (opening is not null)
        {
            services.SceneBuilder = s =>
            {
                var app = new FiveHands.Shell.GameApp(s.Engine, new FiveHands.Shell.GameServices
                {
                    Store = storeOnExit.Value!,
                    Random = new SeededRandom(options.Stage is null ? Environment.TickCount : 20261223),
                    Clock = TimeProvider.System,
                    Log = log,
                    Sound = s.Sound,
                    Rooms = rooms?.Service,
                    Analytics = new EventLogAnalytics(Path.Combine(dataFolder, "analytics.jsonl"), TimeProvider.System, log),
                    InternetProbe = probe,
                    DataFolder = dataFolder,
                    ReplayOnStart = replay,
                });
                if (options.Stage is not null) FiveHands.Shell.ScreenStages.Schedule(app, options.Stage);
                app.Start();
            };
        }
        if (findingFont.Result is not { } fontPath)
        {
            log.Error("No TrueType font found");
            return NoFont();
        }
        log.Fact($"Font {fontPath}");
        StartupSteps.Mark("font");
        using var game = new FiveHandsGame(options, File.ReadAllBytes(fontPath), services);
        StartupSteps.Mark("MonoGame");
        if (scriptText is not null)
        {
            var host = new DesktopScriptHost(game);
            host.Runner = new ScriptRunner(scriptText, host);
            services.Script = host;
        }
        // Ctrl+C and SIGTERM close the game as its window's close button does: the loop ends,
        // the record and the log are closed, the embedded server stops. A watchdog makes sure
        // the process is gone soon after, whatever hangs on the way out.
        using var onSigInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => StopOnSignal(c, game, log));
        using var onSigTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => StopOnSignal(c, game, log));
        try
        {
            game.Run();
            ExitWatchdog.Arm(game.ExitCode, log);
        }
        catch (Exception e) when (CannotOpenWindow(e, game))
        {
            log.Error($"Cannot open the game window: {e.Message}");
            Console.Error.WriteLine($"Cannot open the game window ({e.Message}): an OpenGL driver is needed (Debian/Ubuntu: sudo apt install libgl1-mesa-dri libgl1).");
            return 4;
        }
        catch (Exception e)
        {
            // The frame loop contains what a frame throws; this is whatever got past it.
            log.Error($"The game stopped after an error: {e.ToString().ReplaceLineEndings(" | ")}");
            Console.Error.WriteLine($"FiveHands stopped after an error: {e.Message} (the log has the details: {logPath})");
            ExitWatchdog.Arm(1, log);
            return 1;
        }
        return game.ExitCode;
    }

    /// <summary>
    /// An error from making the window and its GL context, before the game had a graphics device:
    /// only then does it mean a missing or unusable OpenGL driver.
    /// </summary>
    private static bool CannotOpenWindow(Exception e, FiveHandsGame game) =>
        e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException
        || (e is InvalidOperationException or PlatformNotSupportedException && !game.HasGraphicsDevice);

    private static int NoFont()
    {
        Console.Error.WriteLine(FontLocator.MissingFontMessage);
        return 3;
    }

    /// <summary>Exit code of a game that found its data folder in use.</summary>
    public const int FolderInUseExitCode = 5;

    private static int ShowFolderInUse(DesktopOptions options, string dataFolder, string fontPath, string? scriptText)
    {
        // This game's own lines go to the console only: the log file belongs to the running game.
        using var log = new FileLog(Path.Combine(Path.GetTempPath(), $"fivehands-{Environment.ProcessId}.log"), TimeProvider.System, Console.WriteLine);
        using var services = new DesktopServices(options, dataFolder, log);
        services.SceneBuilder = s => s.Engine.SceneRoot.AddChild(new FolderInUseNotice(dataFolder));
        using var game = new FiveHandsGame(options, File.ReadAllBytes(fontPath), services);
        if (scriptText is not null)
        {
            var host = new DesktopScriptHost(game);
            host.Runner = new ScriptRunner(scriptText, host);
            services.Script = host;
        }
        try
        {
            game.Run();
        }
        catch (Exception e) when (CannotOpenWindow(e, game))
        {
            // no window either: the console line above is all we can say
        }
        File.Delete(log.Path);
        return game.ExitCode != 0 ? game.ExitCode : FolderInUseExitCode;
    }

    private static void StopOnSignal(PosixSignalContext context, FiveHandsGame game, FileLog log)
    {
        context.Cancel = true; // we stop in order ourselves
        log.Fact($"{context.Signal} received: closing");
        game.RequestClose();
        ExitWatchdog.Arm(0, log);
    }

    /// <summary>Starts a fresh log when the old one passed a megabyte, keeping the previous one beside it.</summary>
    private static void KeepLogSmall(string logPath)
    {
        try
        {
            var file = new FileInfo(logPath);
            if (file.Exists && file.Length > 1_000_000) File.Move(logPath, logPath + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // another copy of the game may hold it: keep appending
        }
    }
}

/// <summary>Ends the process a little after closing began, if closing has not ended it by then.</summary>
internal static class ExitWatchdog
{
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(1.8);
    private static int _armed;

    public static void Arm(int exitCode, FileLog log)
    {
        if (Interlocked.Exchange(ref _armed, 1) == 1) return;
        var thread = new Thread(() =>
        {
            Thread.Sleep(Grace);
            log.Warn($"Closing took longer than {Grace.TotalSeconds:0.#} s; leaving now");
            Environment.Exit(exitCode);
        }) { IsBackground = true, Name = "exit watchdog" };
        thread.Start();
    }
}
