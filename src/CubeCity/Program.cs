using CubeCity;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Raylib.Platform;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Timing;
using CubeCity.Game.Scenes;

StartupTimes.Begin();
CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("CubeCity: " + e.Message + " (--help lists the options)");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine("Cube City " + AppVersion.Text);
    return 0;
}

var contentPhase = StartupTimes.Measure(StartupPhase.Content);
var paths = options.DataDir != null ? AppPaths.ForDataDir(Path.GetFullPath(options.DataDir)) : AppPaths.FromEnvironment();
// One game per data folder: a later start brings the running game's window to the front and ends here.
using var folderLock = SingleGame.Claim(paths);
if (folderLock == null) return SingleGame.AlreadyRunningExit;
var log = new Log();
var shown = options.Verbose ? LogLevel.Debug : LogLevel.Info;
log.AddSink(new ConsoleLogSink(minimum: shown));
using var fileSink = new FileLogSink(paths.LogPath, minimum: shown);
log.AddSink(fileSink);

var contentDir = AppPaths.FindContentDir();
if (contentDir == null)
{
    log.Error("cannot find the game's content: no content/" + AppPaths.ContentMarker + " beside " + AppContext.BaseDirectory + " and no source tree above it");
    return 1;
}

ScriptRunner? script = null;
if (options.Script != null)
{
    try
    {
        script = ScriptRunner.Load(options.Script);
    }
    catch (ScriptException e)
    {
        log.Error("script " + options.Script + ": " + e.Message);
        return 2;
    }
}

// The window opens where it was at the last clean exit, unless --windowed asks for a size for this run.
var windowFile = Path.Combine(paths.StateDir, WindowMemory.FileName);
var remembered = options.Windowed == null && !options.Headless ? WindowMemory.Read(windowFile, log) : null;
var (width, height) = options.Windowed ?? (remembered is { } r ? (r.Width, r.Height) : (540, 960));
var windowOptions = new WindowOptions
{
    Width = width,
    Height = height,
    Position = remembered is { } at ? (at.X, at.Y) : null,
    Fullscreen = remembered?.Fullscreen == true,
    Closing = options.Windowed == null ? placement => WindowMemory.Write(windowFile, placement, log) : null,
    Frames = options.Frames,
    ScreenshotPath = options.Screenshot,
    ContentDir = contentDir,
    FixedFrameSeconds = options.Seed != null ? 1f / 60f : null,
    BeforeFrame = script == null ? null : script.BeforeFrame,
    AfterDraw = script == null ? null : script.AfterDraw,
    CloseWhen = script == null ? null : _ => script.Finished,
};

// The store is opened and the content indexed on workers while the window opens, which takes about as long as both.
var opening = Task.Run(() => new SqliteStore(paths.StorePath, log, writeRefusal: folderLock.WriteRefusal));
var indexing = Task.Run(() => new ContentResourceStore(contentDir, log));
if (!options.Headless && !RaylibWindow.Open(windowOptions, log))
{
    opening.Result.Dispose();
    return 1;
}

// Headless runs and seeded runs step time by a fixed 1/60 s a frame, so the same inputs give the same frames.
IClock clock = options.Headless || options.Seed != null ? new ManualClock(DateTimeOffset.UtcNow, timeZone: TimeZoneInfo.Local) : new RealClock();
using var host = new GameHost(new GameHostOptions
{
    Clock = clock,
    Store = opening.Result,
    // Over the shipped content, the levels made from the player's own models.
    Resources = new OverlayResourceStore(indexing.Result),
    Log = log,
    Headless = options.Headless,
    Seed = options.Seed,
    // On the manual clock a worker's result comes back in the next frame, however long it takes.
    WorkersWithinStep = clock is ManualClock,
});
using var quitOnSignals = new QuitOnSignals(host);
using var frontRequests = options.Headless ? null : FrontRequests.Listen(paths.DataDir, () => host.MainThread.Post(() =>
{
    log.Info("a later start on this data folder was turned away; bringing the window to the front");
    RaylibWindow.BringToFront();
}), log);
log.Info("Cube City starting; data in " + paths.DataDir);
// Icons and art are painted once per build of the game and read back from here at later starts.
var pictureCache = new PictureCache(Path.Combine(paths.CacheDir, "pictures"), log, write => host.MainThread.RunOnWorker(write));
host.Services.Set(pictureCache);
// A write cut short by a kill leaves its temporary file; those of earlier runs are cleared off the frame thread.
_ = host.MainThread.RunOnWorker(() => pictureCache.RemoveLeftovers(TimeSpan.FromMinutes(10)));
host.Services.Set<IAnalyticsReporter>(new JsonLinesAnalyticsReporter(paths.AnalyticsPath, clock, log));
host.Services.Set<IBrowser>(new DesktopBrowser(log));
host.Services.Set<IVibrator>(new DesktopVibrator());
using var desktopNotifier = new FreedesktopNotifier(log);
var notifications = new DesktopNotificationScheduler(paths.NotificationsPath, clock, log, options.Headless ? null : desktopNotifier);
host.Services.Set<INotificationScheduler>(notifications);
host.Services.Set<IDueNotifications>(notifications);

var settings = Settings.Read(paths.SettingsPath, log);
var localPolicy = Path.Combine(contentDir, "privacy-policy.html");
var gameOptions = new GameOptions
{
    Level = options.Level,
    AutoplayRate = options.Autoplay ? options.AutoplayRate : null,
    StartScene = options.Edit != null ? EditorScene.Index : options.Scene ?? MainScene.Index,
    EditFile = options.Edit is { } edit ? Path.GetFullPath(edit) : null,
    EditorDraft = Path.Combine(paths.DataDir, "editor-draft.vox"),
    Language = options.Language,
    DesktopLanguage = CubeCity.Game.Core.Texts.Language.FromEnvironment(Environment.GetEnvironmentVariable),
    PrivacyPolicyUrl = settings.PrivacyPolicyUrl,
    PrivacyPolicyFile = File.Exists(localPolicy) ? localPolicy : "",
    ModelsDirectory = Path.Combine(paths.DataDir, "models"),
    ModelsCacheDirectory = Path.Combine(paths.CacheDir, "models"),
    PicturesDirectory = paths.PicturesDir,
    ImportFiles = [.. options.Imports.Select(Path.GetFullPath)],
    Ads = settings.Ads,
    SortingProjectDirectory = Path.GetFullPath(options.ProjectDir
        ?? (settings.SortingProjectDir.Length > 0 ? settings.SortingProjectDir : Path.Combine(paths.DataDir, "sorting"))),
};
contentPhase.Dispose();
host.Services.Set<IRewardedAds>(new LocalVideoAds(host, new LocalVideoAdsOptions
{
    Mode = settings.AdsMode,
    Title = VideoShowcase.title,
    Slides = VideoShowcase.Slides,
}));
if (!GameScenes.Start(host, gameOptions))
{
    log.Error("--scene " + gameOptions.StartScene + ": that scene is not built into this game");
    return 2;
}

if (options.Headless)
{
    for (var i = 0; i < options.Frames!.Value && script?.Finished != true && !host.QuitRequested; i++)
    {
        script?.BeforeFrame(host);
        host.Step(1f / 60f);
        script?.AfterHeadlessFrame(host);
    }
    return Session.Closed(log, script?.Error != null ? 1 : 0);
}

var window = new RaylibWindow(host, windowOptions);
var exit = window.Run();
return Session.Closed(log, script?.Error != null ? 1 : exit);
