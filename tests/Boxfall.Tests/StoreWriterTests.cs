using Boxfall.Platform;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Boxfall.Tests;

/// <summary>Another program with the store's write lock, as <c>sqlite3 prefs.db</c> and <c>BEGIN EXCLUSIVE</c> holds it.</summary>
sealed class HeldLock : IDisposable
{
    readonly SqliteConnection _c;
    public HeldLock(string db)
    {
        _c = new SqliteConnection("Data Source=" + db + ";Pooling=False");
        _c.Open();
        using var cmd = _c.CreateCommand();
        cmd.CommandText = "BEGIN EXCLUSIVE";
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        using (var cmd = _c.CreateCommand())
        {
            cmd.CommandText = "ROLLBACK";
            cmd.ExecuteNonQuery();
        }
        _c.Dispose();
    }
}

public class StoreWriterTests
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    static long Count(TempDir dir, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dir.Db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void A_store_locked_by_another_program_says_it_waits_and_saves_once_the_lock_is_let_go()
    {
        using var dir = new TempDir();
        using var p = SqlitePrefs.Open(dir.Path, out _);
        p.SetInt("Coin", 5);
        using (new HeldLock(dir.Db))
        {
            p.SetInt("Coin", 9);
            Assert.Equal(9, p.GetInt("Coin"));
            Assert.StartsWith("Progress is waiting for another program", p.SaveProblem);
            Assert.False(p.RetrySaving());
        }
        Assert.Equal(5L, dir.Rows()["Coin"].Value);
        Assert.True(p.RetrySaving());
        Assert.Null(p.SaveProblem);
        Assert.Equal(9L, dir.Rows()["Coin"].Value);
    }

    [Fact]
    public void In_the_background_a_locked_store_never_holds_up_the_caller_and_the_writer_catches_up()
    {
        using var dir = new TempDir();
        using var p = SqlitePrefs.Open(dir.Path, DateTime.Now, background: true, out _);
        p.SetInt("Coin", 5);
        Assert.True(p.WaitSaved(Bound));
        using (new HeldLock(dir.Db))
        {
            for (int i = 0; i < 50; i++)
                using (p.Batch())
                {
                    p.SetInt("Coin", i);
                    p.SetString("CasualCasualMap", "board " + i);
                }
            Assert.Equal(49, p.GetInt("Coin"));
            Assert.Equal(5L, dir.Rows()["Coin"].Value);
        }
        Assert.True(p.WaitSaved(Bound));
        Assert.Null(p.SaveProblem);
        Assert.Equal(49L, dir.Rows()["Coin"].Value);
        Assert.Equal("board 49", dir.Rows()["CasualCasualMap"].Value);
    }

    [Fact]
    public void The_end_of_a_session_waits_for_the_writer_no_longer_than_its_bound()
    {
        using var dir = new TempDir();
        var p = SqlitePrefs.Open(dir.Path, DateTime.Now, background: true, out _);
        using (new HeldLock(dir.Db))
        {
            p.SetInt("Coin", 9);
            Assert.False(p.WaitSaved(TimeSpan.FromMilliseconds(300)));
            p.Dispose();
            Assert.Equal(1, p.Abandoned);
        }
        Assert.False(dir.Rows().ContainsKey("Coin"));
    }

    [Fact]
    public void A_game_record_goes_to_the_file_with_the_board_of_its_batch_or_not_at_all()
    {
        using var dir = new TempDir();
        using var p = SqlitePrefs.Open(dir.Path, out _);
        var records = new SqliteRecords(p);
        p.SetString("ClassicClassicMap", "live board");

        p.BeginBatch();
        records.Add(new GameRecord("Classic", 500, null, "2026-12-23T10:00:00"));
        // A reader in between sees neither the record nor the board's end.
        Assert.Equal(0L, Count(dir, "SELECT count(*) FROM records"));
        p.SetString("ClassicClassicMap", "no board");
        p.EndBatch();
        Assert.Equal(1L, Count(dir, "SELECT count(*) FROM records"));
        Assert.Equal("no board", dir.Rows()["ClassicClassicMap"].Value);

        // A record the file refuses keeps its board back too, and both go out once, together.
        StoreFixture.Exec(dir.Db, "CREATE TRIGGER refuse BEFORE INSERT ON records BEGIN SELECT RAISE(ABORT, 'disk I/O error'); END");
        using (p.Batch())
        {
            p.SetString("ClassicClassicMap", "second game over");
            records.Add(new GameRecord("Classic", 300, null, "2026-12-23T11:00:00"));
        }
        Assert.NotNull(p.SaveProblem);
        Assert.Equal("no board", dir.Rows()["ClassicClassicMap"].Value);
        Assert.Equal(2, records.Stats("Classic").Games);
        Assert.False(p.RetrySaving());
        StoreFixture.Exec(dir.Db, "DROP TRIGGER refuse");
        Assert.True(p.RetrySaving());
        Assert.Null(p.SaveProblem);
        Assert.Equal("second game over", dir.Rows()["ClassicClassicMap"].Value);
        Assert.Equal(2L, Count(dir, "SELECT count(*) FROM records"));
    }

    [Fact]
    public void A_classic_game_over_writes_its_record_and_its_board_end_in_one_transaction()
    {
        using var dir = new TempDir();
        using var prefs = SqlitePrefs.Open(dir.Path, out _);
        using var g = new HeadlessGame(prefs: prefs);
        g.StartMode(GameMode.Classic);
        g.Game.score = 300;
        g.Game.SetScore();
        Boards.Set(g, Boards.NoMove);
        g.Frames(2);
        StoreFixture.Exec(dir.Db, "CREATE TRIGGER refuse BEFORE INSERT ON records BEGIN SELECT RAISE(ABORT, 'disk I/O error'); END");
        string before = (string)dir.Rows()["ClassicClassicMap"].Value;
        Boards.PostLost(g);
        g.Frames(2);

        // Refused: the live board stays in the file, so a restart offers it and nothing is counted twice.
        Assert.Equal(before, dir.Rows()["ClassicClassicMap"].Value);
        Assert.Equal(0L, Count(dir, "SELECT count(*) FROM records"));
        Assert.NotNull(prefs.SaveProblem);
        StoreFixture.Exec(dir.Db, "DROP TRIGGER refuse");
        g.Run(2.1);
        Assert.Null(prefs.SaveProblem);
        Assert.Equal(1L, Count(dir, "SELECT count(*) FROM records"));
        Assert.NotEqual(before, dir.Rows()["ClassicClassicMap"].Value);
    }
}

