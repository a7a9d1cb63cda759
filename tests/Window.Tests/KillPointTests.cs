using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace CubeCity.Window.Tests;

/// <summary>
/// Runs the real game headless with the autoplayer and a script through building, a power-up, the city map
/// (placing the levels waiting to be placed, then streaming), the menu and the shop (an upgrade bought),
/// kills it with SIGKILL at seeded random moments and restarts it on the same data folder. After every kill
/// the store must open (integrity check) and hold every value it held a moment before the kill, unchanged
/// or gone forward, and the coins it holds may lag the balance the game last logged (--verbose) by at most
/// the saver's one-second batch; the balance lines of every run must show no batch kept longer and no coins
/// dropped. 8 kill points by default; CUBECITY_KILL_POINTS=100 runs the full set (CUBECITY_KILL_SEED picks the seed,
/// CUBECITY_KILL_LOGS=DIR keeps each kill's script and the game's output).
/// </summary>
public sealed partial class KillPointTests() : WindowTest("kill")
{
    // Values that go back by design: the saved level and its last block are cleared at a finish.
    private static readonly HashSet<string> Resets = ["pref_saved_level", "pref_last_placed_block_index"];

    private const string LevelsToPlace = "pref_levels_to_place";
    private const string MapIds = "pref_all_saved_maps_infos_ids";
    private const string MapRecord = "pref_saved_map_info_";
    private const string UpgradeLevel = "pref_block_level_";
    private const string X2Time = "pref_last_activated_time_x2";

    private static readonly string[] TapRates = ["8", "30", "120"];

    // The saver stores the batch once a second; a coin may wait for that second and the frame that ends it.
    private const double BatchSeconds = 1.0 + 2.0 / 60;

    [Fact]
    public void EveryValueStoredBeforeAKillSurvivesIt()
    {
        var tries = int.TryParse(Environment.GetEnvironmentVariable("CUBECITY_KILL_POINTS"), out var n) && n > 0 ? n : 8;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("CUBECITY_KILL_SEED"), out var s) ? s : Environment.TickCount & 0xFFFF;
        Console.WriteLine($"kill points: seed {seed} (CUBECITY_KILL_SEED={seed} repeats this run), {tries} kills");
        // A folder that keeps each kill's script and everything the game printed, to look into a failure.
        var keep = Environment.GetEnvironmentVariable("CUBECITY_KILL_LOGS") is { Length: > 0 } folder ? Directory.CreateDirectory(folder).FullName : null;
        var random = new Random(seed);
        var data = Path.Combine(dir, "data");
        var store = Path.Combine(data, "store.db");
        var log = Path.Combine(data, "cubecity.log");
        Directory.CreateDirectory(data);
        Seed(store);

