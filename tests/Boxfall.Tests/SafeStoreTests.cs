using System.Diagnostics;
using Boxfall.Platform;
using Boxfall.Scene;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Boxfall.Tests;

/// <summary>Store files written with plain SQLite, past the game's own code.</summary>
static class StoreFixture
{
    public static void Exec(string db, string sql)
    {
        using var c = new SqliteConnection("Data Source=" + db + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static void Prefs(string db, params (string Key, object Value)[] rows)
    {
        Exec(db, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, value NOT NULL)");
        foreach (var (k, v) in rows)
            Exec(db, $"INSERT OR REPLACE INTO prefs VALUES('{k.Replace("'", "''")}', {(v is string s ? "'" + s.Replace("'", "''") + "'" : v.ToString())})");
    }
}

public class SalvageTests
{
    [Fact]
    public void A_prefs_table_without_a_primary_key_is_set_aside_and_its_rows_are_kept()
    {
        using var dir = new TempDir();
        StoreFixture.Exec(dir.Db, "CREATE TABLE prefs(key TEXT, value); " +
            "INSERT INTO prefs VALUES('Coin', 40), ('Level', 3), ('CasualScore', 120), ('Coin', 55), ('name', 'it''s'), (x'07', 1), ('blob', x'00')");
        var before = File.ReadAllBytes(dir.Db);

        using var p = SqlitePrefs.Open(dir.Path, new DateTime(2026, 5, 6, 7, 8, 9), out var notice);

        var moved = Assert.Single(dir.MovedAside());
        Assert.Equal(before, File.ReadAllBytes(moved));
        // The later row of a repeated key wins; rows whose key is not text, or whose value is neither
        // integer nor text, are left behind.
        Assert.Equal(55, p.GetInt("Coin"));
        Assert.Equal(3, p.GetInt("Level"));
        Assert.Equal(120, p.GetInt("CasualScore"));
        Assert.Equal("it's", p.GetString("name"));
        Assert.False(p.HasKey("blob"));
        Assert.Equal(new[] { "CasualScore", "Coin", "Level", "name" }, dir.Rows().Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Contains(moved, notice);
        Assert.Contains("4 values", notice);
        Assert.Contains("Coin", notice);
        Assert.DoesNotContain("\n", notice);
    }

    [Fact]
    public void Rows_behind_a_cut_off_end_are_kept_as_far_as_they_can_be_read()
    {
        using var dir = new TempDir();
        using (var p = SqlitePrefs.Open(dir.Path, out _))
            for (int i = 0; i < 400; i++) p.SetString("k" + i, new string((char)('a' + i % 26), 200));
        StoreFixture.Exec(dir.Db, "PRAGMA wal_checkpoint(TRUNCATE)");
        var bytes = File.ReadAllBytes(dir.Db);
        File.WriteAllBytes(dir.Db, bytes[..(bytes.Length / 2)]);

        using var again = SqlitePrefs.Open(dir.Path, out var notice);

        Assert.Single(dir.MovedAside());
        var kept = dir.Rows();
        Assert.InRange(kept.Count, 50, 399);
        // Whatever came over is exactly what was stored.
        foreach (var (key, row) in kept)
            Assert.Equal(new string((char)('a' + int.Parse(key[1..], System.Globalization.CultureInfo.InvariantCulture) % 26), 200), row.Value);
        Assert.Contains($"{kept.Count} values", notice);
    }

    [Fact]
    public void A_file_that_is_not_a_database_keeps_nothing_and_says_a_fresh_game_started()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.Db, "Coin=300\n");

        using var p = SqlitePrefs.Open(dir.Path, out var notice);

        Assert.Empty(dir.Rows());
        Assert.Contains("fresh game", notice);
    }
}

public class WriteFailureTests
{
    [Fact]
    public void A_batch_cut_short_leaves_none_of_its_values_in_the_file()
    {
        using var dir = new TempDir();
        using var p = SqlitePrefs.Open(dir.Path, out _);
        p.SetInt("before", 1);
        p.BeginBatch();
        p.SetInt("Casual", 0);
        p.SetInt("Item 1", 1);
        // Reads see the batch at once; the file sees it only at its end.
        Assert.Equal(1, p.GetInt("Item 1"));
        Assert.Equal(new[] { "before" }, dir.Rows().Keys);
        p.EndBatch();
        Assert.Equal(new[] { "Casual", "Item 1", "before" }, dir.Rows().Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void A_first_start_writes_every_key_inside_one_batch()
    {
        var prefs = new BatchWatch();
        _ = new Launch(prefs);
        Assert.NotEmpty(prefs.Writes);
        Assert.All(prefs.Writes, w => Assert.True(w.InBatch, w.Key + " was written outside a batch"));
    }

    /// <summary>A full disk: a small tmpfs as the data dir, filled by another file.</summary>
    [SkippableFact]
    public void A_full_disk_is_named_the_values_wait_in_memory_and_go_out_once_there_is_room()
    {
        using var mount = TmpfsMount.TryCreate(1 << 20, out var why);
        Skip.If(mount == null, why);
        using var p = SqlitePrefs.Open(mount.Path, out var notice);
        Assert.Null(notice);
        p.SetInt("CasualScore", 10);
        var filler = System.IO.Path.Combine(mount.Path, "filler");
        Fill(filler);

        p.SetString("CasualCasualMap", new string('6', 200_000));
        p.SetInt("CasualScore", 25);

        Assert.Equal("Progress is not being saved: the disk is full. The game keeps trying.", p.SaveProblem);
        Assert.Equal(25, p.GetInt("CasualScore"));
        Assert.False(p.RetrySaving());
        Assert.Equal(10L, Read(mount.Path, "CasualScore"));

        File.Delete(filler);
        Assert.True(p.RetrySaving());
        Assert.Null(p.SaveProblem);
        Assert.Equal(25L, Read(mount.Path, "CasualScore"));
        Assert.Equal(200_000, ((string)Read(mount.Path, "CasualCasualMap")!).Length);
    }

    static void Fill(string path)
    {
        using var f = new FileStream(path, FileMode.Create);
        var block = new byte[64 * 1024];
        try { while (true) { f.Write(block); f.Flush(); } }
        catch (IOException) { }
    }

    static object? Read(string dir, string key)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = System.IO.Path.Combine(dir, SqlitePrefs.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar();
    }

    sealed class BatchWatch : IPrefs
    {
        readonly MemoryPrefs _inner = new();
        int _depth;
        public readonly List<(string Key, bool InBatch)> Writes = new();
        public bool HasKey(string key) => _inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) { Writes.Add((key, _depth > 0)); _inner.SetInt(key, value); }
        public void SetString(string key, string value) { Writes.Add((key, _depth > 0)); _inner.SetString(key, value); }
        public void BeginBatch() => _depth++;
        public void EndBatch() => _depth--;
    }
}

/// <summary>A tmpfs of its own; null where this machine does not let the tests mount one.</summary>
sealed class TmpfsMount : IDisposable
{
    public readonly string Path;
    TmpfsMount(string path) { Path = path; }

