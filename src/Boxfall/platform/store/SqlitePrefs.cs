using Microsoft.Data.Sqlite;

namespace Boxfall.Platform;

/// <summary>
/// The preference store as one SQLite file. Everything in it is read once, at the start; the game
/// reads and writes the copy in memory, and what it sets goes to a <see cref="StoreWriter"/>, a
/// batch (with the games that ended in it) as one transaction. So a kill at any instant loses at
/// most what was still on its way, and never half of a batch.
/// </summary>
public sealed class SqlitePrefs : IPrefs, IDisposable
{
    public const string FileName = "prefs.db";
    /// <summary>How long the end of a session waits for the writer before it gives up.</summary>
    public static readonly TimeSpan DrainBound = TimeSpan.FromSeconds(3);

    // SQLite primary result codes that mean the file itself is bad, not merely busy or unreachable.
    const int SqliteCorrupt = 11, SqliteNotADb = 26;
    const string RecordsTable = "CREATE TABLE IF NOT EXISTS records(mode TEXT NOT NULL, score INTEGER NOT NULL, level INTEGER, played_at TEXT NOT NULL, setup TEXT, replay TEXT)";
    static readonly string[] RecordColumns = { "mode", "score", "level", "played_at", "setup", "replay" };
    // The table before games kept their setup and replay: it is widened in place, never set aside.
    static readonly string[] FirstRecordColumns = { "mode", "score", "level", "played_at" };
    const string SelectRecords = "SELECT mode, score, level, played_at, setup, replay FROM records ORDER BY rowid";
    const string SelectFirstRecords = "SELECT mode, score, level, played_at FROM records ORDER BY rowid";

    readonly Dictionary<string, object> _values;
    readonly List<GameRecord> _records;
    readonly StoreWriter _writer;
    StoreChange _open = new();
    int _batch;

    /// <summary>Number of Set calls, failed ones included.</summary>
    public int Writes;
    /// <summary>Path of the store file, or null when the store lives in memory only.</summary>
    public string? Path { get; }
    /// <summary>Last error of a write; the game keeps running without it.</summary>
    public string? LastError => _writer.LastError;
    public int FailedWrites => _writer.FailedWrites;
    /// <summary>Values and games that are set in memory but not yet in the file.</summary>
    public int Unsaved => _open.Count + _writer.Unsaved;
    /// <summary>Every game kept, in the order they ended.</summary>
    internal IReadOnlyList<GameRecord> RecordList => _records;

    SqlitePrefs(string? path, SqliteConnection? conn, Func<SqliteConnection> connect, Dictionary<string, object> values, List<GameRecord> records, bool background)
    {
        Path = path;
        _values = values;
        _records = records;
        var inFile = new StoreChange();
        foreach (var kv in values) inFile.Values[kv.Key] = kv.Value;
        inFile.Records.AddRange(records);
        _writer = new StoreWriter(path, conn, connect, background, inFile);
    }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="dataDir"/>. A file that is not a readable
    /// store is moved aside, never deleted, and a fresh one is started. When the directory or file
    /// cannot be used at all the store lives in memory for this session. <paramref name="notice"/>
    /// is one line for the player, or null when all is well. Never throws. Writes are made at once,
    /// on the caller's thread; see the overload for a writer of its own.
    /// </summary>
    public static SqlitePrefs Open(string dataDir, out string? notice) => Open(dataDir, DateTime.Now, false, out notice);

    public static SqlitePrefs Open(string dataDir, DateTime now, out string? notice) => Open(dataDir, now, false, out notice);

    /// <param name="background">Writes go to a thread of their own: the caller never waits on the disk or a lock.</param>
    public static SqlitePrefs Open(string dataDir, DateTime now, bool background, out string? notice) => Open(dataDir, now, background, null, out notice);

