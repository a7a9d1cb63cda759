using System.Globalization;
using CubeCity.Engine.Logging;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace CubeCity.Engine.Storage;

/// <summary>
/// The player's saved state in one SQLite file. Every value is read into memory when the store
/// opens and all reads come from memory. Writes and deletes collect in a pending set that
/// <see cref="Flush"/> writes in one transaction; the host flushes at the end of every frame and
/// at exit, so a killed process loses at most its last frame.
/// <para>
/// The store never crashes the game and never loses what it read. A file is moved aside (to
/// "store.db.corrupt-TIMESTAMP") only when the database proves it damaged: it is not a database,
/// fails its integrity check or holds another schema. A file that cannot be written for any other
/// reason (a full disk, a read-only or locked file, a folder the game may not write) stays where it
/// is: its values are read without writing, the game shows them, and saving is tried again about
/// once a second until it works, with one log line when saving stops and one when it works again.
/// A file that could not even be read is never written over with values the game did not read
/// from it. Main thread only.
/// </para>
/// </summary>
public sealed class SqliteStore : IKeyValueStore, IStoreHealth, IDisposable
{
    private const string Table = "prefs";

    /// <summary>How long after a failed save the next attempt is made.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);

    // Floats are kept as their 32-bit pattern: a REAL column would turn NaN into NULL and may
    // store -0 as the integer 0, and every float must read back exactly as it was written.
    private static readonly string[] Columns = ["key", "type", "int_value", "float_bits", "string_value"];

    private readonly Log log;
    private readonly TimeProvider time;
    private readonly Func<string?>? writeRefusal;
    private readonly StoreValues values = new();

    // Key → new value, or null for a delete.
    private readonly Dictionary<string, StoreValue?> pending = new(StringComparer.Ordinal);

    private SqliteConnection? connection;

    // True when the values in memory started from everything the file held. False when no file
    // could be opened or read at start: the game then plays from defaults, and a later save writes
    // only into a file that turns out to hold nothing, never over progress it did not read.
    private bool complete;

    // A file stood there at start but could not be read.
    private bool unread;

    // The file was found to hold progress this run never read: nothing is written to it until exit.
    private bool detached;

    // Saving has stopped (logged once); attempts are spaced by RetryInterval.
    private bool failing;
    private long nextAttempt;
    private bool damageReported;
    private bool disposed;

    /// <param name="path">The store file.</param>
    /// <param name="log">Where the store reports what went wrong.</param>
    /// <param name="time">The clock that spaces the attempts to save again (the system's by default).</param>
    /// <param name="writeRefusal">
    /// Asked before every write to a newly opened file: null when the store may write, else why not
    /// (another copy of the game holds the data folder). The store then reads only.
    /// </param>
    public SqliteStore(string path, Log log, TimeProvider? time = null, Func<string?>? writeRefusal = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        this.time = time ?? TimeProvider.System;
        this.writeRefusal = writeRefusal;
        Open();
    }

    /// <summary>The store file.</summary>
    public string Path { get; }

    /// <summary>Writes waiting for the next <see cref="Flush"/>.</summary>
    public int PendingCount => pending.Count;

    /// <summary>True when no file is open for writing and the changes live in memory only, for now.</summary>
    public bool IsMemoryOnly => connection == null;

    public string? MovedAsidePath { get; private set; }

    public bool CanSave => connection != null && !failing && !detached;

    public bool SavedProgressUnread => unread || detached;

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

    /// <summary>
    /// Writes the pending changes in one transaction. Never throws: a failure is logged once and the
    /// changes are kept for the next attempt, made at most once per <see cref="RetryInterval"/>.
    /// </summary>
    public void Flush() => Flush(force: false);