        int survived = 0, checkedValues = 0, lagsMeasured = 0, worstLagCoins = 0;
        double worstLagSeconds = 0;
        var failures = new List<string>();
        var stages = new Dictionary<string, int>();
        for (var k = 0; k < tries; k++)
        {
            // Levels of a few hundred to a few thousand cubes, so that a kill lands in building as well as
            // between levels; a level the content lacks is replaced (and logged) by the game.
            var level = "result" + random.Next(1, 60).ToString(CultureInfo.InvariantCulture);
            var script = Script(random, X2Ready(Read(store)));
            var scriptPath = Path.Combine(dir, "script.txt");
            File.WriteAllLines(scriptPath, script);
            // Each run reads its own log from the start: the debug lines fill the file, which is rotated when full.
            File.Delete(log);
            const int from = 0;
            // A thumb's pace keeps a level in building for a while; the fast one reaches the finish.
            var rate = TapRates[random.Next(TapRates.Length)];
            using var game = GameProcess.Start("", dir, GameProcess.Game, "--headless", "--frames", "100000000", "--autoplay", rate,
                "--level", level, "--data-dir", data, "--seed", random.Next(1, 1000).ToString(CultureInfo.InvariantCulture),
                "--verbose", "--script", scriptPath);
            // The kill lands just after a random line of the script has started: a third in the first wait
            // (building), a third in the last one, the long wait in which the autoplayer builds, finishes and
            // goes on to the next levels, and a third anywhere. Headless, game time runs many times faster
            // than the clock on the wall, so a short sleep reaches far into the line.
            var line = random.Next(3) switch { 0 => 1, 1 => script.Length, _ => random.Next(script.Length) + 1 };
            var stage = Stage(script, line);
            var at = WaitForLines(log, $"script line {line}: ", from, 1, TimeSpan.FromSeconds(60));
            if (at < 0)
            {
                game.Process.Kill();
                var shown = game.Wait(TimeSpan.FromSeconds(5)).Output.Split('\n').Where(l => !l.StartsWith("[DEBUG]", StringComparison.Ordinal));
                failures.Add($"kill {k} ({level} at {rate} taps/s): script line {line} ({script[line - 1]}) not reached in 60 s; the game's last lines:\n" +
                    string.Join("\n", shown.TakeLast(12)));
                continue;
            }
            // In the first wait, the kill comes once building has begun (the level's start takes its time).
            // In the first and the last line, the kill comes after a random number of cubes (headless, a
            // level is built in a moment of wall time, so a sleep would mostly land after its finish); a level
            // finished before (the --level given may be one) has nothing left to build.
            if (line == 1 || line == script.Length) WaitForLines(log, "coins held ", at, random.Next(1, 400), TimeSpan.FromSeconds(5));
            else Thread.Sleep(random.Next(150));
            if (game.Process.HasExited)
            {
                failures.Add($"kill {k}: the game ended before the kill: " + game.Wait(TimeSpan.FromSeconds(1)).Output);
                continue;
            }
            var before = Read(store);
            game.Process.Kill();
            game.Process.WaitForExit(5000);
            var printed = game.Wait(TimeSpan.FromSeconds(5)).Output;
            if (keep != null)
                File.WriteAllText(Path.Combine(keep, $"kill-{k}.txt"), $"{level} at {rate} taps/s, killed after script line {line} ({stage})\n" +
                    string.Join("\n", script) + "\n\n" + printed);
            stages[stage] = stages.GetValueOrDefault(stage) + 1;

            var integrity = Integrity(store);
            var after = Read(store);
            var lost = Compare(before, after, ref checkedValues);
            if (integrity != "ok") lost.Add("integrity check: " + integrity);
            var balances = Balances(printed);
            lost.AddRange(BalanceFaults(balances));
            if (after.GetValueOrDefault("pref_coins") is long storedCoins && CoinLag(balances, (int)storedCoins) is var (coins, seconds))
            {
                lagsMeasured++;
                worstLagCoins = Math.Max(worstLagCoins, coins);
                worstLagSeconds = Math.Max(worstLagSeconds, seconds);
                if (seconds > BatchSeconds) lost.Add($"coins: {coins} held by the game for {seconds:F3} s were not stored");
            }
            if (lost.Count == 0) survived++;
            else failures.Add($"kill {k} ({level} at {rate} taps/s, after \"{stage}\"): " + string.Join("; ", lost));
        }

