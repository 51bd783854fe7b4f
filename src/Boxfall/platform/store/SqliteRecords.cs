using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Boxfall.Platform;

/// <summary>
/// The records table in the preference file, beside the prefs table and over the same connection,
/// so that a game's record is written in the same batch as its end. A failing read gives nothing;
/// a failing write is counted and kept in <see cref="LastError"/>, like the prefs' own.
/// </summary>
public sealed class SqliteRecords : IRecords
{
    readonly SqliteConnection _conn;
    public string? LastError { get; private set; }
    public int FailedWrites { get; private set; }

    public SqliteRecords(SqliteConnection conn)
    {
        _conn = conn;
        Run(c => c.CommandText = "CREATE TABLE IF NOT EXISTS records(mode TEXT NOT NULL, score INTEGER NOT NULL, level INTEGER, played_at TEXT NOT NULL)", write: true);
    }

    public void Add(GameRecord game) => Run(c =>
    {
        c.CommandText = "INSERT INTO records(mode, score, level, played_at) VALUES($m, $s, $l, $t)";
        c.Parameters.AddWithValue("$m", game.Mode);
        c.Parameters.AddWithValue("$s", game.Score);
        c.Parameters.AddWithValue("$l", game.Level.HasValue ? game.Level.Value : DBNull.Value);
        c.Parameters.AddWithValue("$t", game.PlayedAt);
    }, write: true);

    public List<GameRecord> Best(string mode, int count) => Query(
        "SELECT mode, score, level, played_at FROM records WHERE mode = $m ORDER BY score DESC, played_at ASC, rowid ASC LIMIT $n", mode, count);

    public List<GameRecord> Latest(string mode, int count)
    {
        var list = Query("SELECT mode, score, level, played_at FROM records WHERE mode = $m ORDER BY rowid DESC LIMIT $n", mode, count);
        list.Reverse();
        return list;
    }

    public int Place(GameRecord game)
    {
        long better = 0;
        Run(c =>
        {
            c.CommandText = "SELECT count(*) FROM records WHERE mode = $m AND (score > $s OR (score = $s AND played_at < $t))";
            c.Parameters.AddWithValue("$m", game.Mode);
            c.Parameters.AddWithValue("$s", game.Score);
            c.Parameters.AddWithValue("$t", game.PlayedAt);
            better = Convert.ToInt64(c.ExecuteScalar(), CultureInfo.InvariantCulture);
        }, write: false, execute: false);
        return (int)better + 1;
    }

    public ModeStats Stats(string mode)
    {
        var stats = default(ModeStats);
        Run(c =>
        {
            c.CommandText = "SELECT count(*), coalesce(avg(score), 0), coalesce(max(score), 0) FROM records WHERE mode = $m";
            c.Parameters.AddWithValue("$m", mode);
            using var r = c.ExecuteReader();
            if (r.Read()) stats = new ModeStats(r.GetInt32(0), r.GetDouble(1), r.GetInt32(2));
        }, write: false, execute: false);
        return stats;
    }

    List<GameRecord> Query(string sql, string mode, int count)
    {
        var list = new List<GameRecord>();
        Run(c =>
        {
            c.CommandText = sql;
            c.Parameters.AddWithValue("$m", mode);
            c.Parameters.AddWithValue("$n", count);
            using var r = c.ExecuteReader();
            while (r.Read())
                list.Add(new GameRecord(r.GetString(0), r.GetInt32(1), r.IsDBNull(2) ? null : r.GetInt32(2), r.GetString(3)));
        }, write: false, execute: false);
        return list;
    }

    void Run(Action<SqliteCommand> fill, bool write, bool execute = true)
    {
        try
        {
            using var c = _conn.CreateCommand();
            fill(c);
            if (execute) c.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ObjectDisposedException)
        {
            LastError = e.Message;
            if (write) FailedWrites++;
        }
    }
}
