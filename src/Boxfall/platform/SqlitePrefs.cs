#nullable disable
using Microsoft.Data.Sqlite;

namespace Boxfall.Platform;

/// <summary>
/// The preference store as one SQLite file. Every Set is its own committed statement, so a kill
/// at any instant loses at most the write in flight. Reads always hit the file.
/// </summary>
public sealed class SqlitePrefs : IPrefs, IDisposable
{
    public const string FileName = "prefs.db";

    // SQLite primary result codes that mean the file itself is bad, not merely busy or unreachable.
    const int SqliteCorrupt = 11, SqliteNotADb = 26;

    readonly SqliteConnection _conn;
    readonly SqliteCommand _has, _getInt, _getText, _setInt, _setText;

    /// <summary>Number of Set calls, failed ones included.</summary>
    public int Writes;
    /// <summary>Path of the store file, or null when the store lives in memory only.</summary>
    public string Path { get; }
    /// <summary>Last error of a read or write; the game keeps running without it.</summary>
    public string LastError { get; private set; }
    public int FailedWrites { get; private set; }
    /// <summary>The open connection, for the other tables of the same file.</summary>
    public SqliteConnection Connection => _conn;

    SqlitePrefs(SqliteConnection conn, string path)
    {
        _conn = conn;
        Path = path;
        _has = Prepare("SELECT 1 FROM prefs WHERE key = $k");
        _getInt = Prepare("SELECT value FROM prefs WHERE key = $k AND typeof(value) = 'integer'");
        _getText = Prepare("SELECT value FROM prefs WHERE key = $k AND typeof(value) = 'text'");
        const string upsert = "INSERT INTO prefs(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _setInt = Prepare(upsert, SqliteType.Integer);
        _setText = Prepare(upsert, SqliteType.Text);
    }

    SqliteCommand Prepare(string sql, SqliteType? valueType = null)
    {
        var cmd = _conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.Add("$k", SqliteType.Text);
        if (valueType.HasValue) cmd.Parameters.Add("$v", valueType.Value);
        return cmd;
    }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="dataDir"/>. A file that is not a readable
    /// store is moved aside, never deleted, and a fresh one is started. When the directory or file
    /// cannot be used at all the store lives in memory for this session. <paramref name="notice"/>
    /// is one line for the player, or null when all is well. Never throws.
    /// </summary>
    public static SqlitePrefs Open(string dataDir, out string notice) => Open(dataDir, DateTime.Now, out notice);

    public static SqlitePrefs Open(string dataDir, DateTime now, out string notice)
    {
        notice = null;
        string path;
        try
        {
            Directory.CreateDirectory(dataDir);
            path = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataDir, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            notice = $"Your progress cannot be saved in {dataDir} ({e.Message}); this game will not be kept.";
            return InMemory();
        }

        var conn = TryOpenFile(path, out bool broken, out string error);
        if (conn != null) return new SqlitePrefs(conn, path);

        if (!broken)
        {
            // Busy, locked or unreadable for now: leave the file alone so nothing is lost.
            notice = $"Your saved progress in {path} could not be opened ({error}); this game will not be kept.";
            return InMemory();
        }

        string moved;
        try { moved = MoveAside(path, now); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notice = $"Your saved progress in {path} could not be read and could not be moved aside ({e.Message}); this game will not be kept.";
            return InMemory();
        }

        conn = TryOpenFile(path, out _, out error);
        if (conn == null)
        {
            notice = $"Your saved progress could not be read; it was moved to {moved}, but a new one could not be started ({error}); this game will not be kept.";
            return InMemory();
        }
        notice = $"Your saved progress could not be read; it was moved to {moved} and a fresh game was started.";
        return new SqlitePrefs(conn, path);
    }

    static SqlitePrefs InMemory()
    {
        var conn = new SqliteConnection("Data Source=:memory:");
        conn.Open();
        Exec(conn, "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, value NOT NULL)");
        return new SqlitePrefs(conn, null);
    }

    /// <summary>Opens and checks the file; null with <paramref name="broken"/> set when its content is unusable.</summary>
    static SqliteConnection TryOpenFile(string path, out bool broken, out string error)
    {
        broken = false;
        error = null;
        // Checks run read-only first: a read-write close would checkpoint or drop the side files
        // of a file we may have to set aside whole.
        if (File.Exists(path) && !Check(path, out broken, out error)) return null;

        var conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            conn.Open();
            Exec(conn, "PRAGMA journal_mode=WAL");
            Exec(conn, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, value NOT NULL)");
            if (Check(conn, out broken, out error)) return conn;
        }
        catch (SqliteException e) { broken = IsBroken(e); error = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { error = e.Message; }
        conn.Dispose();
        return null;
    }

