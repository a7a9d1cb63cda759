using System.Globalization;
using Microsoft.Data.Sqlite;

namespace CubeCity.Window.Tests;

/// <summary>
/// Runs the real game headless with the autoplayer, kills it with SIGKILL at seeded random moments and
/// restarts it on the same data folder. After every kill the store must open (integrity check) and hold
/// every value it held a moment before the kill, unchanged or gone forward. 8 kill points by default;
/// CUBECITY_KILL_POINTS=100 runs the full set (CUBECITY_KILL_SEED picks the seed).
/// </summary>
public sealed class KillPointTests() : WindowTest("kill")
{
    // Values that go back by design: the saved level and its last block are cleared at a finish.
    private static readonly HashSet<string> Resets = ["pref_saved_level", "pref_last_placed_block_index"];

    [Fact]
    public void EveryValueStoredBeforeAKillSurvivesIt()
    {
        var tries = int.TryParse(Environment.GetEnvironmentVariable("CUBECITY_KILL_POINTS"), out var n) && n > 0 ? n : 8;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("CUBECITY_KILL_SEED"), out var s) ? s : Environment.TickCount & 0xFFFF;
        Console.WriteLine($"kill points: seed {seed} (CUBECITY_KILL_SEED={seed} repeats this run), {tries} kills");
        var random = new Random(seed);
        var data = Path.Combine(dir, "data");
        var store = Path.Combine(data, "store.db");
        Directory.CreateDirectory(data);
        Seed(store);

        int survived = 0, checkedValues = 0, worstAhead = 0;
        var failures = new List<string>();
        for (var k = 0; k < tries; k++)
        {
            // Levels of a few hundred to a few thousand cubes, so that a kill lands in building as well as
            // between levels; a level the content lacks is replaced (and logged) by the game.
            var level = "result" + random.Next(1, 60).ToString(CultureInfo.InvariantCulture);
            using var game = GameProcess.Start("", dir, GameProcess.Game, "--headless", "--frames", "1000000", "--autoplay", "120",
                "--level", level, "--data-dir", data, "--seed", random.Next(1, 1000).ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(800 + random.Next(2500));
            if (game.Process.HasExited)
            {
                failures.Add($"kill {k}: the game ended before the kill: " + game.Wait(TimeSpan.FromSeconds(1)).Output);
                continue;
            }
            var before = Read(store);
            game.Process.Kill();
            game.Process.WaitForExit(5000);

            var integrity = Integrity(store);
            var after = Read(store);
            var lost = new List<string>();
            foreach (var (key, old) in before)
            {
                checkedValues++;
                if (Resets.Contains(key)) continue;
                if (!after.TryGetValue(key, out var now)) lost.Add(key + " lost");
                else if (!Forward(key, old, now)) lost.Add($"{key}: {old} → {now}");
            }
            if (before.TryGetValue("pref_coins", out var c0) && after.TryGetValue("pref_coins", out var c1))
                worstAhead = Math.Max(worstAhead, Convert.ToInt32(c1, CultureInfo.InvariantCulture) - Convert.ToInt32(c0, CultureInfo.InvariantCulture));
            if (integrity != "ok") lost.Add("integrity check: " + integrity);
            if (lost.Count == 0) survived++;
            else failures.Add($"kill {k} ({level}): " + string.Join("; ", lost));
        }

        // The game still starts on the folder and does not find its store damaged.
        var (code, output) = GameProcess.Run("", dir, GameProcess.Game, "--headless", "--frames", "30", "--data-dir", data);
        Console.WriteLine($"kill points survived {survived} / {tries}; values checked {checkedValues}; " +
            $"coins stored after a kill beyond the moment before it: at most {worstAhead}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(0, code);
        Assert.DoesNotContain("moved aside", output, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("[ERROR]", output, StringComparison.Ordinal);
    }

    /// <summary>A store with the privacy policy accepted, so that the autoplayer taps from the first frame.</summary>
    private static void Seed(string path)
    {
        using var db = Open(path, readOnly: false);
        Exec(db, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, int_value INTEGER, float_bits INTEGER, string_value TEXT)");
        Exec(db, "INSERT INTO prefs VALUES ('pref_policy_accepted', 1, 1, NULL, NULL)");
    }

    /// <summary>Numbers may only grow (coins, gems, counts, progress, upgrade levels, flags); texts may only grow at their end (the levels to place).</summary>
    private static bool Forward(string key, object old, object now) => (old, now) switch
    {
        (long a, long b) => b >= a,
        (float a, float b) => b >= a,
        (string a, string b) => key == "pref_levels_to_place" ? b.StartsWith(a, StringComparison.Ordinal) : a == b,
        _ => false,
    };

    private static Dictionary<string, object> Read(string path)
    {
        var values = new Dictionary<string, object>();
        using var db = Open(path, readOnly: true);
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, type, int_value, float_bits, string_value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            values[r.GetString(0)] = r.GetInt64(1) switch
            {
                1 => r.GetInt64(2),
                2 => BitConverter.Int32BitsToSingle((int)r.GetInt64(3)),
                _ => r.IsDBNull(4) ? "" : r.GetString(4),
            };
        }
        return values;
    }

    private static string Integrity(string path)
    {
        using var db = Open(path, readOnly: true);
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    private static SqliteConnection Open(string path, bool readOnly)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        db.Open();
        return db;
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