    private void Flush(bool force)
    {
        if (disposed || detached) return;
        if (!failing && pending.Count == 0) return;
        var now = time.GetTimestamp();
        if (failing && !force && now < nextAttempt) return;
        try
        {
            // A file removed under an open connection still takes writes, into a file nobody
            // will ever read again: start a new file and write everything there.
            if (connection != null && !File.Exists(Path))
            {
                log.Error("store: the file " + Path + " was removed; writing a new one");
                Close();
            }
            var writeAll = false;
            if (connection == null)
            {
                if (writeRefusal?.Invoke() is string refused) throw new StoreUnavailableException(refused);
                var db = OpenWritable(out var found, out var failure) ?? throw new StoreUnavailableException(failure);
                if (!complete && found.Count > 0)
                {
                    // The file came back with progress that this run never read: writing this run's
                    // values over it would replace the player's real coins and levels.
                    Dispose(db);
                    detached = true;
                    log.Error("store: " + Path + " can be written now, but it holds saved progress this game started without; it is left as it is, and this game saves nothing more. Start the game again to play that progress");
                    return;
                }
                connection = db;
                // An empty file (new, or made again after the old one was removed) takes every value;
                // a file that holds the values read at open takes only the changes since.
                writeAll = found.Count == 0;
            }
            // While saving fails, each attempt first asks for the lock without waiting for it.
            if (failing) ProbeWriteLock(connection);
            var count = writeAll ? values.Count : pending.Count;
            Write(connection, writeAll);
            pending.Clear();
            complete = true;
            if (failing) log.Info("store: saving works again (" + count + (count == 1 ? " value" : " values") + " written to " + Path + ")");
            failing = false;
        }
        catch (Exception e)
        {
            if (!failing) log.Error("store: saving stopped (" + Reason(e) + "); " + pending.Count + " changes kept in memory, trying again every second");
            failing = true;
            nextAttempt = now + (long)(RetryInterval.TotalSeconds * time.TimestampFrequency);
            // An open file keeps its connection: a full disk or a lock clears without opening it again.
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        Flush(force: true);
        if (detached && pending.Count > 0)
            log.Error("store: " + pending.Count + " changes of this game were not saved; " + Path + " keeps the progress it held");
        else if (failing && pending.Count > 0)
            log.Error("store: " + pending.Count + " changes could not be saved at exit");
        Close();
        disposed = true;
    }

    private void Write(SqliteConnection db, bool writeAll)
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

        if (writeAll)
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
        if (writeRefusal?.Invoke() is string refused)
        {
            ReadWithoutWriting(refused);
            return;
        }
        var db = OpenWritable(out var loaded, out var failure);
        if (db == null)
        {
            ReadWithoutWriting(failure);
            return;
        }
        connection = db;
        foreach (var (key, value) in loaded) values.Set(key, value);
        complete = true;
    }

    /// <summary>
    /// The file cannot be written now: its values are read without writing, so the player sees their
    /// progress, and saving starts again once a write works (tried about once a second).
    /// </summary>
    private void ReadWithoutWriting(string failure)
    {
        failing = true;
        nextAttempt = time.GetTimestamp() + (long)(RetryInterval.TotalSeconds * time.TimestampFrequency);
        switch (ReadOnly(out var loaded, out var readFailure))
        {
            case ReadResult.Read:
                foreach (var (key, value) in loaded) values.Set(key, value);
                complete = true;
                log.Error("store: cannot save to " + Path + " (" + failure + "); playing the saved progress read from it, which is saved once that works again");
                break;
            case ReadResult.NoFile:
                complete = false;
                log.Error("store: cannot save to " + Path + " (" + failure + "); playing a fresh start, which is saved once that works again");
                break;
            case ReadResult.Damaged:
                // Reported by OpenWritable (which also tried to move it aside) when it got that far.
                complete = false;
                if (!damageReported) log.Error("store: " + Path + " is damaged (" + readFailure + ") and cannot be moved aside now (" + failure + "); playing a fresh start, which is saved once it can be");
                damageReported = true;
                break;
            default:
                complete = false;
                unread = true;
                log.Error("store: cannot read " + Path + " (" + failure + (readFailure == failure ? "" : "; " + readFailure) + "); playing a fresh start that is never written over it");
                break;
        }
    }

    private enum ReadResult { Read, NoFile, Damaged, Unreadable }

    /// <summary>Reads the file without writing anything: directly, or where even its journal cannot be made, as a file that nothing changes.</summary>
    private ReadResult ReadOnly(out List<KeyValuePair<string, StoreValue>> loaded, out string failure)
    {
        loaded = [];
        failure = "";
        switch (Entry(Path))
        {
            case false:
                return ReadResult.NoFile;
            case true when Directory.Exists(Path):
                failure = "it is a folder";
                return ReadResult.Damaged;
        }
        foreach (var immutable in new[] { false, true })
        {
            SqliteConnection? db = null;
            try
            {
                db = Connect(readOnly: true, immutable);
                loaded = Check(db) ? ReadAll(db) : [];
                return ReadResult.Read;
            }
            catch (Exception e) when (IsDamage(e))
            {
                failure = e.Message;
                return ReadResult.Damaged;
            }
            catch (Exception e)
            {
                failure = Reason(e);
            }
            finally
            {
                Dispose(db);
            }
        }
        return ReadResult.Unreadable;
    }