    public static TmpfsMount? TryCreate(long bytes, out string? why)
    {
        why = null;
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "boxfall-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/mount") && !File.Exists("/bin/mount"))
        {
            Directory.Delete(path);
            why = "no mount command here to make a small full disk";
            return null;
        }
        var run = Tool("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", path);
        if (run.Code != 0)
        {
            Directory.Delete(path);
            why = "cannot mount a small tmpfs here (needs root): " + run.Err.Trim();
            return null;
        }
        return new TmpfsMount(path);
    }

    /// <summary>Mounts it again with <paramref name="mode"/> ("ro" or "rw"); the files stay.</summary>
    public bool Remount(string mode) => Tool("mount", "-o", "remount," + mode, Path).Code == 0;

    static (int Code, string Err) Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, err);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }

    public void Dispose()
    {
        Tool("umount", Path);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public class ReadFailureTests
{
    [Fact]
    public void A_table_gone_under_the_open_store_changes_nothing_read_and_its_writes_wait_for_it()
    {
        using var dir = new TempDir();
        using var p = SqlitePrefs.Open(dir.Path, out _);
        p.SetInt("Casual", 0);
        p.SetString("CasualCasualMap", "saved board");
        // The table goes away under the open store: what was read is still what the game sees.
        StoreFixture.Exec(dir.Db, "ALTER TABLE prefs RENAME TO hidden");

        Assert.True(p.HasKey("Casual"));
        Assert.Equal("saved board", p.GetString("CasualCasualMap"));
        p.SetString("CasualCasualMap", "new board");
        Assert.StartsWith("Progress is not being saved", p.SaveProblem);
        Assert.False(p.RetrySaving());

        StoreFixture.Exec(dir.Db, "ALTER TABLE hidden RENAME TO prefs");
        Assert.Equal("saved board", dir.Rows()["CasualCasualMap"].Value);
        Assert.True(p.RetrySaving());
        Assert.Null(p.SaveProblem);
        Assert.Equal("new board", dir.Rows()["CasualCasualMap"].Value);
    }

    [Fact]
    public void Choosing_a_mode_with_the_table_gone_plays_the_saved_game_and_leaves_it_in_the_file()
    {
        using var dir = new TempDir();
        string saved;
        using (var store = SqlitePrefs.Open(dir.Path, out _))
        using (var first = new HeadlessGame(prefs: store))
        {
            first.StartMode(GameMode.Casual);
            first.Key(Key.H);
            saved = (string)dir.Rows()["CasualCasualMap"].Value;
        }
        using var again = SqlitePrefs.Open(dir.Path, out _);
        using var g = new HeadlessGame(prefs: again);
        StoreFixture.Exec(dir.Db, "ALTER TABLE prefs RENAME TO hidden");
        g.Key(Key.D1);
        g.Run(3);
        StoreFixture.Exec(dir.Db, "ALTER TABLE hidden RENAME TO prefs");
        g.Run(3);

        Assert.Equal(saved, dir.Rows()["CasualCasualMap"].Value);
        Assert.Null(g.Prefs.SaveProblem);
    }
}

public class DataDirLockTests
{
    [Fact]
    public void A_second_holder_is_refused_with_the_first_ones_process_and_the_lock_comes_free_on_dispose()
    {
        using var dir = new TempDir();
        Assert.Equal(DataDirLock.Outcome.Acquired, DataDirLock.TryAcquire(dir.Path, out var first, out _));
        Assert.Equal(DataDirLock.Outcome.HeldByAnother, DataDirLock.TryAcquire(dir.Path, out var second, out int holder));
        Assert.Null(second);
        second?.Dispose();
        Assert.Equal(Environment.ProcessId, holder);
        first!.Dispose();
        Assert.Equal(DataDirLock.Outcome.Acquired, DataDirLock.TryAcquire(dir.Path, out var third, out _));
        third!.Dispose();
    }

    [SkippableFact]
    public void A_holder_killed_with_SIGKILL_leaves_no_stale_lock()
    {
        Skip.IfNot(File.Exists("/usr/bin/flock"), "the flock tool (util-linux) is not installed");
        using var dir = new TempDir();
        var lockFile = System.IO.Path.Combine(dir.Path, DataDirLock.FileName);
        var psi = new ProcessStartInfo("/usr/bin/flock") { UseShellExecute = false, RedirectStandardOutput = true };
        // --close: the command does not inherit the lock, so only the flock process holds it.
        foreach (var a in new[] { "--exclusive", "--close", lockFile, "sh", "-c", "echo held; exec sleep 60" }) psi.ArgumentList.Add(a);
        using var other = Process.Start(psi)!;
        Assert.Equal("held", other.StandardOutput.ReadLine());

        Assert.Equal(DataDirLock.Outcome.HeldByAnother, DataDirLock.TryAcquire(dir.Path, out _, out _));
        other.Kill(entireProcessTree: true);
        other.WaitForExit();
        Assert.Equal(DataDirLock.Outcome.Acquired, DataDirLock.TryAcquire(dir.Path, out var mine, out _));
        mine!.Dispose();
    }

    [Fact]
    public void A_data_dir_that_is_a_file_cannot_be_locked_and_its_store_plays_from_memory()
    {
        using var dir = new TempDir();
        var file = System.IO.Path.Combine(dir.Path, "not-a-dir");
        File.WriteAllText(file, "x");

        Assert.Equal(DataDirLock.Outcome.Unavailable, DataDirLock.TryAcquire(file, out _, out _));
        using var p = SqlitePrefs.Open(file, out var notice);
        Assert.Null(p.Path);
        Assert.Equal($"Your progress cannot be saved in {file} (it is a file, not a folder); this game will not be kept.", notice);
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void The_program_on_a_data_dir_in_use_says_so_in_one_line_exits_1_and_writes_nothing()
    {
        using var dir = new TempDir();
        Assert.Equal(DataDirLock.Outcome.Acquired, DataDirLock.TryAcquire(dir.Path, out var held, out _));
        using (held)
        {
            var run = DesktopProgram.Run(new[] { "--data-dir", dir.Path }, withDisplay: false);
            Assert.Equal(1, run.ExitCode);
            var line = Assert.Single(run.StderrLines);
            Assert.Contains("already running", line);
            Assert.Contains($"process {Environment.ProcessId}", line);
            Assert.False(File.Exists(dir.Db));
        }
    }
}

public class RecordLimitsTests
{
    [Fact]
    public void A_half_written_first_start_reads_the_missing_keys_as_their_first_values()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("Casual", 0);
        var casual = new Launch(prefs).Casual;

        Assert.Equal((1, 1, 1, 1), (casual.Stock(Item.Switch), casual.Stock(Item.Change1), casual.Stock(Item.Break), casual.Stock(Item.Undo)));
        Assert.Equal(1, casual.level);
        Assert.Equal(Location.None, casual.giftBox);
        Assert.Equal(CasualGameManager.FirstTime, casual.time);
        Assert.Equal(BoxColor.Space, casual.map[0][0]);
    }

    [Theory]
    [InlineData("Level", 2147483647, 9999)]
    [InlineData("Level", -5, 1)]
    [InlineData("Item 1", 2000000000, 999)]
    [InlineData("Item 3", -7, 0)]
    [InlineData("CasualScore", 2147483640, 999_999_999)]
    [InlineData("CasualScore", -3, 0)]
    [InlineData("CasualBest", int.MinValue, 0)]
    [InlineData("Coin", int.MaxValue, 999_999_999)]
    public void Stored_figures_are_read_within_what_their_labels_show(string key, int stored, int shown)
    {
        var prefs = new MemoryPrefs();
        _ = new Launch(prefs);
        prefs.SetInt(key, stored);
        var launch = new Launch(prefs);
        var c = launch.Casual;
        int read = key switch
        {
            "Level" => c.level, "Item 1" => c.Stock(Item.Switch), "Item 3" => c.Stock(Item.Break), "CasualScore" => c.score, "CasualBest" => c.best, _ => launch.Root.Wallet.Coins,
        };
        Assert.Equal(shown, read);
    }

    [Fact]
    public void Stone_values_are_read_within_what_a_stone_shows()
    {
        var prefs = new MemoryPrefs();
        _ = new Launch(prefs);
        prefs.SetString("List Stone", JsonHelper.ToJson(new List<string> { JsonHelper.ToJson(new List<int> { 500, -2, 7 }) }));
        Assert.Equal(new[] { 99, 1, 7 }, new Launch(prefs).Survival.ListStone[0]);
    }

    [Fact]
    public void A_break_at_the_top_score_saturates_instead_of_turning_negative()
    {
        using var g = new HeadlessGame(sqlite: true);
        g.StartMode(GameMode.Casual);
        g.Game.score = 2147483640;
        g.Root.Casual.score = 2147483640;
        g.SetBoard(
            "BBBBBBBBBB", "GGGGGGGGGG", "PPPPPPPPPP", "RRRRRRRRRR", "YYYYYYYYYY",
            "BBBBBBBBBB", "GGGGGGGGGG", "PPPPPPPPPP", "RRRRRRRRRR", "YYYYYYYYYY");
        g.TapCell(0, 0);
        g.Run(6);

        Assert.Equal(Limits.MaxScore, g.Game.score);
        Assert.Equal(Limits.MaxScore, g.Prefs.GetInt("CasualScore"));
    }

    [Theory]
    [InlineData(0, 5, 6)]
    [InlineData(1, 998, 999)]
    [InlineData(2, 999, 999)]
    [InlineData(3, int.MaxValue, 999)]
    public void Booster_stocks_stop_at_what_their_badge_shows(int id, int amount, int expected)
    {
        var prefs = new MemoryPrefs();
        var launch = new Launch(prefs);
        var c = launch.Casual;
        c.AddItem(id, amount);
        Assert.Equal(expected, id switch { 0 => c.Stock(Item.Switch), 1 => c.Stock(Item.Change1), 2 => c.Stock(Item.Break), _ => c.Stock(Item.Undo) });
    }
}

public class DamagedBoardTests
{
    public static TheoryData<string, string> BadCasualBoards()
    {
        var data = new TheoryData<string, string>();
        foreach (var row in ProgressTestsBoards.Bad(10)) data.Add(row.What, row.Text);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadCasualBoards))]
    public void A_damaged_board_is_dealt_anew_and_the_rest_of_the_progress_stays(string what, string text)
    {
        using var dir = new TempDir();
        using (var store = SqlitePrefs.Open(dir.Path, out _))
        using (new HeadlessGame(prefs: store)) { }
        StoreFixture.Prefs(dir.Db, ("Level", 3L), ("CasualScore", 140L), ("Coin", 77L), ("Item 2", 4L), ("CasualCasualMap", text));

        using var again = SqlitePrefs.Open(dir.Path, out _);
        using var g = new HeadlessGame(prefs: again);
        g.Key(Key.D1);
        g.Run(5.5);

        var c = g.Root.Casual;
        Assert.Equal((3, 140, 77, 4), (c.GetLevel(), c.GetScore(), c.GetCoin(), c.ReadStock(Item.Change1)));
        Assert.Equal(140, g.Game.score);
        Assert.False(g.Root.Start.popup?.ActiveSelf == true, what);
        var board = c.GetMap();
        Assert.False(c.mapDamaged, what);
        Assert.NotEqual(BoxColor.Space, board[0][0]);
    }
}

