using Microsoft.Data.Sqlite;

namespace Boxfall.Platform;

/// <summary>
/// Puts what the game hands over into the store file, each hand-off in one transaction (several
/// waiting ones may share it), and tries again with a growing pause while the file cannot take
/// it. In the background it does so on a thread of its own, so a slow disk or another program
/// holding the file never holds up a frame; inline (for tests) it writes at the hand-off.
/// </summary>
public sealed class StoreWriter : IDisposable
{
    /// <summary>How long one write waits for another program's lock before it counts as waiting.</summary>
    const int BusyWaitMs = 100;
    static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(50), LongestPause = TimeSpan.FromSeconds(1);

    readonly object _gate = new();
    readonly Func<SqliteConnection> _connect;
    readonly string? _path;
    readonly Thread? _thread;
    SqliteConnection? _conn;
    StoreChange _queued = new();
    int _inFlight;
    bool _stopping, _nudged, _closed;
    TimeSpan _pause = FirstPause;
    volatile string? _problem;
    /// <summary>What the file holds, as far as this writer knows: all of it is written again into a file made anew.</summary>
    readonly StoreChange _written = new();
    bool _fileGone;
    volatile string? _lastError;
    int _failures;

    /// <summary>Called on the writing thread after each transaction: a test keeps the file as a kill at that moment would.</summary>
    internal Action? Committed;