        // The game still starts on the folder and does not find its store damaged.
        var (code, output) = GameProcess.Run("", dir, GameProcess.Game, "--headless", "--frames", "30", "--data-dir", data);
        Console.WriteLine($"kill points survived {survived} / {tries}; values checked {checkedValues}; " +
            $"worst coin lag {worstLagCoins} coins, {worstLagSeconds:F3} s of game time (measured in {lagsMeasured} kills)");
        Console.WriteLine("kills after: " + string.Join(", ", stages.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} ×{p.Value}")));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(0, code);
        Assert.DoesNotContain("moved aside", output, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("[ERROR]", output, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingCoinIsAsLateAsTheTimeItWasEarned()
    {
        // 16 s of building at a cube a frame, the batch stored each second; then the finish reward of 895
        // coins, stored in the frame of the kill and lost with it. Counted from the 895th last cube, these
        // coins looked held for 15 s.
        var log = new List<string>();
        int stored = 1000, batch = 0;
        for (var frame = 1; frame <= 16 * 60; frame++)
        {
            batch++;
            log.Add(Held(stored + batch, batch, frame / 60.0));
            if (frame % 60 != 0) continue;
            stored += batch;
            batch = 0;
            log.Add(Stored(stored, 0, frame / 60.0));
        }
        var withoutPayout = Balances(string.Join("\n", log));
        log.Add(Stored(stored + 895, 0, 16.5));
        var balances = Balances(string.Join("\n", log));

        Assert.Empty(BalanceFaults(balances));
        Assert.Equal((895, 0.0), CoinLag(balances, stored));
        // A batch stored in the frame of the kill is as old as its first coin, within the saver's second ...
        var (coins, seconds) = CoinLag(withoutPayout, stored - 60)!.Value;
        Assert.Equal(60, coins);
        Assert.InRange(seconds, 0.9, BatchSeconds);
        // ... and one lost half a second before the kill is older than that.
        Assert.True(CoinLag(balances, stored - 60)!.Value.Seconds > BatchSeconds);
    }

    [Fact]
    public void TheBalanceLinesShowABatchHeldTooLongAndCoinsDroppedWithoutAPurchase()
    {
        List<string> Faults(params string[] lines) => BalanceFaults(Balances(string.Join("\n", lines)));

        Assert.Empty(Faults(Held(1001, 1, 0.1), Held(1002, 2, 1.1), Stored(1002, 0, 1.1), Stored(1003, 0, 1.2)));
        Assert.Single(Faults(Held(1001, 1, 0.1), Held(1002, 2, 1.5)));
        // The city bonus stored while a batch waits keeps the batch in the balance.
        Assert.Empty(Faults(Held(1001, 1, 0.1), Stored(1011, 1, 0.2), Held(1012, 2, 0.3)));
        Assert.Single(Faults(Held(1001, 1, 0.1), Stored(1000, 0, 0.2)));
        // A purchase, also when a kill cuts the output right after the balance it stored, and with a worker's
        // line between the shop's spending line and the store's.
        Assert.Empty(Faults(Stored(1000, 0, 0.1), Spent(500), Stored(500, 0, 0.2), "[DEBUG] analytics: Улучшение блока {}"));
        Assert.Empty(Faults(Stored(1000, 0, 0.1), Spent(500), "[DEBUG] loaded level:result12", Stored(500, 0, 0.2)));
        // A purchase does not excuse a fall before or after it.
        Assert.Single(Faults(Stored(1000, 0, 0.1), Stored(900, 0, 0.2), Spent(500), Stored(400, 0, 0.3)));
        Assert.Single(Faults(Stored(1000, 0, 0.1), Spent(500), Stored(500, 0, 0.2), Stored(400, 0, 0.3)));
    }

    private static string Held(int balance, int batched, double at) =>
        FormattableString.Invariant($"[DEBUG] coins held {balance}, batched {batched} at {at:F3} s");

    private static string Spent(int price) => FormattableString.Invariant($"{CoinsSpent}{price} on Brick");

    private static string Stored(int balance, int batched, double at) =>
        FormattableString.Invariant($"[DEBUG] coins stored {balance}, batched {batched} at {at:F3} s");

    /// <summary>
    /// One run's script: the x2 power-up when its cool-down is over, the building view's map button (the map
    /// places the levels waiting, then streams the city), back, the menu, the shop and its first card
    /// (an upgrade, bought when the coins allow), back, and a long wait in which the autoplayer builds.
    /// </summary>
    private static string[] Script(Random random, bool x2Ready)
    {
        var wait = (double seconds) => "wait " + seconds.ToString("F2", CultureInfo.InvariantCulture);
        // The power-up first: at the fast pace a small level is finished (and its panel gone) within a second.
        var lines = new List<string> { "wait 0.2" };
        if (x2Ready) lines.Add("click X2Button");
        lines.Add(wait(0.2 + 6 * random.NextDouble()));
        lines.AddRange(["click MapButton", wait(3 + 3 * random.NextDouble()), "click BackButton", "wait 2", "key escape", "wait 1",
            "click ShopButton", "wait 1", "click BlockCard1", wait(0.2 + random.NextDouble()), "click BackButton", "wait 100000"]);
        return [.. lines];
    }

    /// <summary>What the game was doing at a script line: the last click or key before it, or the autoplayer's building.</summary>
    private static string Stage(string[] script, int line)
    {
        if (line == script.Length) return "autoplay";
        var last = Array.FindLastIndex(script, line - 1, line, l => !l.StartsWith("wait", StringComparison.Ordinal));
        return last < 0 ? "building" : script[last];
    }

    /// <summary>The x2 power-up is past its gate (the seeded store's 20 finished levels) and its 240 s cool-down, with a margin.</summary>
    private static bool X2Ready(Dictionary<string, object> values) => !values.TryGetValue(X2Time, out var t) || t switch
    {
        string whole when long.TryParse(whole, out var last) => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - last > 260_000,
        long last => unchecked((int)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - (int)last) > 260_000,
        _ => true,
    };

    /// <summary>What a kill lost or moved backwards: every value stored before it, compared with the store after it.</summary>
    private static List<string> Compare(Dictionary<string, object> before, Dictionary<string, object> after, ref int checkedValues)
    {
        var lost = new List<string>();
        // A purchase spends coins (or a gem) and raises an upgrade level in the same frame.
        var bought = before.Where(p => p.Key.StartsWith(UpgradeLevel, StringComparison.Ordinal))
            .Any(p => after.TryGetValue(p.Key, out var now) && now is long b && p.Value is long a && b > a)
            || after.Keys.Any(key => key.StartsWith(UpgradeLevel, StringComparison.Ordinal) && !before.ContainsKey(key));
        foreach (var (key, old) in before)
        {
            checkedValues++;
            if (Resets.Contains(key)) continue;
            if (!after.TryGetValue(key, out var now)) lost.Add(key + " lost");
            else if (!Forward(key, old, now, bought)) lost.Add($"{key}: {old} → {now}");
        }
        // Levels leave the waiting list only for the map: each one gone has a new record in the id list.
        var waitingBefore = Words(before, LevelsToPlace);
        var waitingAfter = Words(after, LevelsToPlace);
        var placedBefore = MapIdList(before);
        var placedAfter = MapIdList(after);
        foreach (var name in waitingBefore.Distinct())
        {
            checkedValues++;
            var gone = waitingBefore.Count(w => w == name) - waitingAfter.Count(w => w == name);
            var placed = placedAfter.Count(id => LevelOf(id) == name) - placedBefore.Count(id => LevelOf(id) == name);
            if (gone > placed) lost.Add($"{LevelsToPlace}: {name} left the list {gone} time(s) but was placed {placed} time(s)");
        }
        // The id list only grows at its end, and every id in it names a stored record.
        checkedValues++;
        if (placedAfter.Count < placedBefore.Count || !placedAfter.Take(placedBefore.Count).SequenceEqual(placedBefore))
            lost.Add($"{MapIds}: [{string.Join(", ", placedBefore)}] → [{string.Join(", ", placedAfter)}]");
        foreach (var id in placedAfter)
        {
            checkedValues++;
            if (!after.ContainsKey(MapRecord + id)) lost.Add($"{MapIds} names {id}, whose record is not stored");
        }
        return lost;
    }

    /// <summary>One balance line of the game's debug log: the balance the game holds (stored plus batched), its batch, the game time, and whether it is a purchase.</summary>
    internal readonly record struct Balance(int Total, int Batched, double At, bool Purchase);

    // The shop logs what it spends right before it stores the balance it spent.
    private const string CoinsSpent = "[DEBUG] coins spent ";

    /// <summary>The game's balance as it changes: "coins held" as a cube's coin joins the batch, "coins stored" as the store takes a balance.</summary>
    internal static List<Balance> Balances(string printed)
    {
        var lines = printed.Split('\n');
        var balances = new List<Balance>();
        for (var i = 0; i < lines.Length; i++)
        {
            var m = BalanceLine().Match(lines[i].TrimEnd('\r'));
            if (!m.Success) continue;
            var held = m.Groups[1].Value == "held";
            var n = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            var batched = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            var purchase = !held && IsPurchase(lines, i);
            balances.Add(new(held ? n : n + batched, batched, double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), purchase));
        }
        return balances;
    }

    /// <summary>
    /// Whether the balance stored at line <paramref name="at"/> is a purchase: the shop's spending line comes
    /// before it, after the previous balance line. (The shop's analytics report comes after the store's line,
    /// so a kill between the two would leave a purchase without its report.) Worker threads log too (levels
    /// read, pictures kept), so their lines may come between the two.
    /// </summary>
    private static bool IsPurchase(string[] lines, int at)
    {
        for (var j = at - 1; j >= 0; j--)
        {
            if (lines[j].StartsWith(CoinsSpent, StringComparison.Ordinal)) return true;
            if (BalanceLine().IsMatch(lines[j].TrimEnd('\r'))) return false;
        }
        return false;
    }

    /// <summary>
    /// What a run's balance lines show wrong, kill or no kill: a batch held longer than the saver's second (its
    /// timer stopped), or a balance that fell without a purchase (coins dropped, such as a batch never stored).
    /// </summary>
    internal static List<string> BalanceFaults(List<Balance> balances)
    {
        var faults = new List<string>();
        double? batchFrom = null;
        var worst = (Seconds: 0.0, Coins: 0, From: 0.0);
        for (var i = 0; i < balances.Count; i++)
        {
            var b = balances[i];
            if (i > 0 && b.Total < balances[i - 1].Total && !b.Purchase)
                faults.Add($"coins: the balance fell from {balances[i - 1].Total} to {b.Total} at {b.At:F3} s without a purchase");
            if (b.Batched == 0) batchFrom = null;
            else batchFrom ??= b.At;
            if (batchFrom is { } from && b.At - from > worst.Seconds) worst = (b.At - from, b.Batched, from);
        }
        if (worst.Seconds > BatchSeconds)
            faults.Add($"coins: a batch held {worst.Seconds:F3} s (from {worst.From:F3} s, {worst.Coins} coins) before it was stored");
        return faults;
    }

    /// <summary>
    /// How far the stored coins lag the balance the game last logged: the coins missing from the store and the
    /// game time since the oldest of them was earned. Going back from the last line, each line adds what it
    /// earned (a cube's coin, a payout, the city bonus; a batch stored adds nothing, its coins were counted as
    /// they joined it) until the missing coins are covered. So a payout stored in the frame of the kill, and
    /// lost with that frame, is as old as that frame, and a batch stored then is as old as its first coin.
    /// Null when the run logged no balance.
    /// </summary>
    internal static (int Coins, double Seconds)? CoinLag(List<Balance> balances, int stored)
    {
        if (balances.Count == 0) return null;
        var missing = balances[^1].Total - stored;
        if (missing <= 0) return (0, 0);
        var need = missing;
        var oldest = balances[0].At;
        for (var i = balances.Count - 1; i >= 0; i--)
        {
            var earned = i == 0 ? need : balances[i].Total - balances[i - 1].Total;
            // A purchase was stored after everything before it.
            if (earned < 0 || (need -= earned) <= 0)
            {
                oldest = balances[i].At;
                break;
            }
        }
        return (missing, balances[^1].At - oldest);
    }

    [GeneratedRegex(@"^\[DEBUG\] coins (held|stored) (\d+), batched (\d+) at ([0-9.]+) s$")]
    private static partial Regex BalanceLine();

    private static List<string> Words(Dictionary<string, object> values, string key) =>
        values.GetValueOrDefault(key) is string text ? [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries)] : [];

    private static List<string> MapIdList(Dictionary<string, object> values)
    {
        if (values.GetValueOrDefault(MapIds) is not string json || json.Length == 0) return [];
        using var doc = JsonDocument.Parse(json);
        return [.. doc.RootElement.GetProperty("mapsIds").EnumerateArray().Select(e => e.GetString() ?? "")];
    }

    /// <summary>A record's id is its level's name, "_" and the centre's cell.</summary>
    private static string LevelOf(string id) => id[..Math.Max(0, id.LastIndexOf('_'))];

    /// <summary>
    /// A store with the privacy policy accepted (so that the autoplayer taps from the first frame), coins
    /// for the shop's upgrades, the 20 finished levels that open the x2 power-up and two levels waiting to
    /// be placed on the map.
    /// </summary>
    private static void Seed(string path)
    {
        using var db = Open(path, readOnly: false);
        Exec(db, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, int_value INTEGER, float_bits INTEGER, string_value TEXT)");
        Exec(db, "INSERT INTO prefs VALUES ('pref_policy_accepted', 1, 1, NULL, NULL)");
        Exec(db, "INSERT INTO prefs VALUES ('pref_coins', 1, 200000, NULL, NULL)");
        Exec(db, "INSERT INTO prefs VALUES ('pref_finished_levels_count', 1, 20, NULL, NULL)");
        Exec(db, $"INSERT INTO prefs VALUES ('{LevelsToPlace}', 3, NULL, NULL, 'result1,result2')");
    }

    /// <summary>Waits until the log holds <paramref name="count"/> lines with <paramref name="text"/> after line <paramref name="from"/> and returns the number of lines read to the last of them; -1 after <paramref name="timeout"/>.</summary>
    private static int WaitForLines(string log, string text, int from, int count, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var lines = ReadLines(log);
            for (int i = from, seen = 0; i < lines.Length; i++)
                if (lines[i].Contains(text, StringComparison.Ordinal) && ++seen == count) return i + 1;
            if (DateTime.UtcNow > until) return -1;
            Thread.Sleep(5);
        }
    }

