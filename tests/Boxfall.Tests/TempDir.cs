using Boxfall.Platform;
using Microsoft.Data.Sqlite;

namespace Boxfall.Tests;

/// <summary>A data dir of its own for one test, removed afterwards.</summary>
sealed class TempDir : IDisposable
{
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "boxfall-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public string Db => System.IO.Path.Combine(Path, SqlitePrefs.FileName);
    /// <summary>Store files moved aside, without their side files.</summary>
    public string[] MovedAside() => Directory.GetFiles(Path, SqlitePrefs.FileName + ".broken-*")
        .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).OrderBy(f => f).ToArray();

    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }

    /// <summary>Every row of the store file as key -> (typeof, value), read past the game's own code.</summary>
    public Dictionary<string, (string Type, object Value)> Rows()
    {
        var rows = new Dictionary<string, (string, object)>();
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, typeof(value), value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows[r.GetString(0)] = (r.GetString(1), r.GetValue(2));
        return rows;
    }
}