static class ProgressTestsBoards
{
    static string Board(int size, Func<int, int, int> cell)
        => JsonHelper.ToJson(Enumerable.Range(0, size).Select(x => JsonHelper.ToJson(Enumerable.Range(0, size).Select(y => cell(x, y)).ToList())).ToList());

    /// <summary>Eleven texts that are not a board of side <paramref name="n"/>.</summary>
    public static IEnumerable<(string What, string Text)> Bad(int n) => new[]
    {
        ("not json", "garbage"),
        ("cut short", Board(n, (x, y) => 1)[..40]),
        ("no rows", "{\"Items\":[]}"),
        ("null items", "{\"Items\":null}"),
        ("rows are numbers", "{\"Items\":[1,2,3]}"),
        ("row not json", "{\"Items\":[\"x\",\"y\"]}"),
        ("one row too few", Board(n - 1, (x, y) => 0)),
        ("one row too many", Board(n + 1, (x, y) => 0)),
        ("value 7", Board(n, (x, y) => x == n - 1 && y == n - 1 ? 7 : 1)),
        ("value -1", Board(n, (x, y) => x == 2 && y == 3 ? -1 : 1)),
        ("colour names", JsonHelper.ToJson(Enumerable.Repeat(JsonHelper.ToJson(Enumerable.Repeat("Red", n).ToList()), n).ToList())),
    };
}

