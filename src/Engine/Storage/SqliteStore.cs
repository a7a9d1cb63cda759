using System.Globalization;
using CubeCity.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace CubeCity.Engine.Storage;

/// <summary>
/// The player's saved state in one SQLite file. Every value is read into memory when the store
/// opens and all reads come from memory. Writes and deletes collect in a pending set that
/// <see cref="Flush"/> writes in one transaction; the host flushes at the end of every frame and
/// at exit, so a killed process loses at most its last frame.
/// <para>
/// The store never crashes the game: a file that is not a database, has another schema or fails
/// its integrity check is renamed to "store.db.corrupt-TIMESTAMP" and a fresh store is started;
/// a flush that fails (disk full, file or folder removed) logs an error and keeps the pending
/// writes for the next flush. Main thread only.
/// </para>
/// </summary>
public sealed class SqliteStore : IKeyValueStore, IStoreHealth, IDisposable
{
    private const string Table = "prefs";

    // Floats are kept as their 32-bit pattern: a REAL column would turn NaN into NULL and may
    // store -0 as the integer 0, and every float must read back exactly as it was written.
    private static readonly string[] Columns = ["key", "type", "int_value", "float_bits", "string_value"];

    private readonly Log log;
    private readonly StoreValues values = new();

    // Key → new value, or null for a delete.
    private readonly Dictionary<string, StoreValue?> pending = new(StringComparer.Ordinal);

    private SqliteConnection? connection;

    // True when the values in memory are everything the file should hold (it was read at open,
    // or was fresh). False when the file could not be read: a later flush then only merges the
    // pending writes, so it never wipes data it has not seen.
    private bool complete;

    // Set after a flush failed; a reopened file is written whole, since it may be a new one.
    private bool rewriteAll;
    private bool failing;
    private bool disposed;