public class StoredRecordsTests
{
    static void Records(TempDir dir, string create, string insert)
    {
        using (var p = SqlitePrefs.Open(dir.Path, out _)) p.SetInt("ClassicBest", 7);
        StoreFixture.Exec(dir.Db, "DROP TABLE records; " + create + "; " + insert);
    }

    [Fact]
    public void Scores_beyond_32_bits_are_read_and_brought_within_what_a_label_shows()
    {
        using var dir = new TempDir();
        Records(dir, "CREATE TABLE records(mode TEXT NOT NULL, score INTEGER NOT NULL, level INTEGER, played_at TEXT NOT NULL)",
            "INSERT INTO records VALUES('Classic', 5000000000, NULL, '2026-12-01T10:00:00'), ('Classic', 200, NULL, '2026-12-02T10:00:00'), " +
            "('Casual', -4, 99999999999, '2026-12-03T10:00:00'), ('Classic', 'lots', NULL, '2026-12-04T10:00:00')");
        using var p = SqlitePrefs.Open(dir.Path, out var notice);
        var r = new SqliteRecords(p);

        Assert.Null(notice);
        Assert.Equal(new[] { Limits.MaxScore, 200 }, r.Best("Classic", 10).Select(g => g.Score));
        Assert.Equal((2, Limits.MaxScore), (r.Stats("Classic").Games, r.Stats("Classic").Best));
        var casual = Assert.Single(r.Best("Casual", 10));
        Assert.Equal((0, (int?)Limits.MaxLevel), (casual.Score, casual.Level));
    }

    [Fact]
    public void A_records_table_with_other_columns_is_kept_aside_and_a_new_one_is_started_with_a_notice()
    {
        using var dir = new TempDir();
        Records(dir, "CREATE TABLE records(mode TEXT, points INTEGER, played_at TEXT)", "INSERT INTO records VALUES('Classic', 900, '2026-12-01T10:00:00')");
        using (var p = SqlitePrefs.Open(dir.Path, new DateTime(2026, 12, 24, 9, 0, 0), out var notice))
        {
            Assert.Contains("records_set_aside_20261224_090000", notice);
            Assert.Equal(7, p.GetInt("ClassicBest"));
            var r = new SqliteRecords(p);
            r.Add(new GameRecord("Classic", 500, null, "2026-12-24T09:05:00"));
            Assert.Equal(1, r.Place(new GameRecord("Classic", 500, null, "2026-12-24T09:05:00")));
        }
        using var again = SqlitePrefs.Open(dir.Path, out var second);
        Assert.Null(second);
        Assert.Equal(500, Assert.Single(new SqliteRecords(again).Best("Classic", 10)).Score);
        StoreFixture.Exec(dir.Db, "SELECT points FROM records_set_aside_20261224_090000");
    }
}

