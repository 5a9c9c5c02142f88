using System.Reflection;
using Pellwyn.Launch;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Pellwyn.Platform.Desktop.Accessibility;
using Pellwyn.Scenes;
using Pellwyn.Screens;

namespace Pellwyn.Desktop;

internal static class Program
{
    /// <summary>The scenes a launch can open first; each is registered below.</summary>
    private static readonly string[] SceneNames = [GameScenes.Splash, GameScenes.Gameplay, SampleScene.Name];

    private static int Main(string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"Pellwyn.Desktop: {error}");
            Console.Error.WriteLine("Try --help.");
            return CommandLine.UsageExitCode;
        }
        var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine($"{GameInfo.Title} {version}");
            return 0;
        }
        // Everything the command line can get wrong is refused before a window, a log or a lock exists.
        if (options.Scene is { } asked && Array.IndexOf(SceneNames, asked) < 0)
        {
            Console.Error.WriteLine($"Pellwyn.Desktop: there is no scene named \"{asked}\" (there are {string.Join(", ", SceneNames)})");
            return CommandLine.UsageExitCode;
        }
        // Before any other thread starts: it sets the process's environment for the window library.
        ComposeTable.Skip();
        if (DisplayCheck.Problem(out var heldDisplay) is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 2;
        }
        // Held until the window has a connection of its own, and closed then.
        using var checkConnection = heldDisplay;
        return Launch(options, version, checkConnection);
    }

    /// <summary>The folders, the lock and the log, the preferences and the window: then the game is played in it.</summary>
    private static int Launch(LaunchOptions options, string version, DisplayConnection? checkConnection)
    {
        var folders = UserFolders.Resolve(options.ConfigDir);
        var locking = InstanceLock.TryAcquire(folders.ConfigDirectory, out var instanceLock, out var lockProblem);
        if (locking == InstanceLock.Outcome.HeldByAnother)
        {
            Console.Error.WriteLine($"Pellwyn.Desktop: another {GameInfo.Title} is already running with the preferences in {folders.ConfigDirectory}; only one can run there at a time, or the two would overwrite each other's results.");
            return CommandLine.AlreadyRunningExitCode;
        }
        using var heldLock = instanceLock;
        using var log = new DesktopLog(folders.LogPath);
        if (instanceLock?.SetAsideTo is { } aside)
            log.Warning("desktop: {0} could not be a lock and was moved to {1}", instanceLock.FilePath, aside);
        if (locking == InstanceLock.Outcome.Unavailable)
            log.Warning("desktop: could not lock {0} ({1}); a second game started on the same folder would not be stopped", Path.Combine(folders.ConfigDirectory, InstanceLock.FileName), lockProblem ?? "");
        // Read before the window opens: it says where the window was last time.
        var preferences = new JsonPreferencesStore(folders.PreferencesPath, log);
        var keptWindow = WindowGeometry.Load(preferences);
        var languages = new LanguageService(new CatalogueFolder(Path.Combine(AppContext.BaseDirectory, "locale")), Environment.GetEnvironmentVariable, log);
        languages.Apply(Records.StoredValues.Language.Read(preferences));
        System.Drawing.Size? askedSize = options.SizeGiven ? new System.Drawing.Size(options.Width, options.Height) : null;
        var defaultSize = new System.Drawing.Size(CommandLine.DefaultWidth, CommandLine.DefaultHeight);
        // The splash's first pictures are read while the window opens, which mostly waits for the display.
        var firstScene = options.Scene ?? GameScenes.First;
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var clipAhead = firstScene == GameScenes.Splash ? PieceClipLoader.ReadAhead(assets, SplashScene.ClipName) : null;
        var host = OpenHost(options, log, (screens, workArea) => WindowGeometry.Choose(keptWindow, askedSize, defaultSize, screens, workArea),
            checkConnection, out var failed);
        if (host is null)
            return failed;
        using (host)
            return Play(host, new Launched(options, version, folders, log, preferences, languages, firstScene, assets, clipAhead));
    }

    /// <summary>What the launch found out before the window opened, for the game played in it.</summary>
    private sealed record Launched(LaunchOptions Options, string Version, UserFolders Folders, DesktopLog Log,
        JsonPreferencesStore Preferences, LanguageService Languages, string FirstScene, string Assets, ClipReadAhead? ClipAhead);

    /// <summary>Opens the window, or says why it cannot and gives the exit code in <paramref name="failed"/>.</summary>
    private static DesktopHost? OpenHost(LaunchOptions options, DesktopLog log,
        Func<IReadOnlyList<System.Drawing.Rectangle>, System.Drawing.Rectangle?, WindowGeometry> placement, DisplayConnection? checkConnection, out int failed)
    {
        var fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        failed = 0;
        try
        {
            return new DesktopHost(new DesktopHostOptions
            {
                Width = options.Width,
                Height = options.Height,
                Title = GameInfo.Title,
                RegularFontPath = Path.Combine(fonts, "Quicksand-Medium.ttf"),
                BoldFontPath = Path.Combine(fonts, "Quicksand-Bold.ttf"),
                WideRegularFontPath = Path.Combine(fonts, "Comfortaa-Regular.ttf"),
                WideBoldFontPath = Path.Combine(fonts, "Comfortaa-Bold.ttf"),
                IconPath = Path.Combine(AppContext.BaseDirectory, "assets", "icon", "pellwyn.png"),
                Placement = placement,
                RememberWindow = true,
                Display = checkConnection,
            });
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            failed = 2;
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            // A font that is missing or damaged, or the window library missing: said plainly, before the window
            // library could crash on it.
            log.Error("desktop: cannot start: {0}", e.Message);
            failed = 1;
            return null;
        }
        finally
        {
            checkConnection?.Dispose();
        }
    }

    /// <summary>The game's services and world in the open window, run until the game ends.</summary>
    private static int Play(DesktopHost host, Launched launched)
    {
        var (options, version, folders, log, preferences, languages, _, assets, clipAhead) = launched;
        var seed = options.Seed ?? Random.Shared.Next();
        var mainThread = new MainThreadQueue();
        var application = new DesktopApplication(GameInfo.Identifier, log, BuildSettings.StoreHost, version);
        using var sound = new RaylibSoundPlayer(Path.Combine(assets, "sounds"), log);
        // The sound device opens once the first picture is on screen: the first frame's drain runs this, and
        // what it posts runs at the second frame's.
        mainThread.Post(() => mainThread.Post(sound.Start));
        // Pads are read from the start; the database that names unknown pads is read once the first picture is up.
        host.Input.Gamepads = new GamepadKeys(new RaylibGamepads(), line => log.Info("desktop: {0}", line));
        mainThread.Post(() => RaylibGamepads.LoadMappings(assets, log, mainThread.Post));
        World? world = null;
        // The notice board belongs to the world, which needs these services first.
        var share = new ClipboardShareSheet(text => world?.Ui.Notices.Show(text, text.Contains('\n', StringComparison.Ordinal) ? 6f : 2.5f), log);
        // The opener may give up on a worker thread; the clipboard and the notice are the main thread's.
        application.LinkFailed = url => mainThread.Post(() => share.LinkNotOpenedNotice(url));
        var consent = DesktopConsentService.FromBuildSettings(mainThread, log);
        // The desktop's look (dark, contrast, motion), read and followed off the main thread from the start.
        var desktopLook = new DesktopLook();
        using var portal = new PortalSettings(desktopLook, mainThread, log);
        _ = portal.Start();
        var assetCatalogue = new FileAssetCatalogue(assets, host.Textures, mainThread, log);
        var services = new Services
        {
            DesktopLook = desktopLook,
            Log = log,
            Preferences = preferences,
            Random = new SeededRandom(seed),
            Assets = assetCatalogue,
            Application = application,
            Clips = new PieceClipLoader(assets, host.Textures, mainThread, log, new GifClipLoader(assets, host.Textures, mainThread, log)) { Ahead = clipAhead },
            Share = share,
            Text = host.Text,
            Sound = sound,
            Documents = new FileDocumentStore(folders.ConfigDirectory, log),
            MainThread = mainThread,
            Languages = languages,
        }.With<IConsentService>(consent).With<IBackendClient>(new DesktopBackendClient(folders.StateDirectory, assets, log));
        world = new World(services);
        // While a theme's art is on its way the picture is held, and the shown theme's pictures can go as the new
        // ones arrive.
        assetCatalogue.PictureHeld = () => world.Motion.PictureHeld;
        assetCatalogue.KeepPictureHeld = seconds => world.Motion.HoldPicture(seconds);
        world.Motion.ReducedByHost = options.ReducedMotion;
        // Screen readers and the game's own voice read the same tree; both are made once the first picture is up,
        // so that nothing of them (their libraries included) is loaded before it.
        var access = world.Ui.Accessibility;
        AtSpiBridge? bridge = null;
        SsipVoice? voice = null;
        using var endAccess = new OnDispose(() =>
        {
            voice?.Dispose();
            bridge?.Dispose();
        });
        mainThread.Post(() => mainThread.Post(() =>
        {
            bridge = new AtSpiBridge(GameInfo.Title, version, access, mainThread, log, () => host.WindowPosition);
            voice = new SsipVoice(access, () => bridge.ScreenReaderRunning, log);
            access.AddOutput(bridge);
            access.AddOutput(voice);
            bridge.Start();
        }));
        consent.FormRequested = PrivacyOptionsForm.Handler(world.Ui.Forms);
        GameScenes.Register(world);
        SampleScene.Register(world, host.Textures);
        return RunScene(host, world, application, launched, seed, () => bridge?.FollowWindow());
    }

    /// <summary>Opens the first scene and runs the loop until the game ends; the exit code. <paramref name="afterFrame"/> runs after every frame.</summary>
    private static int RunScene(DesktopHost host, World world, DesktopApplication application, Launched launched, int seed, Action afterFrame)
    {
        var (options, version, folders, log, _, _, firstScene, _, _) = launched;
        var scene = firstScene;
        if (!world.HasScene(scene))
        {
            log.Error("desktop: there is no scene named \"{0}\"", scene);
            return CommandLine.UsageExitCode;
        }
        log.Info("desktop: {0} {1}, scene {2}, seed {3}, preferences in {4}", GameInfo.Title, version, scene, seed, folders.PreferencesPath);
        log.Info("desktop: texts in {0}", Translation.Language);
        log.Info("desktop: mouse buttons from {0}", host.Input.HasExactButtons ? "the X server's input extension" : "the window library's state");
        world.LoadSceneNow(scene);
        var dumper = options.DumpScene ? new SceneDumper(Console.Error) : null;
        try
        {
            host.Run(world, () => application.QuitRequested, FrameMarkers.Wrap(w =>
                {
                    afterFrame();
                    dumper?.AfterFrame(w);
                }, () => host.FramesDrawn, () => host.LastFrameSeconds, () => host.PictureChanged));
        }
        catch (Exception e)
        {
            // The engine reports what components throw and plays on; this is the host itself failing. The
            // preferences were flushed on the way out, so the player's statistics are on disk.
            log.Error("desktop: the run loop failed: {0}\n{1}", e.Message, e.StackTrace);
            return 1;
        }
        log.Info("desktop: ended ({0}) after {1} frames, {2} of them drawn, {3} bytes allocated after the first second",
            host.EndReason ?? "", host.FramesRun, host.FramesDrawn, host.SteadyAllocatedBytes);
        return 0;
    }

    /// <summary>Runs an action when disposed, for what is made later than its using block begins.</summary>
    private sealed class OnDispose(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
