using System.Runtime.InteropServices;
using Platform;
using Platform.Audio;
using Platform.Hosting;
using Platform.Hosting.Desktop;
using Trelk.Content;
using Trelk.Services;
using Trelk.Shell;

namespace Trelk;

/// <summary>Sets up the engine for the game and runs it in a window or headless.</summary>
public static class GameApp
{
    /// <summary>The game's name: the window title.</summary>
    public const string GameTitle = "Trelk";

    /// <summary>What a level change fades through in the window, while the next level is built behind it.</summary>
    public static readonly Platform.Color SceneCover = Palette.Ink;

    public static int Run(CommandLine options)
    {
        InputReplay? replay = null;
        if (options.Replay is { } recording)
        {
            if (!SessionRecording.TryPrepareReplay(options, out replay, out options, out string replayError))
            {
                Program.Error(replayError);
                return Program.ExitBadOption;
            }
            Program.Say($"replaying {recording} ({replay!.FrameCount} frames); its log and analytics go to {options.ResolveDataDir()}");
        }
        string dataDir = options.ResolveDataDir();
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Program.Error($"the data folder {dataDir} cannot be created: {e.Message}");
            return Program.ExitBadOption;
        }

        // One running copy per data folder: two would interleave each other's log and analytics lines.
        using var instanceLock = LockDataFolder(dataDir, out string? unwritable);
        if (instanceLock is null)
        {
            Program.Error($"the data folder {dataDir} is in use by another running copy of the game; close it or use another --data-dir");
            return Program.ExitFolderInUse;
        }
        if (unwritable is not null)
            Program.Error($"the data folder {dataDir} cannot be written to ({unwritable}); the game plays, but its progress is not saved");

        var settings = DeploymentSettings.Load(dataDir, options.SettingsFile);
        if (!settings.Ok)
        {
            Program.Error(settings.Error!);
            return Program.ExitBadOption;
        }

        if (options.Screenshot is { } shot && ScreenshotFolderProblem(shot) is { } shotProblem)
        {
            Program.Error($"option --screenshot: {shotProblem}");
            return Program.ExitBadOption;
        }

        if (!options.Headless && DesktopHost.MissingDisplayReason() is not null)
        {
            // Before anything else starts, so this stays the only line.
            Program.Error(NoDisplay);
            return Program.ExitNoDisplay;
        }

