using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Baraholka.App.Catalogue.Remote;
using Baraholka.App.Core;
using Baraholka.App.Core.RemoteConfig;
using Baraholka.App.Favourites;
using Baraholka.App.Platform;
using Baraholka.App.Scene;
using Baraholka.App.Server;
using Baraholka.App.UI;
using Baraholka.Engine.Loop;
using Baraholka.Engine.Raylib;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;
using Baraholka.Logging;

namespace Baraholka.App;

internal static class Program
{
    private const int ExitBadSettings = 2;
    private const int ExitNoDisplay = 3;
    private const int ExitScreenshotFailed = 4;
    private const int ExitServicesFailed = 5;
    private const int ExitFault = 6;
    private static readonly TimeSpan LocalServicesStopLimit = TimeSpan.FromSeconds(10);

    public static int Main(string[] args)
    {
        var sinceLaunch = Stopwatch.StartNew();
        var listRemoteDatabase = args.Contains(AppConfiguration.ListRemoteDatabaseSwitch, StringComparer.OrdinalIgnoreCase);
        if (listRemoteDatabase)
            args = args.Where(a => !string.Equals(a, AppConfiguration.ListRemoteDatabaseSwitch, StringComparison.OrdinalIgnoreCase)).ToArray();

        AppOptions options;
        GameState? until;
        try
        {
            options = AppConfiguration.Build(args);
            until = AppConfiguration.UntilState(options);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidDataException)
        {
            Console.Error.WriteLine($"Bad arguments or settings: {e.Message}");
            Console.Error.WriteLine(AppConfiguration.Usage);
            return ExitBadSettings;
        }

        if (listRemoteDatabase)
        {
            if (OpenDataFolder(options) is not { } listFolder)
                return ExitBadSettings;
            using var listLog = new SerilogLog(listFolder);
            return ListRemoteDatabase(options, listFolder, listLog);
        }

        // One instance per data folder: two would both write its settings and favourites. A second
        // start hands its link (the operating system starts one with the OAuth redirect), or
        // nothing, to the running one, which comes to the front; this one then has nothing to do.
        if (OpenDataFolder(options) is not { } dataFolder)
            return ExitBadSettings;
        if (InstanceLinkChannel.TryHandOver(dataFolder, options.Link, options.InstanceLink))
        {
            Console.Out.WriteLine(string.IsNullOrEmpty(options.Link)
                ? "Baraholka already runs on this data folder; its window was brought to the front."
                : "The link was handed to the running Baraholka.");
            return 0;
        }

        // Checked before anything starts: without a display the window library ends the process
        // in a way .NET cannot catch.
        if (DisplayProbe.FindProblem() is { } problem)
        {
            Console.Error.WriteLine($"Baraholka cannot open its window: {problem}");
            return ExitNoDisplay;
        }

        using var log = new SerilogLog(dataFolder);
        log.Info("Baraholka {Version} starting; data folder {Folder:l}", options.CurrentVersion, dataFolder);
        return Run(options, until, dataFolder, log, sinceLaunch);
    }