public class LostFolderTests
{
    [Fact]
    public void A_data_folder_deleted_while_playing_is_said_and_made_again_with_everything_in_it()
    {
        using var dir = new TempDir();
        using (var p = SqlitePrefs.Open(dir.Path, out _))
        {
            var records = new SqliteRecords(p);
            p.SetInt("Coin", 77);
            p.SetString("CasualCasualMap", "board");
            records.Add(new GameRecord("Classic", 400, null, "2026-12-20T10:00:00"));
            Directory.Delete(dir.Path, recursive: true);

            p.SetInt("CasualScore", 350);
            Assert.Equal($"Progress is not being saved: the saved game in {dir.Path} was deleted. It is being made again.", p.SaveProblem);
            Assert.True(p.RetrySaving());
            Assert.Null(p.SaveProblem);
        }
        using var again = SqlitePrefs.Open(dir.Path, out var notice);
        Assert.Null(notice);
        Assert.Equal((77, "board", 350), (again.GetInt("Coin"), again.GetString("CasualCasualMap"), again.GetInt("CasualScore")));
        Assert.Equal(400, Assert.Single(new SqliteRecords(again).Best("Classic", 10)).Score);
    }

    [Fact]
    public void A_data_folder_deleted_and_made_again_gets_its_lock_again_so_a_second_copy_is_kept_out()
    {
        using var dir = new TempDir();
        Assert.Equal(DataDirLock.Outcome.Acquired, DataDirLock.TryAcquire(dir.Path, out var held, out _));
        using (held)
        {
            using var p = SqlitePrefs.Open(dir.Path, DateTime.Now, false, held, out _);
            p.SetInt("Coin", 77);
            Directory.Delete(dir.Path, recursive: true);
            p.SetInt("Coin", 78);
            Assert.True(p.RetrySaving());

            Assert.True(File.Exists(Path.Combine(dir.Path, DataDirLock.FileName)));
            Assert.Equal(DataDirLock.Outcome.HeldByAnother, DataDirLock.TryAcquire(dir.Path, out var second, out int holder));
            second?.Dispose();
            Assert.Equal(Environment.ProcessId, holder);
            // Taken again while in place, it stays as it is.
            Assert.Equal(DataDirLock.Outcome.Acquired, held!.Renew());
        }
        Assert.Equal(DataDirLock.Outcome.Acquired, DataDirLock.TryAcquire(dir.Path, out var after, out _));
        after!.Dispose();
    }

    [Fact]
    public void A_copy_that_took_the_made_again_folder_first_holds_the_writes_back_until_it_lets_go()
    {
        using var dir = new TempDir();
        Assert.Equal(DataDirLock.Outcome.Acquired, DataDirLock.TryAcquire(dir.Path, out var held, out _));
        using (held)
        {
            using var p = SqlitePrefs.Open(dir.Path, DateTime.Now, false, held, out _);
            p.SetInt("Coin", 77);
            Directory.Delete(dir.Path, recursive: true);
            // A second copy started on the empty place makes the folder and takes its lock.
            Assert.Equal(DataDirLock.Outcome.Acquired, DataDirLock.TryAcquire(dir.Path, out var other, out _));
            p.SetInt("Coin", 78);
            Assert.False(p.RetrySaving());
            Assert.Equal(StoreTexts.Waiting, p.SaveProblem);
            Assert.False(File.Exists(dir.Db));

            other!.Dispose();
            Assert.True(p.RetrySaving());
            Assert.Null(p.SaveProblem);
            Assert.Equal(DataDirLock.Outcome.HeldByAnother, DataDirLock.TryAcquire(dir.Path, out var third, out _));
            third?.Dispose();
        }
        using var again = SqlitePrefs.Open(dir.Path, out _);
        Assert.Equal(78, again.GetInt("Coin"));
    }