        // The player's options are a window's matter: headless runs (tests, bots, replays) keep the defaults.
        // Read before the engine's log exists: its one line (a bad file set aside) is written there after.
        var optionLines = new List<string>();
        var playerOptions = options.Headless ? new GameOptions()
            : GameOptions.Load(Path.Combine(GameOptions.ConfigDir(), GameOptions.FileName), optionLines.Add);
        // A replay sends nothing anywhere: its events are the recorded session's again.
        var runSettings = replay is null ? settings.Settings! : settings.Settings! with { AnalyticsUploadUrl = null };
        using var engine = CreateEngine(options, dataDir, runSettings, playerOptions: playerOptions);
        foreach (var line in optionLines) engine.Log.Write(line);
        // The files as the engine found them (a new push id already written), before the boot scene writes.
        var startingFiles = options.Record is null ? null : SessionRecording.StartingFiles(dataDir);
        replay?.Attach(engine);
        InputRecorder? recorder = null;
        if (startingFiles is not null)
        {
            try
            {
                recorder = SessionRecording.Start(engine, options, settings.Settings!, startingFiles);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Program.Error($"option --record: {options.Record} cannot be written: {e.Message}");
                return Program.ExitBadOption;
            }
        }
        using var recordingFile = recorder;
        if (recorder is not null) Program.Say($"recording the session to {options.Record}");
        // Ctrl+C and a polite kill end the game like Escape: progress saved, screenshot written.
        // The signal comes on a thread of its own: the engine quits at its next frame.
        int signalExit = 0;
        void OnSignal(PosixSignalContext c, int exit)
        {
            c.Cancel = true;
            Volatile.Write(ref signalExit, exit);
            engine.MainThread.Post(engine.Quit, "the quit on a signal");
        }
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => OnSignal(c, 130));
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => OnSignal(c, 143));
        if (options.Headless)
        {
            using var host = new HeadlessHost(engine);
            Boot(engine, options);
            if (replay is not null) while (!engine.QuitRequested) engine.Frame(replay.NextDelta);
            else host.Run(options.Seconds);
            return Volatile.Read(ref signalExit);
        }
        DesktopHost.PrepareProcess();
        WarmCode();
        // The window comes back as it was left, unless --windowed names a size for this run.
        var kept = options.WindowSizeGiven ? null : playerOptions.Window;
        using var window = new DesktopHost(engine, new DesktopHostOptions
        {
            Title = GameTitle,
            Icon = GameIcon.ForWindow(),
            TransitionCover = SceneCover,
            WindowWidth = kept?.Width ?? options.WindowWidth,
            WindowHeight = kept?.Height ?? options.WindowHeight,
            DefaultSize = !options.WindowSizeGiven && kept is null,
            WindowX = playerOptions.Window?.X,
            WindowY = playerOptions.Window?.Y,
            Maximised = kept?.Maximised == true,
            Fullscreen = options.Fullscreen || (!options.WindowSizeGiven && playerOptions.FullScreen),
            ScreenshotPath = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot),
            SecondsLimit = options.Seconds,
            WindowFailed = _ => Program.Error(NoDisplay),
            DisplayLost = () => Program.Error(engine.Store.SaveFailing ? DisplayLostUnsaved : DisplayLost),
            FrameTime = replay is null ? null : () => replay.NextDelta,
            FollowsWindowPause = replay is null,
        });
        try
        {
            window.Open();
        }
        catch (NoDisplayException)
        {
            Program.Error(NoDisplay);
            return Program.ExitNoDisplay;
        }
        Boot(engine, options);
        try
        {
            while (window.RunFrame()) { }
        }
        finally
        {
            KeepWindowPlace(window, engine, playerOptions);
            window.Close();
        }
        if (options.Screenshot is not null && !window.ScreenshotWritten)
        {
            Program.Error($"the screenshot could not be written to {Path.GetFullPath(options.Screenshot)}");
            return Volatile.Read(ref signalExit) is var exit && exit != 0 ? exit : Program.ExitScreenshotFailed;
        }
        return Volatile.Read(ref signalExit);
    }

    /// <summary>The window's last size and place go into the options file for the next start.</summary>
    private static void KeepWindowPlace(DesktopHost window, Engine engine, GameOptions playerOptions)
    {
        var g = window.Geometry;
        if (g.Width <= 0 || g.Height <= 0) return;
        playerOptions.Window = new WindowPlace(g.Width, g.Height, g.X, g.Y, g.Maximised);
        playerOptions.FullScreen = g.FullScreen;
        playerOptions.Save(engine.Log);
    }

    /// <summary>
    /// An exclusive lock on the data folder for this run, or null when another run holds it. A folder
    /// that cannot be written (<paramref name="unwritable"/> says why) is no second copy: the lock is
    /// then taken on a lock file already there, or done without.
    /// </summary>
    private static FileStream? LockDataFolder(string dataDir, out string? unwritable)
    {
        unwritable = null;
        string path = Path.Combine(dataDir, InstanceLockFile);
        try
        {
            // FileShare.None takes an exclusive advisory lock, released by the system if the process dies.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (HeldByAnother(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unwritable = e.Message;
        }
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
        catch (IOException e) when (HeldByAnother(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No lock file and no way to make one: a second copy could not write here either.
            return new FileStream("/dev/null", FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
    }

    // The lock is taken (EWOULDBLOCK on Linux and macOS, a sharing violation on Windows).
    private static bool HeldByAnother(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020);

    public const string InstanceLockFile = "instance.lock";

    /// <summary>Compiles the game, the engine and the physics in the background while the window opens and the boot scene runs.</summary>
    public static Task<int> WarmCode() =>
#if NATIVE_BUILD
        Task.FromResult(0); // compiled ahead of time: nothing left to compile
#else
        CodeWarmer.Start(typeof(GameApp).Assembly, typeof(Engine).Assembly, typeof(Jitter2.World).Assembly);
#endif

    /// <summary>Why a screenshot could not be written at the path given, checked before the game starts.</summary>
    private static string? ScreenshotFolderProblem(string path)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return $"'{path}' is a folder";
        string dir = Path.GetDirectoryName(full) ?? "/";
        if (!Directory.Exists(dir)) return $"the folder {dir} does not exist";
        string probe = Path.Combine(dir, $".trelk-write-test-{Environment.ProcessId}");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the folder {dir} cannot be written to";
        }
    }

    public const string DisplayLost = "the display was lost (the X server went away) during play; progress is saved";
    public const string DisplayLostUnsaved = "the display was lost (the X server went away) during play; the progress could not be saved";

    public const string NoDisplay =
        "no display to open the window on; run with --headless, or in a virtual display: xvfb-run -a dotnet run --project src/Game";

    /// <summary>
    /// Where a run is put together: the engine, with every service made from the deployment
    /// settings and the run's seed, the game's look and states, its scenes and the bot.
    /// </summary>
    /// <param name="soundDevice">Opens the sound device instead of raylib's (then also headless): tests and the sound bench.</param>
    /// <param name="playerOptions">The player's options (volumes, keys …); the defaults, kept in memory, when null.</param>
    public static Engine CreateEngine(CommandLine options, string? dataDir, DeploymentSettings settings,
        bool rethrowErrors = false, bool logToConsole = true, Func<IAudioOutput?>? soundDevice = null, GameOptions? playerOptions = null)
    {
        bool headless = options.Headless;
        GameSounds.Prepare();
        var engine = new Engine(new EngineOptions
        {
            DataDir = dataDir,
            Seed = options.Seed ?? Environment.TickCount,
            RethrowErrors = rethrowErrors,
            LogToConsole = logToConsole,
        }, headless ? new RecordingServices() : new DesktopServices(),
            soundDevice is not null ? log => AudioBackends.Create(options.Mute, log, soundDevice)
            : headless ? null : log => AudioBackends.Create(options.Mute, log));
        UiTheme.Install(engine);
        CharacterStates.AddTo(engine.Animations);
        gamemanager.DeveloperKeys = options.Dev;
        // Sessions on file keep the services' worker steps to the frames, so a replay meets the same answers.
        bool recorded = options.Record is not null || options.RecordedHeadless is not null;
        GameServices.Install(engine, settings, headless, steppedTime: headless || recorded, quickAnswers: options.RecordedHeadless ?? headless,
            analyticsOff: options.NoAnalytics || playerOptions?.Analytics == false);
        GameScenes.Register(engine);
        if (options.Autoplay)
        {
            GameScenes.CreateAutoplay(options.BotSkill ?? 1f).Attach(engine);
            engine.Input.AcceptsDeviceInput = false;
        }
        GameOptions.Use(playerOptions ?? new GameOptions());
        GameOptions.Current.ApplyTo(engine);
        return engine;
    }

    /// <summary>Builds the boot scene; a start level from the command line is stored before it runs.</summary>
    public static void Boot(Engine engine, CommandLine options)
    {
        engine.LoadSceneNow(GameScenes.Boot);
        // Nobody would resume for a bot.
        PauseMenu.Of(engine).PauseOnFocusLoss = !options.Autoplay;
        // After the store's first-run values (written as the boot scene is built), before the boot step.
        if (options.Level is { } level) engine.Store.SetInt(ProgressKeys.Level, level - 1);
    }
}