    /// The data folder, created owner-only if missing (it holds the settings and the cached
    /// configuration's secrets); null (with the reason on the console) when it cannot be.
    private static string? OpenDataFolder(AppOptions options)
    {
        var dataFolder = AppConfiguration.ResolveDataFolder(options);
        try
        {
            DataFolderFiles.CreateFolder(dataFolder);
            return dataFolder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The data folder {dataFolder} cannot be created: {e.Message}");
            return null;
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The started services go to the caller, which stops them.")]
    private static LocalServices StartLocalServices(AppOptions options, string dataFolder, SerilogLog log) =>
        LocalServices.StartAsync(options.CurrentVersion, dataFolder, log.Logger, adminKeys: options.LocalAdminKeys, cataloguePack: options.Catalogue, market: new LocalMarket { Budget = options.DealsBudget }).GetAwaiter().GetResult();

    /// Lists the folders of the published item database and prints a summary; no window opens.
    private static int ListRemoteDatabase(AppOptions options, string dataFolder, SerilogLog log)
    {
        LocalServices? local = null;
        try
        {
            Uri api;
            if (!string.IsNullOrEmpty(options.RemoteDatabaseApi))
            {
                api = new Uri(options.RemoteDatabaseApi);
            }
            else if (string.IsNullOrEmpty(options.RemoteConfig))
            {
                local = StartLocalServices(options, dataFolder, log);
                api = local.Sandbox.BaseAddress;
            }
            else
            {
                Console.Error.WriteLine("Set RemoteDatabaseApi to the Git hosting API when not in local mode.");
                return ExitBadSettings;
            }

            return RemoteDatabaseCommand.RunAsync(new GitListingOptions { ApiBase = api, MaxReplyBytes = Math.Max(1, options.MaxReplyBytes) }, Console.Out, log, CancellationToken.None).GetAwaiter().GetResult();
        }
        finally
        {
            local?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int Run(AppOptions options, GameState? until, string dataFolder, SerilogLog log, Stopwatch sinceLaunch)
    {
        var trace = new StartupTrace(sinceLaunch, log, options.StartupTrace);
        trace.Mark("settings and log");
        // In local mode the server and the sandbox start on the thread pool while the window opens
        // and the scene is built: the two take about as long, and neither needs the other.
        Task<LocalServices>? starting = null;
        if (string.IsNullOrEmpty(options.RemoteConfig))
            starting = Task.Run(async () =>
            {
                var local = await LocalServices.StartAsync(options.CurrentVersion, dataFolder, log.Logger, adminKeys: options.LocalAdminKeys, cataloguePack: options.Catalogue, market: new LocalMarket { Budget = options.DealsBudget }).ConfigureAwait(false);
                trace.Mark("companion server and sandbox up");
                _ = Task.Run(() => local.WarmUpAsync());
                return local;
            });
        else
            log.Info("Remote configuration from {Address:l}", new Uri(options.RemoteConfig).GetLeftPart(UriPartial.Path));

        try
        {
            // Checked before the window opens, so a bad value ends the run at once with its name.
            FavouritesAlertSettings alertSettings;
            try
            {
                alertSettings = options.FavouritesAlerts.ToSettings();
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"Bad arguments or settings: {e.Message}");
                return ExitBadSettings;
            }

            return RunWindow(options, until, dataFolder, log, sinceLaunch, starting, trace, alertSettings);
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"Baraholka cannot open its window: {e.Message}");
            return ExitNoDisplay;
        }
        catch (Exception e)
        {
            // A fault nothing below caught: whatever of the scene was built has been torn down
            // (favourites and settings saved); what is left is to say so where it will be read.
            log.Error(e, "Baraholka stopped on a fault it did not expect");
            Console.Error.WriteLine($"Baraholka stopped on a fault it did not expect: {e.GetType().Name}: {e.Message} (the log has the details)");
            return ExitFault;
        }
        finally
        {
            if (starting is not null)
            {
                try
                {
                    var local = starting.GetAwaiter().GetResult();
                    // Bounded, so that services stuck on a connection cannot keep a closed app running.
                    if (local.DisposeAsync().AsTask().Wait(LocalServicesStopLimit))
                        log.Info("Local mode: companion server and sandbox stopped");
                    else
                        log.Warning("Local mode: the companion server and sandbox did not stop within {Seconds:0} s; the app ends without waiting for them", LocalServicesStopLimit.TotalSeconds);
                    trace.Mark("local services stopped");
                }
                catch (Exception e) when (starting.IsFaulted)
                {
                    // Already reported when the window asked for them.
                    _ = e;
                }
            }
        }
    }

    /// The configuration service's address: the local sandbox once it is up, or the setting; null
    /// (logged) when the local services could not start. <paramref name="local"/> is the started
    /// local services, or null when the app talks to real ones.
    private static Uri? RemoteConfigAddress(AppOptions options, Task<LocalServices>? starting, SerilogLog log, out LocalServices? local)
    {
        local = null;
        if (starting is null)
            return new Uri(options.RemoteConfig);
        try
        {
            local = starting.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            log.Error(e, "Local mode: the companion server or the sandbox could not start");
            return null;
        }

        log.Info("Local mode: companion server on {EndPoint:l}, configuration service on {Address}", local.Server.EndPoint, local.RemoteConfigAddress);
        return local.RemoteConfigAddress;
    }

    /// The shell's balloons on Windows, the desktop's notification service over D-Bus elsewhere.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The caller disposes of what it gets.")]
    private static IDesktopNotifications OpenNotifications(SerilogLog log, SynchronizationContext mainThread) =>
        OperatingSystem.IsWindows()
            ? ShellNotifications.Start(log, mainThread, Path.Combine(AppContext.BaseDirectory, "assets", "icon", "baraholka.ico"))
            : DesktopNotifications.ForSession(log, mainThread);

    private static int RunWindow(AppOptions options, GameState? until, string dataFolder, SerilogLog log, Stopwatch sinceLaunch, Task<LocalServices>? starting, StartupTrace trace, FavouritesAlertSettings alertSettings)
    {
        using var host = RaylibHost.Open(
            new RaylibHostOptions
            {
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                TextureCacheBytes = options.TextureCacheMegabytes * 1024L * 1024L,
                FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
                HangulFontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "NanumGothic.ttf"),
                IconPath = Path.Combine(AppContext.BaseDirectory, "assets", "icon", "baraholka.png"),
            },
            log);
        host.Fonts.Prepare(InterfaceTextSizes.At(Canvas.ComputeScale(new Vector2(options.WindowWidth, options.WindowHeight), Theme.ReferenceResolution, CanvasScaleMode.Smaller)));
        trace.Mark("window open");
        if (RemoteConfigAddress(options, starting, log, out var local) is not { } remoteConfigAddress)
            return ExitServicesFailed;
        trace.Mark("configuration service address known");
        var gameApi = AppConfiguration.ResolveGameApi(options, local?.GameApiAddress);
        if (local is not null && string.IsNullOrEmpty(options.OAuthAuthorize))
            options.OAuthAuthorize = new Uri(local.Sandbox.BaseAddress, "/oauth/authorize").AbsoluteUri;
        using var remoteConfig = new HttpRemoteConfigService(
            new HttpRemoteConfigOptions { BaseAddress = remoteConfigAddress, Environment = options.RemoteConfigEnvironment, MaxReplyBytes = Math.Max(1, options.MaxReplyBytes) },
            dataFolder,
            log);
        var loop = new GameLoop(new SystemClock(), log, host.Services);
        var notifications = OpenNotifications(log, loop.SynchronizationContext);
        using var notificationsLifetime = notifications as IDisposable;
        using var links = new LoopbackLinkSource(log, options.Link);
        using var linkChannel = InstanceLinkChannel.Listen(dataFolder, links.HandOver, log, () => loop.SynchronizationContext.Post(_ => loop.FocusWindow(), null), options.InstanceLink);
        var browser = new SystemBrowser(log);
        var scene = AppScene.Build(loop, new AppSceneSettings
        {
            RemoteConfig = remoteConfig,
            Store = new FileKeyValueStore(dataFolder, log),
            Browser = browser,
            Folders = browser,
            Links = links,
            OAuthAuthorize = options.OAuthAuthorize,
            AccountLinkTimeout = options.AccountLinkTimeout,
            GlobalSettings = options.GlobalSettings.ToSettings(),
            ServerTls = new ServerTlsSettings(options.ServerTls, options.ServerTlsCa),
            CurrentVersion = options.CurrentVersion,
            UrlUpdate = options.UrlUpdate,
            UrlDonation = options.UrlDonation,
            UrlVK = options.UrlVK,
            UrlDiscord = options.UrlDiscord,
            MixerLevels = options.Sound.ToSettings(),
            StartupTimeLimitSeconds = options.StartupTimeLimitSeconds,
            Reconnect = new ReconnectSettings { FirstDelay = options.ReconnectFirstDelay, MaxDelay = options.ReconnectMaxDelay },
            GameApi = gameApi,
            Region = options.Region,
            Language = options.Language,
            DataFolder = dataFolder,
            InsightMaxPages = options.InsightMaxPages,
            MaxReplyBytes = options.MaxReplyBytes,
            Notifications = notifications,
            FavouritesAlerts = alertSettings,
            CataloguePack = string.IsNullOrEmpty(options.Catalogue) ? null : Path.GetFullPath(options.Catalogue),
        });
        trace.Mark("scene built");
        // Once start-up is over, the next frame runs a grid fill's code out of sight, so the
        // user's first pick costs what later ones do.
        void WarmUpOnGame(GameState state)
        {
            if (state != GameState.Game)
                return;
            scene.GameManager.OnStateEntered -= WarmUpOnGame;
            loop.SynchronizationContext.Post(_ => GridWarmUp.Run(loop, scene.Root, scene.Browse.Inventory.CellTemplate, scene.ItemManager), null);
        }

        scene.GameManager.OnStateEntered += WarmUpOnGame;

        // Start-up enters one state a frame; paced at the window's rate, the frames' waits were
        // most of its time beyond the bare window's. They run back to back until it ends.
        loop.Unpaced = true;
        void PaceAfterStartup(GameState state)
        {
            if (state is not (GameState.Game or GameState.ConnectionError))
                return;
            scene.GameManager.OnStateEntered -= PaceAfterStartup;
            loop.Unpaced = false;
        }

        scene.GameManager.OnStateEntered += PaceAfterStartup;
        if (trace.Enabled)
        {
            scene.GameManager.OnStateEntered += state =>
            {
                trace.Mark($"state {state}");
                if (state == GameState.Game)
                    trace.MarkMemory("Game");
            };
        }

        using var rest = RestScript.Attach(loop, scene, options.RestPage, options.RestItems, Console.Out.WriteLine);
        StartupWatch? watch = null;
        if (until is { } state)
        {
            watch = new StartupWatch(state, sinceLaunch, Console.Out, code =>
            {
                if (!string.IsNullOrEmpty(options.Screenshot))
                {
                    host.SaveScreenshot(options.Screenshot);
                }

                trace.Mark("screen settled, quitting");
                loop.Quit(code);
            });
            watch.Attach(scene.GameManager);
        }

        // Ctrl+C and SIGTERM end the run the way closing the window does, on the loop's thread.
        void QuitFromSignal() => loop.SynchronizationContext.Post(_ => loop.Quit(0), null);
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            QuitFromSignal();
        };
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            QuitFromSignal();
        });

        int exitCode;
        try
        {
            exitCode = host.Run(loop);
            trace.Mark("loop ended");
        }
        finally
        {
            // Disabling the scene saves favourites and settings and closes the server link, also
            // when a fault ended the loop: the local services' stop waits for that link.
            loop.Destroy(scene.Root);

            // Nothing pumps the loop's context any more: shutting the services down must not post
            // continuations to it.
            SynchronizationContext.SetSynchronizationContext(null);
            trace.Mark("scene destroyed");
        }
        if (watch?.ExitCode is { } watched)
        {
            exitCode = watched;
            if (!string.IsNullOrEmpty(options.Screenshot) && host.LastScreenshotSaved != true)
            {
                Console.Error.WriteLine($"The screenshot could not be saved to {options.Screenshot}");
                return ExitScreenshotFailed;
            }
        }

        return exitCode;
    }
}