    private static string[] ReadLines(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd().Split('\n');
        }
        catch (FileNotFoundException)
        {
            // Not written yet, or just rotated.
            return [""];
        }
    }

    /// <summary>
    /// Numbers may only grow (coins, gems, counts, progress, upgrade levels, flags), except the balances a
    /// purchase spends; the power-up times are whole Unix milliseconds that only grow (a 32-bit one of an older
    /// store wraps, so it grows across the wrap). Texts stay
    /// as they were (map records are written once), except the two lists that <see cref="Compare"/> checks.
    /// </summary>
    private static bool Forward(string key, object old, object now, bool bought) => (old, now) switch
    {
        (long a, long b) when key.StartsWith("pref_last_activated_time_", StringComparison.Ordinal) => unchecked((int)b - (int)a) >= 0,
        // Stored whole now: they only grow, and a 32-bit time of an older store may become one.
        (_, string b) when key.StartsWith("pref_last_activated_time_", StringComparison.Ordinal) =>
            long.TryParse(b, out var whole) && (old is not string a || long.TryParse(a, out var was) && whole >= was),
        (long, long) when bought && key is "pref_coins" or "pref_gems" => true,
        (long a, long b) => b >= a,
        (float a, float b) => b >= a,
        (string, string) when key is LevelsToPlace or MapIds => true,
        (string a, string b) => a == b,
        _ => false,
    };

    internal static Dictionary<string, object> Read(string path)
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