public class SaveNoticeTests
{
    /// <summary>A store whose writes fail while <see cref="Full"/> is set, as a full disk makes them.</summary>
    sealed class FlakyPrefs : IPrefs
    {
        public readonly MemoryPrefs Disk = new();
        readonly Dictionary<string, object> _unsaved = new();
        public bool Full;
        public int Retries;
        public bool HasKey(string key) => _unsaved.ContainsKey(key) || Disk.HasKey(key);
        public int GetInt(string key, int d = 0) => _unsaved.TryGetValue(key, out var v) ? (int)v : Disk.GetInt(key, d);
        public string GetString(string key, string d = "") => _unsaved.TryGetValue(key, out var v) ? (string)v : Disk.GetString(key, d);
        public void SetInt(string key, int value) { _unsaved[key] = value; Flush(); }
        public void SetString(string key, string value) { _unsaved[key] = value; Flush(); }
        public string? SaveProblem => _unsaved.Count > 0 ? "Progress is not being saved: disk full. The game keeps trying." : null;
        public bool RetrySaving() { Retries++; return Flush(); }
        bool Flush()
        {
            if (Full) return false;
            foreach (var (k, v) in _unsaved) { if (v is int i) Disk.SetInt(k, i); else Disk.SetString(k, (string)v); }
            _unsaved.Clear();
            return true;
        }
    }