    public SqliteStore(string path, Log log)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        Open();
    }

    /// <summary>The store file.</summary>
    public string Path { get; }

    /// <summary>Writes waiting for the next <see cref="Flush"/>.</summary>
    public int PendingCount => pending.Count;

    /// <summary>True when no file could be opened and the values live in memory only, for now.</summary>
    public bool IsMemoryOnly => connection == null;

    public string? MovedAsidePath { get; private set; }

    public bool CanSave => connection != null && !failing;

    public int GetInt(string key, int defaultValue = 0) => values.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => values.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => values.GetString(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, StoreValue.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, StoreValue.OfFloat(value));

    public void SetString(string key, string value) => Set(key, StoreValue.OfString(value ?? ""));

    public bool HasKey(string key) => values.Has(key);

    public void DeleteKey(string key)
    {
        // When the file could not be read, the key may be in it without being in memory.
        if (values.Delete(key) || !complete) pending[key] = null;
    }

    private void Set(string key, StoreValue value)
    {
        values.Set(key, value);
        pending[key] = value;
    }

    /// <summary>Writes the pending changes in one transaction. Never throws: a failure is logged and retried next time.</summary>
    public void Flush()
    {
        if (disposed || (pending.Count == 0 && !rewriteAll)) return;
        try
        {
            // A file removed under an open connection still takes writes, into a file nobody
            // will ever read again: start a new file and write everything there.
            if (connection != null && !File.Exists(Path))
            {
                log.Error("store: the file " + Path + " was removed; writing a new one");
                Close();
                rewriteAll = true;
            }
            if (connection == null)
            {
                connection = OpenValid(out _, out var failure);
                if (connection == null) throw new IOException(failure);
            }
            Write(connection);
            pending.Clear();
            rewriteAll = false;
            if (failing) log.Info("store: saving works again");
            failing = false;
        }
        catch (Exception e)
        {
            // Log once per run of failures, not once per frame; the pending writes stay.
            if (!failing) log.Error("store: could not save " + pending.Count + " changes: " + e.Message);
            failing = true;
            rewriteAll = complete;
            Close();
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        Flush();
        if (failing) log.Error("store: " + pending.Count + " changes could not be saved at exit");
        Close();
        disposed = true;
    }

    private void Write(SqliteConnection db)
    {
        using var tx = db.BeginTransaction();
        using var upsert = db.CreateCommand();
        upsert.Transaction = tx;
        upsert.CommandText = "INSERT OR REPLACE INTO " + Table + " (key, type, int_value, float_bits, string_value) VALUES ($k, $t, $i, $f, $s)";
        var pk = upsert.Parameters.Add("$k", SqliteType.Text);
        var pt = upsert.Parameters.Add("$t", SqliteType.Integer);
        var pi = upsert.Parameters.Add("$i", SqliteType.Integer);
        var pf = upsert.Parameters.Add("$f", SqliteType.Integer);
        var ps = upsert.Parameters.Add("$s", SqliteType.Text);
        using var delete = db.CreateCommand();
        delete.Transaction = tx;
        delete.CommandText = "DELETE FROM " + Table + " WHERE key = $k";
        var dk = delete.Parameters.Add("$k", SqliteType.Text);

        void Upsert(string key, StoreValue v)
        {
            pk.Value = key;
            pt.Value = (int)v.Kind;
            pi.Value = v.Kind == StoreValueKind.Int ? v.Int : DBNull.Value;
            pf.Value = v.Kind == StoreValueKind.Float ? BitConverter.SingleToInt32Bits(v.Float) : DBNull.Value;
            ps.Value = v.Kind == StoreValueKind.String ? v.String ?? "" : DBNull.Value;
            upsert.ExecuteNonQuery();
        }

        if (rewriteAll && complete)
        {
            using (var clear = db.CreateCommand())
            {
                clear.Transaction = tx;
                clear.CommandText = "DELETE FROM " + Table;
                clear.ExecuteNonQuery();
            }
            foreach (var (key, value) in values.All) Upsert(key, value);
        }
        else
        {
            foreach (var (key, value) in pending)
            {
                if (value is StoreValue v)
                {
                    Upsert(key, v);
                }
                else
                {
                    dk.Value = key;
                    delete.ExecuteNonQuery();
                }
            }
        }
        tx.Commit();
    }

    private void Open()
    {
        var db = OpenValid(out var loaded, out var failure);
        if (db == null)
        {
            log.Error("store: " + failure + "; keeping the saved state in memory until it can be written");
            complete = false;
            return;
        }
        connection = db;
        foreach (var (key, value) in loaded) values.Set(key, value);
        complete = true;
    }

    /// <summary>
    /// Opens the file and checks it; a file that is not a valid store is moved aside and a fresh
    /// one made. Null when no file can be opened at all (missing folder, locked by another copy
    /// of the game), with the reason in <paramref name="failure"/>: the caller keeps working
    /// from memory and reports it.
    /// </summary>
    private SqliteConnection? OpenValid(out List<KeyValuePair<string, StoreValue>> loaded, out string failure)
    {
        loaded = [];
        failure = "";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = "cannot create the folder of " + Path + ": " + e.Message;
            return null;
        }

        var existed = File.Exists(Path) || Directory.Exists(Path);
        SqliteConnection? db = null;
        try
        {
            if (Directory.Exists(Path)) throw new StoreCorruptException("it is a folder");
            db = Connect();
            Prepare(db);
            loaded = ReadAll(db);
            return db;
        }
        catch (Exception e) when (IsCorruption(e) && existed)
        {
            Dispose(db);
            var aside = MoveAside();
            if (File.Exists(aside) || Directory.Exists(aside)) MovedAsidePath = aside;
            log.Error("store: " + Path + " is not a valid store (" + e.Message + "); moved it to " + aside + " and started a fresh store");
        }
        catch (Exception e)
        {
            Dispose(db);
            failure = "cannot open " + Path + ": " + e.Message;
            return null;
        }

        try
        {
            db = Connect();
            Prepare(db);
            return db;
        }
        catch (Exception e)
        {
            Dispose(db);
            failure = "cannot start a fresh store at " + Path + ": " + e.Message;
            return null;
        }
    }

    private SqliteConnection Connect()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, closing really closes the file, so it can be moved aside.
            Pooling = false,
            DefaultTimeout = 2,
        };
        var db = new SqliteConnection(builder.ToString());
        db.Open();
        return db;
    }

    /// <summary>Checks the file's integrity and schema, creating the table in an empty database.</summary>
    private static void Prepare(SqliteConnection db)
    {
        var check = Scalar(db, "PRAGMA integrity_check");
        if (!string.Equals(check, "ok", StringComparison.Ordinal)) throw new StoreCorruptException("integrity check: " + check);

        var columns = new List<string>();
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "PRAGMA table_info(" + Table + ")";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) columns.Add(reader.GetString(1));
        }
        if (columns.Count == 0)
        {
            var objects = Convert.ToInt64(Scalar(db, "SELECT count(*) FROM sqlite_master"), CultureInfo.InvariantCulture);
            if (objects != 0) throw new StoreCorruptException("the file holds other tables");
            Execute(db, "CREATE TABLE " + Table + " (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, int_value INTEGER, float_bits INTEGER, string_value TEXT)");
            Execute(db, "PRAGMA user_version = 1");
        }
        else if (!columns.SequenceEqual(Columns, StringComparer.Ordinal))
        {
            throw new StoreCorruptException("unexpected columns " + string.Join(",", columns));
        }

        // A commit in write-ahead mode reaches the OS at once, so a killed process keeps it; a
        // full sync per frame is not needed against that and would cost far more.
        Scalar(db, "PRAGMA journal_mode = WAL");
        Execute(db, "PRAGMA synchronous = NORMAL");
    }

    private List<KeyValuePair<string, StoreValue>> ReadAll(SqliteConnection db)
    {
        var result = new List<KeyValuePair<string, StoreValue>>();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, type, int_value, float_bits, string_value FROM " + Table;
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1)) continue;
            var key = reader.GetString(0);
            var kind = reader.GetInt64(1);
            StoreValue? value = kind switch
            {
                (long)StoreValueKind.Int when !reader.IsDBNull(2) => StoreValue.OfInt(unchecked((int)reader.GetInt64(2))),
                (long)StoreValueKind.Float when !reader.IsDBNull(3) => StoreValue.OfFloat(BitConverter.Int32BitsToSingle(unchecked((int)reader.GetInt64(3)))),
                (long)StoreValueKind.String => StoreValue.OfString(reader.IsDBNull(4) ? "" : reader.GetString(4)),
                _ => null,
            };
            if (value is StoreValue v)
                result.Add(new(key, v));
            else
                log.Warning("store: skipped the unreadable value of \"" + key + "\"");
        }
        return result;
    }

    private static bool IsCorruption(Exception e) => e switch
    {
        StoreCorruptException => true,
        SqliteException s => s.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB or SQLITE_FORMAT or SQLITE_CANTOPEN or SQLITE_IOERR,
        _ => false,
    };

    private const int SQLITE_IOERR = 10;
    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_CANTOPEN = 14;
    private const int SQLITE_FORMAT = 24;
    private const int SQLITE_NOTADB = 26;

    /// <summary>Renames the store file (and its journal files) out of the way; returns the new name.</summary>
    private string MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = Path + ".corrupt-" + stamp;
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = Path + ".corrupt-" + stamp + "-" + n;
        try
        {
            if (Directory.Exists(Path))
                Directory.Move(Path, target);
            else
                File.Move(Path, target);
            // Journal files belong to the bad file; left in place they would be replayed into the fresh one.
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            {
                if (File.Exists(Path + suffix)) File.Move(Path + suffix, target + suffix);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("store: could not move " + Path + " aside: " + e.Message);
        }
        return target;
    }

    private void Close()
    {
        Dispose(connection);
        connection = null;
    }

    private static void Dispose(SqliteConnection? db)
    {
        try
        {
            db?.Dispose();
        }
        catch (SqliteException)
        {
            // Closing a broken file can fail; there is nothing left to save in it.
        }
    }

    private static string? Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private sealed class StoreCorruptException(string message) : Exception(message);
}