    /// <summary>A read-only folder: a tmpfs of its own, mounted again read-only (root ignores file modes).</summary>
    [SkippableFact]
    public void A_read_only_folder_shows_the_progress_in_it_names_the_cause_and_saves_once_it_can()
    {
        using var mount = TmpfsMount.TryCreate(4 << 20, out var why);
        Skip.If(mount == null, why);
        using (var p = SqlitePrefs.Open(mount.Path, out _))
        {
            p.SetInt("Coin", 77);
            p.SetInt("CasualBest", 4321);
            new SqliteRecords(p).Add(new GameRecord("Casual", 4321, 5, "2026-12-20T10:00:00"));
        }
        Assert.True(mount.Remount("ro"));
        try
        {
            using var p = SqlitePrefs.Open(mount.Path, out var notice);
            Assert.Contains("is read-only", notice);
            Assert.Equal((77, 4321), (p.GetInt("Coin"), p.GetInt("CasualBest")));
            Assert.Equal(4321, new SqliteRecords(p).Stats("Casual").Best);

            p.SetInt("Coin", 80);
            Assert.Equal($"Progress is not being saved: the folder {mount.Path} is read-only. The game keeps trying.", p.SaveProblem);
            Assert.False(p.RetrySaving());
            Assert.True(mount.Remount("rw"));
            Assert.True(p.RetrySaving());
            Assert.Null(p.SaveProblem);
        }
        finally { mount.Remount("rw"); }
        using var again = SqlitePrefs.Open(mount.Path, out _);
        Assert.Equal((80, 4321), (again.GetInt("Coin"), again.GetInt("CasualBest")));
    }
}

public class FarDateTests
{
    [Theory]
    [InlineData(9999, 12, 31)]
    [InlineData(1, 1, 1)]
    public void A_stored_claim_time_or_a_clock_at_the_ends_of_the_calendar_starts_and_shows_the_gift_and_cards(int year, int month, int day)
    {
        var prefs = new MemoryPrefs();
        _ = new Launch(prefs);
        foreach (var (k, v) in new[] { ("year", year), ("month", month), ("day", day), ("hour", 23), ("minute", 59), ("second", 59) })
            prefs.SetInt(CasualGameManager.timeKey + k, v);
        var clock = new ManualClock { Now = new DateTime(year, month, day, 23, 59, 59) };

        using var g = new HeadlessGame(prefs: prefs, clock: clock, closeDaily: false);
        g.Run(2);
        g.Key(Key.Enter);
        g.Run(2);

        Assert.DoesNotContain(g.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        var t = g.Root.Casual.GetTime();
        Assert.InRange(t, SaneClock.Earliest, SaneClock.Latest);
    }
}

public class BoardRuleTests
{
    static string Board(int n, Func<int, int, int> cell)
        => JsonHelper.ToJson(Enumerable.Range(0, n).Select(x => JsonHelper.ToJson(Enumerable.Range(0, n).Select(y => cell(x, y)).ToList())).ToList());

    public static TheoryData<string, object> Breaking() => new()
    {
        // Row 0 is the floor: a box on row 5 of column 2 over an empty row 4.
        { "a hole under a box", Board(10, (x, y) => y == 2 && x == 4 ? 6 : 1) },
        { "a stone outside Survival", Board(10, (x, y) => x == 0 && y == 5 ? 5 : 1) },
        { "an empty column left of a full one", Board(10, (x, y) => y == 3 ? 6 : 1) },
        { "a number in the board's place", 12345L },
    };

    [Theory]
    [MemberData(nameof(Breaking))]
    public void A_stored_casual_board_that_breaks_the_rules_is_dealt_anew_with_level_and_score_kept(string what, object stored)
    {
        using var dir = new TempDir();
        using (var store = SqlitePrefs.Open(dir.Path, out _))
        using (new HeadlessGame(prefs: store)) { }
        StoreFixture.Prefs(dir.Db, ("Level", 3L), ("CasualScore", 350L), ("CasualCasualMap", stored));

        using var again = SqlitePrefs.Open(dir.Path, out _);
        using var g = new HeadlessGame(prefs: again);
        var c = g.Root.Casual;
        Assert.True(c.mapDamaged, what);
        g.Key(Key.D1);
        g.Run(5.5);
        Assert.Equal((3, 350), (c.GetLevel(), c.GetScore()));
        Assert.True(GameManager.KeepsBoardRules(c.GetMap(), stones: false, closesUp: true), what);
        Assert.NotEqual(BoxColor.Space, c.GetMap()[0][0]);
    }

