#nullable disable
using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

public class StoreTests
{
    [Fact]
    public void FreshStoreKeepsIntegersAndTextsApartAndAcrossReopen()
    {
        using var dir = new TempDir();
        using (var p = SqlitePrefs.Open(dir.Path, out var notice))
        {
            Assert.Null(notice);
            p.SetInt("n", int.MinValue);
            p.SetInt("m", int.MaxValue);
            p.SetString("t", "it's \"quoted\" \\ '); DROP TABLE prefs;--");
            p.SetString("e", "");
            p.SetInt("changes", 5);
            p.SetString("changes", "now text");
            Assert.Equal(6, p.Writes);
        }
        using (var p = SqlitePrefs.Open(dir.Path, out var notice))
        {
            Assert.Null(notice);
            Assert.Equal(int.MinValue, p.GetInt("n"));
            Assert.Equal(int.MaxValue, p.GetInt("m"));
            Assert.Equal("it's \"quoted\" \\ '); DROP TABLE prefs;--", p.GetString("t"));
            Assert.True(p.HasKey("e"));
            Assert.Equal("", p.GetString("e", "default"));
            // A text key read as an integer, an integer read as a text, and missing keys give the defaults.
            Assert.Equal(0, p.GetInt("t"));
            Assert.Equal(7, p.GetInt("changes", 7));
            Assert.Equal("", p.GetString("n"));
            Assert.False(p.HasKey("missing"));
            Assert.Equal(0, p.GetInt("missing"));
            Assert.Equal("", p.GetString("missing"));
            Assert.Equal(0, p.Writes);
        }
        var rows = dir.Rows();
        Assert.Equal("integer", rows["n"].Type);
        Assert.Equal("text", rows["t"].Type);
        Assert.Equal("text", rows["changes"].Type);
    }

    [Fact]
    public void StoreRunsInWalMode()
    {
        using var dir = new TempDir();
        using var p = SqlitePrefs.Open(dir.Path, out _);
        p.SetInt("a", 1);
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + dir.Db + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    [Fact]
    public void MissingDataDirIsCreated()
    {
        using var dir = new TempDir();
        var nested = Path.Combine(dir.Path, "a", "b");
        using var p = SqlitePrefs.Open(nested, out var notice);
        Assert.Null(notice);
        Assert.True(File.Exists(Path.Combine(nested, SqlitePrefs.FileName)));
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var random = new byte[8192];
        new Random(7).NextBytes(random);
        var header = new byte[8192];
        new Random(8).NextBytes(header);
        System.Text.Encoding.ASCII.GetBytes("SQLite format 3\0").CopyTo(header, 0);
        return new TheoryData<string, byte[]>
        {
            { "random bytes", random },
            { "text file", System.Text.Encoding.UTF8.GetBytes("{\"Coin\": 300}\nnot a database\n") },
            { "database header, garbage after", header },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void UnreadableFileIsMovedAsideAndAFreshStoreStarts(string what, byte[] content)
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.Db, content);
        File.WriteAllBytes(dir.Db + "-wal", new byte[] { 1, 2, 3 });
        var now = new DateTime(2026, 3, 4, 5, 6, 7);

        using var p = SqlitePrefs.Open(dir.Path, now, out var notice);

        var moved = dir.Db + ".broken-20260304-050607";
        Assert.True(File.Exists(moved), what);
        Assert.Equal(content, File.ReadAllBytes(moved));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(moved + "-wal"));
        Assert.NotNull(notice);
        Assert.Contains(moved, notice);
        Assert.DoesNotContain("\n", notice);
        Assert.Equal(dir.Db, p.Path);
        Assert.False(p.HasKey("Casual"));
        p.SetInt("Coin", 3);
        Assert.Equal(3, p.GetInt("Coin"));
    }

    [Fact]
    public void TruncatedDatabaseIsMovedAside()
    {
        using var dir = new TempDir();
        using (var p = SqlitePrefs.Open(dir.Path, out _))
            for (int i = 0; i < 400; i++) p.SetString("k" + i, new string('x', 200));
        var bytes = File.ReadAllBytes(dir.Db);
        File.WriteAllBytes(dir.Db, bytes[..(bytes.Length / 2)]);

        using var again = SqlitePrefs.Open(dir.Path, out var notice);

        Assert.NotNull(notice);
        Assert.Single(dir.MovedAside());
        Assert.False(again.HasKey("k0"));
    }

    [Fact]
    public void DatabaseWithAnotherPrefsTableIsMovedAside()
    {
        using var dir = new TempDir();
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + dir.Db + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE prefs(name TEXT, amount INTEGER); INSERT INTO prefs VALUES('Coin', 5)";
            cmd.ExecuteNonQuery();
        }

        using var p = SqlitePrefs.Open(dir.Path, out var notice);

        Assert.NotNull(notice);
        Assert.Single(dir.MovedAside());
        p.SetInt("Coin", 1);
        Assert.Equal(1, p.GetInt("Coin"));
    }

    [Fact]
    public void SecondBreakageInTheSameSecondKeepsBothCopies()
    {
        using var dir = new TempDir();
        var now = new DateTime(2026, 1, 1);
        File.WriteAllText(dir.Db, "first");
        SqlitePrefs.Open(dir.Path, now, out _).Dispose();
        File.Delete(dir.Db);
        File.WriteAllText(dir.Db, "second");
        SqlitePrefs.Open(dir.Path, now, out _).Dispose();

        var moved = dir.MovedAside().Select(File.ReadAllText).OrderBy(s => s).ToArray();
        Assert.Equal(new[] { "first", "second" }, moved);
    }

    [Fact]
    public void WritesLeftInTheJournalByAKillAreRecovered()
    {
        using var live = new TempDir();
        using var crashed = new TempDir();
        using (var p = SqlitePrefs.Open(live.Path, out _))
        {
            p.SetInt("Coin", 42);
            // Copy the files while the store is still open, as a kill would leave them.
            File.Copy(live.Db, crashed.Db);
            File.Copy(live.Db + "-wal", crashed.Db + "-wal");
        }

        using var again = SqlitePrefs.Open(crashed.Path, out var notice);

        Assert.Null(notice);
        Assert.Empty(crashed.MovedAside());
        Assert.Equal(42, again.GetInt("Coin"));
    }

    [Fact]
    public void StoreThatCannotBeOpenedIsLeftAloneAndTheGameRunsFromMemory()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Db);

        using var p = SqlitePrefs.Open(dir.Path, out var notice);

        Assert.NotNull(notice);
        Assert.Null(p.Path);
        Assert.True(Directory.Exists(dir.Db));
        Assert.Empty(dir.MovedAside());
        p.SetInt("Coin", 2);
        Assert.Equal(2, p.GetInt("Coin"));
    }
}