    static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // Without pooling Dispose really closes the file, so it can be moved aside.
        Pooling = false,
        DefaultTimeout = 5,
    }.ToString();

    static bool IsBroken(SqliteException e)
    {
        int code = e.SqliteErrorCode & 0xFF;
        return code == SqliteCorrupt || code == SqliteNotADb;
    }

    static bool Check(string path, out bool broken, out string error)
    {
        broken = false;
        try
        {
            using var conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
            conn.Open();
            return Check(conn, out broken, out error);
        }
        catch (SqliteException e) { broken = IsBroken(e); error = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { error = e.Message; }
        return false;
    }

    /// <summary>Integrity, table layout and a full read of the table.</summary>
    static bool Check(SqliteConnection conn, out bool broken, out string error)
    {
        broken = false;
        error = null;
        var check = Scalar(conn, "PRAGMA quick_check") as string;
        if (check != "ok") { broken = true; error = "integrity check: " + check; return false; }
        if (!SchemaReadable(conn)) { broken = true; error = "unexpected table layout"; return false; }
        if (TableExists(conn))
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT key, value FROM prefs";
            using var r = cmd.ExecuteReader();
            while (r.Read()) { }
        }
        return true;
    }

    static bool TableExists(SqliteConnection conn)
        => Scalar(conn, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'") is long n && n > 0;

    /// <summary>No prefs table yet, or one with a text primary key "key" and a "value" column.</summary>
    static bool SchemaReadable(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT name, pk FROM pragma_table_info('prefs')";
        using var r = cmd.ExecuteReader();
        int columns = 0, pkColumns = 0;
        bool keyIsPk = false, hasValue = false;
        while (r.Read())
        {
            columns++;
            string name = r.GetString(0);
            long pk = r.GetInt64(1);
            if (pk > 0) pkColumns++;
            if (name == "key" && pk == 1) keyIsPk = true;
            if (name == "value") hasValue = true;
        }
        return columns == 0 || (keyIsPk && pkColumns == 1 && hasValue);
    }

    static string MoveAside(string path, DateTime now)
    {
        string baseName = path + ".broken-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = baseName;
        for (int i = 1; File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-shm"); i++)
            target = baseName + "-" + i;
        File.Move(path, target);
        // A stale journal must never be replayed into the fresh file.
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(path + side)) File.Move(path + side, target + side);
        return target;
    }

    static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static object Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    object Read(SqliteCommand cmd, string key, out bool failed)
    {
        failed = false;
        try
        {
            cmd.Parameters[0].Value = key ?? "";
            return cmd.ExecuteScalar();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ObjectDisposedException)
        {
            failed = true;
            LastError = e.Message;
            return null;
        }
    }

    public bool HasKey(string key)
    {
        var v = Read(_has, key, out bool failed);
        // A failed read must not look like a first start: that would overwrite saved progress.
        return failed || v != null;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        var v = Read(_getInt, key, out _);
        return v is long l && l >= int.MinValue && l <= int.MaxValue ? (int)l : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
        => Read(_getText, key, out _) is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Write(_setInt, key, (long)value);

    public void SetString(string key, string value) => Write(_setText, key, value ?? "");

    void Write(SqliteCommand cmd, string key, object value)
    {
        Writes++;
        try
        {
            cmd.Parameters[0].Value = key ?? "";
            cmd.Parameters[1].Value = value;
            cmd.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ObjectDisposedException)
        {
            FailedWrites++;
            LastError = e.Message;
        }
    }

    int _batchDepth;
    bool _batchOpen;

    public void BeginBatch()
    {
        if (_batchDepth++ > 0) return;
        try { Exec(_conn, "BEGIN IMMEDIATE"); _batchOpen = true; }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ObjectDisposedException)
        {
            // The writes then go one by one, as without a batch.
            _batchOpen = false;
            LastError = e.Message;
        }
    }

    public void EndBatch()
    {
        if (_batchDepth == 0 || --_batchDepth > 0 || !_batchOpen) return;
        _batchOpen = false;
        try { Exec(_conn, "COMMIT"); }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ObjectDisposedException)
        {
            FailedWrites++;
            LastError = e.Message;
            try { Exec(_conn, "ROLLBACK"); } catch (Exception r) when (r is SqliteException or InvalidOperationException) { }
        }
    }

    public void Dispose()
    {
        _has.Dispose(); _getInt.Dispose(); _getText.Dispose(); _setInt.Dispose(); _setText.Dispose();
        _conn.Dispose();
    }
}