    /// <summary>True when something stands at <paramref name="path"/>, false when nothing does, null when that cannot be told (a folder on the way may not be searched).</summary>
    private static bool? Entry(string path)
    {
        try
        {
            File.GetAttributes(path);
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Opens the file for writing and reads it; a file that the database proves damaged is moved
    /// aside and a fresh one made. Null when no file can be written (a full disk, a read-only or locked
    /// file, a folder that cannot be made or written, a damaged file that cannot be moved), with the
    /// reason in <paramref name="failure"/>.
    /// </summary>
    private SqliteConnection? OpenWritable(out List<KeyValuePair<string, StoreValue>> loaded, out string failure)
    {
        loaded = [];
        failure = "";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = "cannot create its folder: " + e.Message;
            return null;
        }

        SqliteConnection? db = null;
        try
        {
            if (Directory.Exists(Path)) throw new StoreCorruptException("it is a folder");
            db = Connect(readOnly: false, immutable: false);
            Prepare(db);
            loaded = ReadAll(db);
            return db;
        }
        catch (Exception e) when (IsDamage(e))
        {
            Dispose(db);
            if (!MoveAside(e.Message, out failure)) return null;
        }
        catch (Exception e)
        {
            Dispose(db);
            failure = Reason(e);
            return null;
        }

        try
        {
            db = Connect(readOnly: false, immutable: false);
            Prepare(db);
            return db;
        }
        catch (Exception e)
        {
            Dispose(db);
            failure = "cannot start a fresh store: " + Reason(e);
            return null;
        }
    }

    private SqliteConnection Connect(bool readOnly, bool immutable)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            // An immutable file is read without its journal files, which a read-only folder cannot hold.
            DataSource = immutable ? new Uri(Path).AbsoluteUri + "?immutable=1" : Path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            // Without pooling, closing really closes the file, so it can be moved aside.
            Pooling = false,
            // A file locked by another program is tried again a second later, not waited for in a frame.
            DefaultTimeout = 1,
        };
        var db = new SqliteConnection(builder.ToString());
        db.Open();
        return db;
    }

    /// <summary>Makes sure the file can be written, checks it and creates the table in an empty database.</summary>
    private static void Prepare(SqliteConnection db)
    {
        // Taking the write lock first fails cheaply on a read-only or locked file, before the
        // integrity check reads the whole file.
        ProbeWriteLock(db);
        if (!Check(db))
        {
            Execute(db, "CREATE TABLE " + Table + " (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, int_value INTEGER, float_bits INTEGER, string_value TEXT)");
            Execute(db, "PRAGMA user_version = 1");
        }

        // A commit in write-ahead mode reaches the OS at once, so a killed process keeps it; a
        // full sync per frame is not needed against that and would cost far more.
        Scalar(db, "PRAGMA journal_mode = WAL");
        Execute(db, "PRAGMA synchronous = NORMAL");
    }

    /// <summary>
    /// Takes the write lock and lets it go at once, without waiting: a file that another program
    /// holds locked fails here in a moment, where a write would wait out the command timeout in
    /// the frame.
    /// </summary>
    private static void ProbeWriteLock(SqliteConnection db)
    {
        var rc = raw.sqlite3_exec(db.Handle, "BEGIN IMMEDIATE");
        if (rc != raw.SQLITE_OK) throw new SqliteException(raw.sqlite3_errmsg(db.Handle).utf8_to_string(), rc & 0xFF);
        raw.sqlite3_exec(db.Handle, "ROLLBACK");
    }

    /// <summary>Checks the file's integrity and schema; false for an empty database, which has no table yet.</summary>
    private static bool Check(SqliteConnection db)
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
            return false;
        }
        if (!columns.SequenceEqual(Columns, StringComparer.Ordinal))
            throw new StoreCorruptException("unexpected columns " + string.Join(",", columns));
        return true;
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

    /// <summary>
    /// True only when the database itself says the file is damaged or not a store. A full disk, a
    /// read-only or locked file and a missing permission are not damage: such a file is never moved.
    /// </summary>
    private static bool IsDamage(Exception e) => e switch
    {
        StoreCorruptException => true,
        SqliteException s => s.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB,
        _ => false,
    };

    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_NOTADB = 26;

    /// <summary>What went wrong, in one short phrase for the log.</summary>
    private static string Reason(Exception e) => e switch
    {
        SqliteException s => s.Message.TrimEnd('.'),
        _ => e.Message.TrimEnd('.'),
    };

    /// <summary>
    /// Renames a damaged store file (and its journal files) out of the way and logs where it went;
    /// false, with the reason, when it could not be moved (it then stays where it is, untouched).
    /// </summary>
    private bool MoveAside(string damage, out string failure)
    {
        failure = "";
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = "it is damaged (" + damage + ") and could not be moved aside: " + e.Message;
            if (!damageReported) log.Error("store: " + Path + " is damaged (" + damage + ") and could not be moved aside (" + e.Message + "); it is left as it is");
            damageReported = true;
            return false;
        }
        MovedAsidePath = target;
        log.Error("store: " + Path + " is not a valid store (" + damage + "); moved it to " + target + " and started a fresh store");
        // Journal files belong to the bad file; left in place they would be replayed into the fresh one.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            try
            {
                if (File.Exists(Path + suffix)) File.Move(Path + suffix, target + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error("store: could not move " + Path + suffix + " aside: " + e.Message);
            }
        }
        return true;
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

    private sealed class StoreUnavailableException(string message) : Exception(message);
}
