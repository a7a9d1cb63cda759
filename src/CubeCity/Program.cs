using CubeCity;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Raylib.Platform;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Timing;
using CubeCity.Game.Scenes;

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

var paths = options.DataDir != null ? AppPaths.ForDataDir(Path.GetFullPath(options.DataDir)) : AppPaths.FromEnvironment();
var log = new Log();
log.AddSink(new ConsoleLogSink());
using var fileSink = new FileLogSink(paths.LogPath);
log.AddSink(fileSink);

var contentDir = AppPaths.FindContentDir();
if (contentDir == null)
{
    log.Error("cannot find the game's content directory (content/blocks_id.json)");
    return 1;
}

IClock clock = options.Headless ? new ManualClock(DateTimeOffset.UtcNow, TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow)) : new RealClock();
using var host = new GameHost(new GameHostOptions
{
    Clock = clock,
    Store = new SqliteStore(paths.StorePath, log),
    Resources = new ContentResourceStore(contentDir, log),
    Log = log,
    Headless = options.Headless,
    Seed = options.Seed,
});
log.Info("Cube City starting; data in " + paths.DataDir);

var gameOptions = new GameOptions
{
    Level = options.Level,
    AutoplayRate = options.Autoplay ? options.AutoplayRate : null,
    StartScene = options.Scene ?? MainScene.Index,
};
GameScenes.Start(host, gameOptions);

if (options.Headless)
{
    for (var i = 0; i < options.Frames!.Value; i++) host.Step(1f / 60f);
    return 0;
}

var (width, height) = options.Windowed ?? (540, 960);
var window = new RaylibWindow(host, new WindowOptions
{
    Width = width,
    Height = height,
    Frames = options.Frames,
    ScreenshotPath = options.Screenshot,
    ContentDir = contentDir,
});
return window.Run();
