using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Timing;
using CubeCity.Game.App;

namespace CubeCity.Bench;

/// <summary>
/// A game host on the real clock for a window benchmark: a fresh data folder (deleted afterwards), the log
/// written to its file only (the console echo would be the terminal's cost, not the game's), the SQLite
/// store and the shipped content, as for a returning player who accepted the privacy policy. After the run
/// it says how many error lines the log holds.
/// </summary>
internal static class BenchSession
{
    public static int Run(string contentDir, string name, Func<GameHost, int> run)
    {
        var dataDir = Directory.CreateTempSubdirectory("cubecity-" + name + "-").FullName;
        try
        {
            var paths = AppPaths.ForDataDir(dataDir);
            var log = new Log();
            using var fileSink = new FileLogSink(paths.LogPath);
            log.AddSink(fileSink);
            using var store = new SqliteStore(paths.StorePath, log);
            using var resources = new ContentResourceStore(contentDir, log);
            using var host = new GameHost(new GameHostOptions { Clock = new RealClock(), Store = store, Resources = resources, Log = log, Seed = 1 });
            host.Store.SetInt(PrivacyPolicyManager.prefPolicyAccepted, 1);
            var exit = run(host);
            var errors = File.ReadLines(paths.LogPath).Count(l => l.Contains("[ERROR]", StringComparison.Ordinal));
            if (errors > 0) Console.WriteLine($"the log has {errors} error lines: {paths.LogPath}");
            return exit;
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