    /// <param name="dirLock">The data folder's lock, taken again whenever the writer has to make the folder again.</param>
    public static SqlitePrefs Open(string dataDir, DateTime now, bool background, DataDirLock? dirLock, out string? notice)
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
            string why = File.Exists(dataDir) ? StoreTexts.NotAFolder : e.Message;
            notice = StoreTexts.Fill(StoreTexts.CannotSaveIn, dataDir, why);
            return InMemory(background);
        }

        var conn = TryOpenFile(path, now, out bool broken, out string? error, out string? tableNotice);
        if (conn != null) return Loaded(path, conn, background, dirLock, ref notice, tableNotice);

        if (!broken)
        {
            // Busy, locked or not writable for now: leave the file alone so nothing is lost, show
            // what can be read of it, and let the writer try again and again.
            if (TryReadOnly(path, out var values, out var records))
            {
                string cause = StoreWriter.FolderCause(System.IO.Path.GetDirectoryName(path)) ?? error ?? StoreTexts.InUse;
                notice = StoreTexts.Fill(StoreTexts.ReadNotWritten, path, cause);
                return new SqlitePrefs(path, null, () => OpenWriter(path, now, dirLock), values, records, background);
            }
            notice = StoreTexts.Fill(StoreTexts.NotOpened, path, error ?? "");
            return InMemory(background);
        }

        // What can still be read is carried over before the file is set aside.
        var keptGames = new List<GameRecord>();
        var kept = Salvage(path, keptGames);
        string moved;
        try { moved = MoveAside(path, now); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notice = StoreTexts.Fill(StoreTexts.NotMovedAside, path, e.Message);
            return InMemory(background);
        }

        conn = TryOpenFile(path, now, out _, out error, out _);
        if (conn == null)
        {
            notice = StoreTexts.Fill(StoreTexts.MovedNotStarted, moved, error ?? "");
            return InMemory(background);
        }
        bool carried = false;
        if (kept.Count > 0 || keptGames.Count > 0)
        {
            var change = new StoreChange();
            foreach (var kv in kept) change.Values[kv.Key] = kv.Value;
            change.Records.AddRange(keptGames);
            try { StoreWriter.Write(conn, change); carried = kept.Count > 0; }
            catch (Exception e) when (e is SqliteException or InvalidOperationException) { keptGames.Clear(); }
        }
        if (!carried)
            notice = StoreTexts.Fill(StoreTexts.MovedFresh, moved);
        else
            notice = keptGames.Count > 0
                ? StoreTexts.Fill(StoreTexts.SalvagedWithGames, moved, kept.Count, Sample(kept), keptGames.Count)
                : StoreTexts.Fill(StoreTexts.Salvaged, moved, kept.Count, Sample(kept));
        return Loaded(path, conn, background, dirLock, ref notice, null);
    }

    static SqlitePrefs Loaded(string path, SqliteConnection conn, bool background, DataDirLock? dirLock, ref string? notice, string? tableNotice)
    {
        var values = new Dictionary<string, object>();
        var records = new List<GameRecord>();
        Load(conn, values, records);
        if (tableNotice != null) notice = notice == null ? tableNotice : notice + " " + tableNotice;
        return new SqlitePrefs(path, conn, () => OpenWriter(path, DateTime.Now, dirLock), values, records, background);
    }

    /// <summary>A connection for the writer, made when the first one failed or could not be made.</summary>
    static SqliteConnection OpenWriter(string path, DateTime now, DataDirLock? dirLock)
    {
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // A folder made again has lost its lock file with it: without a new one a second copy could start on it.
        if (dirLock?.Renew() == DataDirLock.Outcome.HeldByAnother) throw new DataDirTakenException();
        var conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            conn.Open();
            Exec(conn, "PRAGMA journal_mode=WAL");
            Exec(conn, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, value NOT NULL)");
            PrepareRecords(conn, now);
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    /// <summary>Every row of the prefs and records tables into memory.</summary>
    static void Load(SqliteConnection conn, Dictionary<string, object> values, List<GameRecord> records)
    {
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT key, value FROM prefs";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0) || r.GetValue(0) is not string key) continue;
                var v = r.GetValue(1);
                if (v is long or string) values[key] = v;
            }
        }
        if (!TableExists(conn, "records")) return;
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = HasReplayColumns(conn) ? SelectRecords : SelectFirstRecords;
            using var r = cmd.ExecuteReader();
            while (r.Read())
                if (ReadRecord(r) is GameRecord g) records.Add(g);
        }
    }

    /// <summary>A stored game, its figures brought into what the screens show; null for a row that is no game.</summary>
    internal static GameRecord? ReadRecord(SqliteDataReader r)
    {
        if (r.GetValue(0) is not string mode || r.GetValue(3) is not string at) return null;
        long? score = Whole(r.GetValue(1));
        if (score == null) return null;
        long? level = Whole(r.GetValue(2));
        return new GameRecord(mode, (int)Math.Clamp(score.Value, 0, Limits.MaxScore),
            level.HasValue ? (int)Math.Clamp(level.Value, 1, Limits.MaxLevel) : null, at)
        {
            Setup = r.FieldCount > 4 ? r.GetValue(4) as string : null,
            Replay = r.FieldCount > 5 ? r.GetValue(5) as string : null,
        };
    }

    static long? Whole(object v) => v switch
    {
        long l => l,
        double d when !double.IsNaN(d) => d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d,
        _ => null,
    };

    /// <summary>
    /// Makes the records table, or keeps the one there when it has the columns the game writes.
    /// One laid out otherwise is renamed, never dropped, and a new one made; the line says where it went.
    /// </summary>
    static string? PrepareRecords(SqliteConnection conn, DateTime now)
    {
        string? notice = null;
        if (TableExists(conn, "records"))
        {
            var cols = new List<string>();
            using (var cmd = conn.CreateCommand())
            {
                cmd.CommandText = "SELECT name FROM pragma_table_info('records') ORDER BY cid";
                using var r = cmd.ExecuteReader();
                while (r.Read()) cols.Add(r.GetString(0));
            }
            if (cols.SequenceEqual(FirstRecordColumns))
            {
                Exec(conn, "ALTER TABLE records ADD COLUMN setup TEXT");
                Exec(conn, "ALTER TABLE records ADD COLUMN replay TEXT");
            }
            else if (!cols.SequenceEqual(RecordColumns))
            {
                string baseName = "records_set_aside_" + now.ToString("yyyyMMdd_HHmmss", System.Globalization.CultureInfo.InvariantCulture), name = baseName;
                for (int i = 1; TableExists(conn, name); i++) name = baseName + "_" + i;
                Exec(conn, $"ALTER TABLE records RENAME TO \"{name}\"");
                notice = StoreTexts.Fill(StoreTexts.TableKept, name, FileName);
            }
        }
        Exec(conn, RecordsTable);
        return notice;
    }

    static string Sample(Dictionary<string, object> kept)
    {
        var keys = kept.Keys.OrderBy(k => k, StringComparer.Ordinal).Take(4).ToList();
        return string.Join(", ", keys) + (kept.Count > keys.Count ? ", ..." : "");
    }

    /// <summary>
    /// Every row of a damaged store that can still be read: key text with an integer or text value.
    /// Rows are walked in rowid order; past a page that fails, the walk jumps ahead in growing steps,
    /// so the rows behind a bad page are found as well. For repeated keys the latest row wins.
    /// </summary>
    internal static Dictionary<string, object> Salvage(string path) => Salvage(path, new List<GameRecord>());

    /// <summary>The same, with the games of the records table that can still be read put in <paramref name="records"/>.</summary>
    internal static Dictionary<string, object> Salvage(string path, List<GameRecord> records)
    {
        var rows = new Dictionary<string, object>();
        string? copy = null;
        try
        {
            // Read from a copy: the file itself is set aside exactly as it was.
            copy = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "boxfall-salvage-" + Guid.NewGuid().ToString("N") + ".db");
            File.Copy(path, copy);
            if (File.Exists(path + "-wal")) File.Copy(path + "-wal", copy + "-wal");
            long pages = FitPageCount(copy);
            using var conn = new SqliteConnection(ConnectionString(copy, SqliteOpenMode.ReadWrite));
            conn.Open();
            DropLostSchema(conn, pages);
            SalvageRecords(conn, records);
            if (!HasColumns(conn, "key", "value")) return rows;
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT rowid, key, value FROM prefs WHERE rowid >= $from ORDER BY rowid";
            var from = cmd.Parameters.Add("$from", SqliteType.Integer);
            long next = long.MinValue, skip = 1;
            for (int failures = 0; failures < 64;)
            {
                from.Value = next;
                try
                {
                    using var r = cmd.ExecuteReader();
                    while (r.Read())
                    {
                        long rowid = r.GetInt64(0);
                        next = rowid == long.MaxValue ? rowid : rowid + 1;
                        skip = 1;
                        if (r.IsDBNull(1) || r.GetValue(1) is not string key) continue;
                        var v = r.GetValue(2);
                        if (v is long or string) rows[key] = v;
                    }
                    break;
                }
                catch (SqliteException)
                {
                    failures++;
                    if (next == long.MinValue) next = 0;
                    next = next > long.MaxValue - skip ? long.MaxValue : next + skip;
                    skip = skip > long.MaxValue / 2 ? skip : skip * 2;
                }
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException) { }
        finally
        {
            if (copy != null)
                foreach (var f in new[] { copy, copy + "-wal", copy + "-shm", copy + "-journal" })
                    try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return rows;
    }

    /// <summary>
    /// A file cut short still claims its old size in its header, and SQLite then refuses even its
    /// table list. Claiming only the pages that are there lets the early pages be read.
    /// </summary>
    static long FitPageCount(string file)
    {
        using var f = new FileStream(file, FileMode.Open, FileAccess.ReadWrite);
        if (f.Length < 100) return 0;
        var header = new byte[100];
        f.ReadExactly(header);
        if (System.Text.Encoding.ASCII.GetString(header, 0, 15) != "SQLite format 3") return 0;
        int pageSize = header[16] << 8 | header[17];
        if (pageSize == 1) pageSize = 65536;
        if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0) return 0;
        long pages = f.Length / pageSize;
        long claimed = (long)header[28] << 24 | (long)header[29] << 16 | (long)header[30] << 8 | header[31];
        if (claimed <= pages || pages == 0) return pages;
        f.Position = 28;
        f.Write(new[] { (byte)(pages >> 24), (byte)(pages >> 16), (byte)(pages >> 8), (byte)pages });
        return pages;
    }

    /// <summary>
    /// Schema entries whose pages are past the end of a cut file make SQLite refuse every table;
    /// without them (and without the key's index, if that went too) the tables that are there read.
    /// </summary>
    static void DropLostSchema(SqliteConnection conn, long pages)
    {
        if (pages <= 0) return;
        try
        {
            Exec(conn, "PRAGMA writable_schema = ON");
            using (var cmd = conn.CreateCommand())
            {
                cmd.CommandText = "DELETE FROM sqlite_master WHERE rootpage > $p";
                cmd.Parameters.AddWithValue("$p", pages);
                if (cmd.ExecuteNonQuery() == 0) { Exec(conn, "PRAGMA writable_schema = OFF"); return; }
            }
            // A primary key whose index is gone is read as a plain column.
            Exec(conn, "UPDATE sqlite_master SET sql = 'CREATE TABLE prefs(key, value)' WHERE type = 'table' AND name = 'prefs' " +
                       "AND NOT EXISTS (SELECT 1 FROM sqlite_master WHERE type = 'index' AND tbl_name = 'prefs')");
            Exec(conn, "PRAGMA writable_schema = OFF");
        }
        catch (SqliteException) { }
        // The schema is read again on the next statement.
        try { Exec(conn, "PRAGMA schema_version"); } catch (SqliteException) { }
    }

    /// <summary>Every game of a damaged records table that still reads.</summary>
    static void SalvageRecords(SqliteConnection conn, List<GameRecord> records)
    {
        try
        {
            if (!TableExists(conn, "records")) return;
            using var cmd = conn.CreateCommand();
            cmd.CommandText = HasReplayColumns(conn) ? SelectRecords : SelectFirstRecords;
            using var r = cmd.ExecuteReader();
            while (r.Read())
                if (ReadRecord(r) is GameRecord g) records.Add(g);
        }
        catch (SqliteException) { }
    }

    // A file this game could not widen (read-only, or read before it was opened for writing) still has its games read.
    static bool HasReplayColumns(SqliteConnection conn)
    {
        try
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM pragma_table_info('records') WHERE name IN ('setup', 'replay')";
            return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 2;
        }
        catch (SqliteException) { return false; }
    }

    static bool HasColumns(SqliteConnection conn, string a, string b)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info('prefs')";
        using var r = cmd.ExecuteReader();
        bool hasA = false, hasB = false;
        while (r.Read())
        {
            var name = r.GetString(0);
            hasA |= name == a;
            hasB |= name == b;
        }
        return hasA && hasB;
    }

    static SqlitePrefs InMemory(bool background)
    {
        var conn = new SqliteConnection("Data Source=:memory:");
        conn.Open();
        Exec(conn, "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, value NOT NULL)");
        Exec(conn, RecordsTable);
        return new SqlitePrefs(null, conn, () => throw new InvalidOperationException("the store lives in memory"), new(), new(), background);
    }

    /// <summary>The file's rows as they are, for a file that cannot be opened for writing.</summary>
    static bool TryReadOnly(string path, out Dictionary<string, object> values, out List<GameRecord> records)
    {
        values = new();
        records = new();
        if (!File.Exists(path)) return false;
        // Read-only first; a folder that takes no side file needs the file read as it lies.
        foreach (var source in new[] { ConnectionString(path, SqliteOpenMode.ReadOnly), "Data Source=file:" + Uri.EscapeDataString(path).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1;Mode=ReadOnly;Pooling=False" })
        {
            try
            {
                using var conn = new SqliteConnection(source);
                conn.Open();
                values.Clear();
                records.Clear();
                Load(conn, values, records);
                return true;
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException or ArgumentException) { }
        }
        return false;
    }

    /// <summary>Opens and checks the file; null with <paramref name="broken"/> set when its content is unusable.</summary>
    static SqliteConnection? TryOpenFile(string path, DateTime now, out bool broken, out string? error, out string? tableNotice)
    {
        broken = false;
        error = null;
        tableNotice = null;
        // Checks run read-only first: a read-write close would checkpoint or drop the side files
        // of a file we may have to set aside whole.
        if (File.Exists(path) && !Check(path, out broken, out error)) return null;

        var conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            conn.Open();
            Exec(conn, "PRAGMA journal_mode=WAL");
            Exec(conn, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, value NOT NULL)");
            if (Check(conn, out broken, out error))
            {
                tableNotice = PrepareRecords(conn, now);
                return conn;
            }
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

    static bool Check(string path, out bool broken, out string? error)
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
    static bool Check(SqliteConnection conn, out bool broken, out string? error)
    {
        broken = false;
        error = null;
        var check = Scalar(conn, "PRAGMA quick_check") as string;
        if (check != "ok") { broken = true; error = "integrity check: " + check; return false; }
        if (!SchemaReadable(conn)) { broken = true; error = "unexpected table layout"; return false; }
        if (TableExists(conn, "prefs"))
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT key, value FROM prefs";
            using var r = cmd.ExecuteReader();
            while (r.Read()) { }
        }
        return true;
    }

    static bool TableExists(SqliteConnection conn, string name)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $n";
        cmd.Parameters.AddWithValue("$n", name);
        return cmd.ExecuteScalar() is long n && n > 0;
    }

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

    static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public bool HasKey(string key) => key != null && _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
        => key != null && _values.TryGetValue(key, out var v) && v is long l ? (int)Math.Clamp(l, int.MinValue, int.MaxValue) : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => key != null && _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Write(key, (long)value);

    public void SetString(string key, string value) => Write(key, value ?? "");

    void Write(string key, object value)
    {
        Writes++;
        key ??= "";
        _values[key] = value;
        _open.Values[key] = value;
        if (_batch == 0) HandOver();
    }

    /// <summary>Keeps a game that ended; within a batch it goes to the file with the rest of the batch.</summary>
    internal void AddRecord(GameRecord game)
    {
        _records.Add(game);
        _open.Records.Add(game);
        if (_batch == 0) HandOver();
    }

    void HandOver()
    {
        if (_open.IsEmpty) return;
        var change = _open;
        _open = new StoreChange();
        _writer.Submit(change);
    }

    public PrefsBatch Batch() => new(this);

    public void BeginBatch() => _batch++;

    public void EndBatch()
    {
        if (_batch > 0 && --_batch == 0) HandOver();
    }

    public string? SaveProblem => _writer.Problem;
    /// <summary>A store that could not be opened lives in memory: nothing of this run will be kept.</summary>
    public bool SavingStopped => Path == null;
    /// <summary>True when writes go to the writer's own thread, false when they are made on the caller's.</summary>
    public bool WritesInBackground => _writer.InBackground;

    public bool RetrySaving() => _writer.Retry();

    /// <summary>See <see cref="StoreWriter.Committed"/>.</summary>
    internal Action? Committed { set => _writer.Committed = value; }

    /// <summary>Waits until what was set is in the file, at most <paramref name="bound"/>; true when it all is.</summary>
    public bool WaitSaved(TimeSpan bound)
    {
        HandOver();
        return _writer.Drain(bound);
    }

    public void Dispose()
    {
        // Whatever is still on its way gets its chance, but the game's end never hangs on it.
        HandOver();
        if (!_writer.Close(DrainBound)) Abandoned = _writer.Unsaved;
        _writer.Dispose();
    }

    /// <summary>After <see cref="Dispose"/>: values and games that never reached the file.</summary>
    public int Abandoned { get; private set; }
}