    [Fact]
    public void Boards_as_play_leaves_them_keep_the_rules()
    {
        var classic = GameManager.KeepsBoardRules(Rows(12, (x, y) => y == 5 || x > 3 ? BoxColor.Space : BoxColor.Red), stones: false, closesUp: false);
        var survival = GameManager.KeepsBoardRules(Rows(12, (x, y) => x == 0 ? BoxColor.Stone : x < 5 ? BoxColor.Blue : BoxColor.Space), stones: true, closesUp: true);
        var marker = GameManager.KeepsBoardRules(Rows(10, (x, y) => x == 0 && y == 0 ? BoxColor.Space : BoxColor.Green), stones: false, closesUp: true);
        Assert.Equal((true, true, true), (classic, survival, marker));
    }

    static List<List<BoxColor>> Rows(int n, Func<int, int, BoxColor> cell)
        => Enumerable.Range(0, n).Select(x => Enumerable.Range(0, n).Select(y => cell(x, y)).ToList()).ToList();
}

public class SalvageMoreTests
{
    [Fact]
    public void A_store_cut_after_its_prefs_page_keeps_every_value_on_it()
    {
        using var dir = new TempDir();
        using (var p = SqlitePrefs.Open(dir.Path, out _))
        {
            for (int i = 0; i < 33; i++) p.SetInt("k" + i, i);
            new SqliteRecords(p).Add(new GameRecord("Classic", 10, null, "2026-12-20T10:00:00"));
        }
        StoreFixture.Exec(dir.Db, "PRAGMA wal_checkpoint(TRUNCATE)");
        var bytes = File.ReadAllBytes(dir.Db);
        int pageSize = bytes[16] << 8 | bytes[17];
        Assert.True(bytes.Length >= 4 * pageSize);
        // Page 1 is the schema, page 2 the prefs table; its index and the records are cut away.
        File.WriteAllBytes(dir.Db, bytes[..(2 * pageSize)]);

        using var again = SqlitePrefs.Open(dir.Path, out var notice);

        Assert.Single(dir.MovedAside());
        Assert.Contains("33 values", notice);
        Assert.Equal(32, again.GetInt("k32"));
    }

    [Fact]
    public void Salvage_carries_the_past_games_over()
    {
        using var dir = new TempDir();
        StoreFixture.Exec(dir.Db, "CREATE TABLE prefs(key TEXT, value); INSERT INTO prefs VALUES('Coin', 40); " +
            "CREATE TABLE records(mode TEXT NOT NULL, score INTEGER NOT NULL, level INTEGER, played_at TEXT NOT NULL); " +
            "INSERT INTO records VALUES('Classic', 700, NULL, '2026-12-01T10:00:00'), ('Casual', 300, 4, '2026-12-02T10:00:00')");

        using var p = SqlitePrefs.Open(dir.Path, out var notice);

        Assert.Single(dir.MovedAside());
        Assert.Contains("2 past games", notice);
        var r = new SqliteRecords(p);
        Assert.Equal(700, Assert.Single(r.Best("Classic", 10)).Score);
        Assert.Equal(4, Assert.Single(r.Best("Casual", 10)).Level);
        Assert.Equal(40, p.GetInt("Coin"));
    }
}

public class LockedStoreStripTests
{
    static string? Strip(HeadlessGame g)
    {
        var strip = g.E.UIRoot.Child("SaveWatch").Children[0];
        return strip.ActiveSelf ? strip.Child("Text").Require<TextLabel>().Text.Replace("\n", " ") : null;
    }

    [Fact]
    public void Another_program_holding_the_store_shows_on_the_strip_until_the_progress_is_in()
    {
        using var dir = new TempDir();
        using var prefs = SqlitePrefs.Open(dir.Path, out _);
        using var g = new HeadlessGame(prefs: prefs);
        g.StartMode(GameMode.Classic);
        string before = (string)dir.Rows()["ClassicClassicMap"].Value;

        using (new HeldLock(dir.Db))
        {
            g.Key(Key.R);
            g.Frames(1);
            Assert.StartsWith("Progress is waiting for another program", Strip(g));
            Assert.Equal(before, dir.Rows()["ClassicClassicMap"].Value);
        }
        g.Run(2.1);
        Assert.Equal(Boxfall.Scene.SaveWatch.SavedAgain, Strip(g));
        Assert.Equal(HeadlessGame.MapText(g.Game.BoxMatrix), dir.Rows()["ClassicClassicMap"].Value);
    }
}