    /// <param name="path">The store file, or null for a store kept in memory.</param>
    /// <param name="conn">An open connection to it, or null when it is to be opened on the first write.</param>
    /// <param name="connect">Opens it again (after a failure, or when it could not be opened at first).</param>
    public StoreWriter(string? path, SqliteConnection? conn, Func<SqliteConnection> connect, bool background, StoreChange? inFile = null)
    {
        if (inFile != null) _written.Add(inFile);
        _path = path;
        _conn = conn;
        _connect = connect;
        if (_conn != null) Tune(_conn);
        if (background)
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "store writer" };
            _thread.Start();
        }
    }

    public bool InBackground => _thread != null;
    /// <summary>One line for the player while something handed over is not in the file; null when all is.</summary>
    public string? Problem => _problem;
    public string? LastError => _lastError;
    public int FailedWrites => Volatile.Read(ref _failures);

    /// <summary>Values and games handed over and not yet in the file.</summary>
    public int Unsaved { get { lock (_gate) return _queued.Count + _inFlight; } }

    public void Submit(StoreChange change)
    {
        ArgumentNullException.ThrowIfNull(change);
        if (change.IsEmpty) return;
        if (_thread == null)
        {
            _queued.Add(change);
            TryOnce();
            return;
        }
        lock (_gate)
        {
            _queued.Add(change);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Asks for the next try now instead of after the pause; inline, makes it. True when nothing is left unsaved.</summary>
    public bool Retry()
    {
        if (_thread == null) return TryOnce();
        lock (_gate)
        {
            _nudged = true;
            Monitor.PulseAll(_gate);
            return _queued.IsEmpty && _inFlight == 0 && _problem == null;
        }
    }

    /// <summary>Waits until everything handed over is in the file, or <paramref name="bound"/> has passed.</summary>
    public bool Drain(TimeSpan bound)
    {
        if (_thread == null) return TryOnce();
        var until = DateTime.UtcNow + bound;
        lock (_gate)
        {
            _nudged = true;
            Monitor.PulseAll(_gate);
            while (!_queued.IsEmpty || _inFlight > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_thread.IsAlive) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    bool TryOnce()
    {
        if (_queued.IsEmpty) return true;
        var work = _queued;
        _queued = new StoreChange();
        if (Commit(work)) return true;
        work.Add(_queued);
        _queued = work;
        return false;
    }

    void Run()
    {
        while (true)
        {
            StoreChange work;
            lock (_gate)
            {
                while (_queued.IsEmpty && !_stopping) Monitor.Wait(_gate);
                if (_stopping && _queued.IsEmpty) return;
                work = _queued;
                _queued = new StoreChange();
                _inFlight = work.Count;
            }
            bool ok = Commit(work);
            lock (_gate)
            {
                _inFlight = 0;
                if (!ok)
                {
                    work.Add(_queued);
                    _queued = work;
                }
                Monitor.PulseAll(_gate);
                if (ok) { _pause = FirstPause; continue; }
                if (_stopping) return;
                // A pause that grows: a full disk or a lock held for long costs a few tries a second at most.
                var until = DateTime.UtcNow + _pause;
                _pause = _pause * 2 > LongestPause ? LongestPause : _pause * 2;
                _nudged = false;
                while (!_nudged && !_stopping)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) break;
                    Monitor.Wait(_gate, left);
                }
            }
        }
    }

    static void Tune(SqliteConnection conn)
    {
        // The driver itself retries a busy file for as long as this many seconds.
        conn.DefaultTimeout = 1;
        using var cmd = conn.CreateCommand();
        cmd.CommandText = $"PRAGMA busy_timeout = {BusyWaitMs}";
        cmd.ExecuteNonQuery();
    }

    bool Commit(StoreChange work)
    {
        try
        {
            if (_conn != null && _path != null && !File.Exists(_path))
            {
                // The file, or its whole folder, was removed under the game: said once, then made anew.
                _conn.Dispose();
                _conn = null;
                _fileGone = true;
                throw new IOException("gone");
            }
            if (_conn == null)
            {
                var c = _connect();
                Tune(c);
                _conn = c;
            }
            if (_fileGone)
            {
                var all = new StoreChange();
                foreach (var kv in _written.Values) all.Values[kv.Key] = kv.Value;
                all.Records.AddRange(_written.Records);
                all.Add(work);
                Write(_conn, all);
                _fileGone = false;
            }
            else Write(_conn, work);
            _written.Add(work);
            _problem = null;
            Committed?.Invoke();
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ObjectDisposedException or IOException or UnauthorizedAccessException)
        {
            Interlocked.Increment(ref _failures);
            _lastError = e.Message;
            _problem = _fileGone && _conn == null && e is IOException { Message: "gone" }
                ? StoreTexts.Fill(StoreTexts.Deleted, System.IO.Path.GetDirectoryName(_path) ?? "")
                : Describe(e);
            return false;
        }
    }

    /// <summary>One change in one transaction; on an exception none of it is in the file.</summary>
    internal static void Write(SqliteConnection conn, StoreChange work)
    {
        using var tx = conn.BeginTransaction(deferred: false);
        using (var set = conn.CreateCommand())
        {
            set.Transaction = tx;
            set.CommandText = "INSERT INTO prefs(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
            var k = set.Parameters.Add("$k", SqliteType.Text);
            var v = set.Parameters.Add("$v", SqliteType.Integer);
            foreach (var kv in work.Values)
            {
                k.Value = kv.Key;
                v.SqliteType = kv.Value is string ? SqliteType.Text : SqliteType.Integer;
                v.Value = kv.Value;
                set.ExecuteNonQuery();
            }
        }
        if (work.Records.Count > 0)
        {
            using var add = conn.CreateCommand();
            add.Transaction = tx;
            add.CommandText = "INSERT INTO records(mode, score, level, played_at, setup, replay) VALUES($m, $s, $l, $t, $u, $r)";
            var m = add.Parameters.Add("$m", SqliteType.Text);
            var s = add.Parameters.Add("$s", SqliteType.Integer);
            var l = add.Parameters.Add("$l", SqliteType.Integer);
            var t = add.Parameters.Add("$t", SqliteType.Text);
            var u = add.Parameters.Add("$u", SqliteType.Text);
            var rp = add.Parameters.Add("$r", SqliteType.Text);
            foreach (var g in work.Records)
            {
                m.Value = g.Mode;
                s.Value = g.Score;
                l.Value = g.Level.HasValue ? g.Level.Value : DBNull.Value;
                t.Value = g.PlayedAt;
                u.Value = (object?)g.Setup ?? DBNull.Value;
                rp.Value = (object?)g.Replay ?? DBNull.Value;
                add.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }

    /// <summary>The cause in words a player can act on.</summary>
    string Describe(Exception e)
    {
        int code = e is SqliteException se ? se.SqliteErrorCode & 0xFF : -1;
        if (code is 5 or 6 || e is DataDirTakenException)
            return StoreTexts.Waiting;
        string? dir = _path == null ? null : System.IO.Path.GetDirectoryName(_path);
        string cause = code switch
        {
            13 => StoreTexts.DiskFull,
            11 or 26 => StoreTexts.Damaged,
            _ => FolderCause(dir) ?? (e is SqliteException ? e.Message : StoreTexts.Closed),
        };
        return StoreTexts.Fill(StoreTexts.NotSaved, cause);
    }

    /// <summary>Why the folder takes no file, found by trying to make one there; null when it does take one.</summary>
    internal static string? FolderCause(string? dir)
    {
        if (dir == null) return null;
        if (!Directory.Exists(dir)) return StoreTexts.Fill(StoreTexts.FolderGone, dir);
        string probe = System.IO.Path.Combine(dir, ".boxfall-write-test-" + Environment.ProcessId);
        try
        {
            using (var f = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                f.WriteByte(0);
                f.Flush(flushToDisk: true);
            }
            return null;
        }
        catch (UnauthorizedAccessException) { return StoreTexts.Fill(StoreTexts.FolderReadOnly, dir); }
        catch (IOException io) when (io.HResult == 28 || io.Message.Contains("space", StringComparison.OrdinalIgnoreCase)) { return StoreTexts.DiskFull; }
        catch (IOException io) when (io.HResult == 30 || io.Message.Contains("read-only", StringComparison.OrdinalIgnoreCase)) { return StoreTexts.Fill(StoreTexts.FolderReadOnly, dir); }
        catch (IOException io) { return io.Message; }
        finally { try { File.Delete(probe); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { } }
    }

    /// <summary>Waits for what is handed over up to <paramref name="bound"/>, then lets go of the file.</summary>
    public bool Close(TimeSpan bound)
    {
        if (_closed) return true;
        _closed = true;
        bool saved = Drain(bound);
        if (_thread != null)
        {
            lock (_gate)
            {
                _stopping = true;
                Monitor.PulseAll(_gate);
            }
            // One write in flight waits at most the busy wait; a disk that hangs keeps its connection.
            if (!_thread.Join(TimeSpan.FromSeconds(2))) return false;
        }
        _conn?.Dispose();
        _conn = null;
        return saved;
    }

    public void Dispose() => Close(TimeSpan.FromSeconds(3));
}