    static string? Strip(HeadlessGame g)
    {
        var strip = g.E.UIRoot.Child("SaveWatch").Children[0];
        return strip.ActiveSelf ? strip.Child("Text").Require<TextLabel>().Text.Replace("\n", " ") : null;
    }

    [Fact]
    public void A_failed_write_shows_at_once_is_retried_and_the_return_of_saving_is_said()
    {
        var prefs = new FlakyPrefs();
        using var g = new HeadlessGame(prefs: prefs);
        g.StartMode(GameMode.Classic);
        Assert.Null(Strip(g));

        prefs.Full = true;
        g.Key(Key.R);
        Assert.Equal("Progress is not being saved: disk full. The game keeps trying.", Strip(g));
        g.Run(4.1);
        Assert.Equal(2, prefs.Retries);
        Assert.NotNull(Strip(g));

        prefs.Full = false;
        g.Run(2.1);
        Assert.Equal(SaveWatch.SavedAgain, Strip(g));
        Assert.Equal(HeadlessGame.MapText(g.Game.BoxMatrix), prefs.Disk.GetString("ClassicClassicMap"));
        g.Run(4.1);
        Assert.Null(Strip(g));
        int retries = prefs.Retries;
        g.Run(5);
        Assert.Equal(retries, prefs.Retries);
    }
}
