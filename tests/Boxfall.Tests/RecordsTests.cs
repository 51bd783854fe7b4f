using System.Numerics;
using Boxfall.Platform;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Boxfall.Tests;

public class RecordsTests
{
    static SqliteConnection ReadOnly(TempDir dir)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dir.Db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public static IEnumerable<object[]> Stores()
    {
        yield return new object[] { "memory" };
        yield return new object[] { "sqlite" };
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void BestLatestPlaceAndStatsOrderGamesByScoreThenByTime(string kind)
    {
        using var dir = new TempDir();
        using var prefs = SqlitePrefs.Open(dir.Path, out _);
        IRecords r = kind == "sqlite" ? new SqliteRecords(prefs) : new MemoryRecords();
        for (int i = 0; i < 12; i++)
            r.Add(new GameRecord("Classic", 100 * (i % 6), null, $"2026-12-{10 + i:00}T10:00:00"));
        r.Add(new GameRecord("Casual", 900, 3, "2026-12-01T09:00:00"));
        var best = r.Best("Classic", 10);
        Assert.Equal(10, best.Count);
        Assert.Equal(new[] { 500, 500, 400, 400, 300 }, best.Take(5).Select(g => g.Score));
        // Equal scores: the earlier game first.
        Assert.Equal("2026-12-15T10:00:00", best[0].PlayedAt);
        Assert.Equal(new[] { 400, 500 }, r.Latest("Classic", 2).Select(g => g.Score));
        Assert.Equal(3, r.Best("Casual", 10).Single().Level);
        Assert.Null(best[0].Level);
        Assert.Equal(2, r.Place(new GameRecord("Classic", 500, null, "2026-12-21T10:00:00")));
        Assert.Equal(1, r.Place(new GameRecord("Classic", 500, null, "2026-12-15T10:00:00")));
        var stats = r.Stats("Classic");
        Assert.Equal((12, 250.0, 500), (stats.Games, stats.Average, stats.Best));
        Assert.Equal(default, r.Stats("Survival"));
    }

    [Fact]
    public void TheTableHasItsColumnsBesideThePrefsAndTakesAnyTextAsAValue()
    {
        using var dir = new TempDir();
        using (var prefs = SqlitePrefs.Open(dir.Path, out _))
        {
            prefs.SetInt("ClassicBest", 7);
            var r = new SqliteRecords(prefs);
            r.Add(new GameRecord("Classic'); DROP TABLE prefs; --", 5, null, "2026-12-23T10:00:00"));
            Assert.Single(r.Best("Classic'); DROP TABLE prefs; --", 10));
        }
        using var c = ReadOnly(dir);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, type, \"notnull\" FROM pragma_table_info('records') ORDER BY cid";
        var cols = new List<string>();
        using (var rd = cmd.ExecuteReader()) while (rd.Read()) cols.Add($"{rd.GetString(0)} {rd.GetString(1)} {rd.GetInt32(2)}");
        Assert.Equal(new[] { "mode TEXT 1", "score INTEGER 1", "level INTEGER 0", "played_at TEXT 1", "setup TEXT 0", "replay TEXT 0" }, cols);
        Assert.Equal(("integer", (object)7L), dir.Rows()["ClassicBest"]);
    }

    [Fact]
    public void ATableOfTheFirstLayoutIsWidenedInPlaceAndKeepsItsGamesBesideOnesWithASetupAndReplay()
    {
        using var dir = new TempDir();
        using (var c = new SqliteConnection($"Data Source={dir.Db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE records(mode TEXT NOT NULL, score INTEGER NOT NULL, level INTEGER, played_at TEXT NOT NULL);" +
                              "INSERT INTO records VALUES('Classic', 410, NULL, '2026-12-01T10:00:00')";
            cmd.ExecuteNonQuery();
        }
        var played = new GameRecord("Custom", 1234, null, "2026-12-02T10:00:00") { Setup = "15x15 5 standard 42", Replay = "0 1\n1 0\nmoves 0,0" };
        using (var prefs = SqlitePrefs.Open(dir.Path, out var notice))
        {
            Assert.Null(notice);
            var r = new SqliteRecords(prefs);
            Assert.Equal(410, r.Best("Classic", 10).Single().Score);
            Assert.Null(r.Best("Classic", 10).Single().Setup);
            r.Add(played);
        }
        using var again = SqlitePrefs.Open(dir.Path, out _);
        var kept = new SqliteRecords(again);
        Assert.Equal(played, kept.Best("Custom", 10).Single());
        Assert.Equal(410, kept.Best("Classic", 10).Single().Score);
    }

    [Fact]
    public void AClassicGameOverIsKeptWithItsPlaceAndAReplayDoesNotKeepItTwice()
    {
        using var dir = new TempDir();
        using var prefs = SqlitePrefs.Open(dir.Path, out _);
        using var g = new HeadlessGame(prefs: prefs);
        g.StartMode(GameMode.Classic);
        foreach (var points in new[] { 300, 500, 400 })
        {
            g.Game.score = points;
            g.Game.SetScore();
            Boards.Set(g, Boards.NoMove);
            Boards.PostLost(g);
            g.Frames(2);
            g.Key(Key.R);
            g.Run(5);
        }
        var place = g.Game.ingameMenu.Child("gameOverMenu").Child("Card").Child("Place").Require<TextLabel>();
        Assert.Equal("2nd best", place.Text);
        var kept = g.E.Records.Best("Classic", 10);
        Assert.Equal(new[] { 500, 400, 300 }, kept.Select(k => k.Score));
        Assert.Equal("2026-12-23T12:00:00", kept[0].PlayedAt);

        // Given up with points on a live board: kept too.
        g.Game.score = 50;
        g.Game.SetScore();
        g.Key(Key.R);
        g.Run(5);
        Assert.Equal(4, g.E.Records.Stats("Classic").Games);
    }

    [Fact]
    public void ACasualGameOverKeepsTheLevelReached()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        g.Root.Casual.level = 4;
        g.Game.score = 2500;
        g.Game.NoRevive();
        var kept = g.E.Records.Best("Casual", 10).Single();
        Assert.Equal((2500, (int?)4), (kept.Score, kept.Level));
        Assert.Equal("Your best game!", ControlGame.PlaceText(g.Game.lastPlace));
    }

    [Theory]
    [InlineData(1, "1st"), InlineData(2, "2nd"), InlineData(3, "3rd"), InlineData(4, "4th"), InlineData(11, "11th"), InlineData(12, "12th"), InlineData(13, "13th"), InlineData(21, "21st"), InlineData(102, "102nd")]
    public void Ordinals(int n, string text) => Assert.Equal(text, ControlGame.Ordinal(n));
}

public class RecordsScreenTests
{
    [Fact]
    public void KeyKShowsTheTenBestOfAModeAndSTheStatisticsWithTheLastScoresAsBars()
    {
        using var g = new HeadlessGame();
        for (int i = 1; i <= 12; i++) g.E.Records.Add(new GameRecord("Survival", i * 100, null, $"2026-12-{i:00}T08:00:00"));
        g.E.Records.Add(new GameRecord("Casual", 700, 2, "2026-12-20T08:00:00"));
        g.Prefs.SetInt(ControlGame.BoxesBrokenKey, 345);
        g.Prefs.SetInt(ControlGame.LargestGroupKey, 17);
        g.Key(Key.K);
        var panel = g.Game.startMenu.Child("RecordsScreen");
        Assert.True(panel.ActiveSelf);
        var screen = panel.Require<RecordsScreen>();
        g.Key(Key.D3);
        Assert.Equal("1200", screen.score[0].Text);
        Assert.Equal("300", screen.score[9].Text);
        Assert.Equal("", screen.level[0].Text);
        g.Key(Key.Left);
        Assert.Equal("No Classic game yet", screen.empty.Text);
        g.Key(Key.Left);
        Assert.Equal(("700", "2"), (screen.score[0].Text, screen.level[0].Text));
        Assert.False(screen.rows[1].ActiveSelf);
        g.Key(Key.D4);
        Assert.Equal("No daily challenge game yet", screen.empty.Text);

        g.Key(Key.D3);
        g.Key(Key.S);
        Assert.True(screen.stats.ActiveSelf);
        Assert.False(screen.table.ActiveSelf);
        Assert.Equal(("12", "650", "1200", "345", "17"), (screen.games.Text, screen.average.Text, screen.best.Text, screen.boxes.Text, screen.largest.Text));
        var shown = screen.bars.Where(b => b.Node.ActiveSelf).ToList();
        Assert.Equal(12, shown.Count);
        // Oldest on the left, each bar as tall as its share of the best, the latest lit.
        Assert.Equal(screen.plotHeight, shown[^1].Size.Y, 3);
        Assert.Equal(screen.plotHeight / 12, shown[0].Size.Y, 3);
        Assert.Equal(Rgba.White, shown[^1].Color);
        g.Key(Key.Escape);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void TheStatisticsCountEveryBoxBrokenAndTheLargestGroup()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        g.SetBoard("..........", "..........", "..........", "..........", "..........", "..........", "..........", "..........", "RRRG......", "BBGY......");
        g.Frames(1);
        g.TapCell(1, 0);
        g.Run(2);
        g.TapCell(0, 0);
        g.Run(2);
        Assert.Equal(5, g.Prefs.GetInt(ControlGame.BoxesBrokenKey));
        Assert.Equal(3, g.Prefs.GetInt(ControlGame.LargestGroupKey));
    }

    [Theory]
    [InlineData(new[] { 0 }, true)]               // one game of no points: a block with its 0, not a line
    [InlineData(new[] { 800 }, true)]
    [InlineData(new[] { 300, 900, 600 }, true)]
    [InlineData(null, false)]                     // fifty games: the plot's width shared, no labels
    public void ThePlotSizesItsBarsToTheGamesThereAreWithTheAverageAsALine(int[]? scores, bool labelled)
    {
        using var g = new HeadlessGame();
        scores ??= Enumerable.Range(1, 50).Select(i => i * 37 % 1000).ToArray();
        for (int i = 0; i < scores.Length; i++)
            g.E.Records.Add(new GameRecord("Classic", scores[i], null, new DateTime(2026, 1, 1).AddDays(i).ToString("yyyy-MM-ddT08:00:00", System.Globalization.CultureInfo.InvariantCulture)));
        g.Key(Key.K);
        g.Key(Key.D2);
        g.Key(Key.S);
        var screen = g.Game.startMenu.Child("RecordsScreen").Require<RecordsScreen>();
        var shown = screen.bars.Where(b => b.Node.ActiveSelf).ToList();
        Assert.Equal(scores.Length, shown.Count);
        float slot = Math.Min(RecordsScreen.MaxSlot, screen.plotWidth / scores.Length);
        for (int i = 0; i < shown.Count; i++)
        {
            var b = shown[i];
            // Left to right in order, inside the plot, as wide as the room each game has.
            Assert.InRange(b.Node.LocalPosition.X - b.Size.X / 2, screen.plotLeft, screen.plotLeft + screen.plotWidth);
            Assert.InRange(b.Node.LocalPosition.X + b.Size.X / 2, screen.plotLeft, screen.plotLeft + screen.plotWidth);
            if (i > 0) Assert.Equal(slot, b.Node.LocalPosition.X - shown[i - 1].Node.LocalPosition.X, 2);
            Assert.True(b.Size.X >= slot * 0.7f);
            Assert.True(b.Size.Y >= 14);
            Assert.Equal(labelled, screen.barLabels[i].Node.ActiveSelf);
            if (labelled) Assert.Equal(NumberText.Of(scores[i]), screen.barLabels[i].Text);
        }
        // A lone bar stands in the middle of the plot, not at its left edge.
        if (scores.Length == 1) Assert.Equal(screen.plotLeft + screen.plotWidth / 2, shown[0].Node.LocalPosition.X, 2);
        int avg = (int)Math.Round(scores.Average(), MidpointRounding.AwayFromZero);
        Assert.True(screen.averageLine.Node.ActiveSelf);
        Assert.Equal("average " + NumberText.Of(avg), screen.averageLabel.Text);
        int max = Math.Max(1, scores.Max());
        Assert.Equal(screen.plotBottom - screen.plotHeight * avg / max, screen.averageLine.Node.LocalPosition.Y, 2);
        Assert.Equal(NumberText.Of(max), screen.plotMax.Text);
    }

    /// <summary>Where a label can reach at most across its parent: its anchor, its alignment and its width bound.</summary>
    static (float Left, float Right) Reach(TextLabel l)
    {
        Assert.True(l.MaxWidth > 0, l.Node.Name + " under " + l.Node.Parent?.Name + " may run out of its box");
        float x = l.Node.LocalPosition.X;
        return l.Align switch
        {
            TextAlign.Left => (x, x + l.MaxWidth),
            TextAlign.Right => (x - l.MaxWidth, x),
            _ => (x - l.MaxWidth / 2, x + l.MaxWidth / 2),
        };
    }

    [Fact]
    public void AtTheLargestStoredValuesEveryFigureStaysInItsColumnAndItsBox()
    {
        using var g = new HeadlessGame();
        for (int i = 0; i < 12; i++)
            g.E.Records.Add(new GameRecord("Casual", Limits.MaxScore - i, Limits.MaxLevel, $"2026-12-{i + 1:00}T23:59:59"));
        g.Prefs.SetInt(ControlGame.BoxesBrokenKey, int.MaxValue);
        g.Prefs.SetInt(ControlGame.LargestGroupKey, int.MaxValue);
        g.Key(Key.K);
        g.Key(Key.D1);
        var screen = g.Game.startMenu.Child("RecordsScreen").Require<RecordsScreen>();
        Assert.Equal(NumberText.Of(Limits.MaxScore), screen.score[0].Text);

        // A row's columns side by side, none reaching into the next, all inside the row.
        float half = screen.rows[0].Require<Picture>().Size.X / 2;
        for (int i = 0; i < RecordsScreen.Rows; i++)
        {
            var columns = new[] { screen.place[i], screen.score[i], screen.level[i], screen.date[i] }.Select(Reach).ToArray();
            for (int c = 0; c < columns.Length; c++)
            {
                Assert.InRange(columns[c].Left, -half, half);
                Assert.InRange(columns[c].Right, -half, half);
                if (c > 0) Assert.True(columns[c - 1].Right <= columns[c].Left, $"row {i}: column {c - 1} reaches into column {c}");
            }
        }

        g.Key(Key.S);
        Assert.Equal(NumberText.Of(int.MaxValue), screen.boxes.Text);
        foreach (var figure in new[] { screen.games, screen.average, screen.best, screen.boxes, screen.largest })
        {
            var (left, right) = Reach(figure);
            float box = figure.Node.Parent!.Require<Picture>().Size.X / 2;
            Assert.True(-box <= left && right <= box, figure.Node.Parent.Name + "'s figure runs out of its box");
        }
        // The scale's figures stay left of the axis, inside the plot.
        float plotLeft = screen.stats.Child("Plot").LocalPosition.X - screen.stats.Child("Plot").Require<Picture>().Size.X / 2;
        foreach (var scale in new[] { screen.plotMax, screen.plotMid })
            Assert.True(Reach(scale).Left >= plotLeft, scale.Node.Name + " runs out of the plot");
        var avg = Reach(screen.averageLabel);
        float tag = screen.averageLabel.Node.Parent!.Require<Picture>().Size.X / 2;
        Assert.True(-tag <= avg.Left && avg.Right <= tag, "the average runs out of its tag");
        // Each labelled bar's figure keeps to the bar's own slot.
        float slot = Math.Min(RecordsScreen.MaxSlot, screen.plotWidth / 12);
        foreach (var label in screen.barLabels.Where(l => l.Node.ActiveSelf))
            Assert.InRange(label.MaxWidth, 1, slot);
        Assert.Equal(12, screen.barLabels.Count(l => l.Node.ActiveSelf));
    }

    [Theory]
    // The last pair broken while the board still drops in, early and late in the drop; and at rest.
    [InlineData(6)]
    [InlineData(20)]
    [InlineData(45)]
    [InlineData(400)]
    public void TheLastMoveMadeWhileTheBoardDropsInEndsTheGameOnceWithItsPoints(int framesIn)
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Classic);
        // One blue pair on top of column 0; once it is gone no two neighbours are alike.
        Boards.Set(g, (x, y) => x >= 10 && y == 0 ? BoxColor.Blue : Boards.NoMove(x, y));
        g.Game.score = 350;
        g.Game.SetScore();
        g.Key(Key.H);
        g.Frames(2);
        g.Key(Key.D2);
        g.Key(Key.C);
        g.Frames(framesIn);
        g.TapCell(11, 0);
        g.Run(6);
        // A tap that came before the pair had landed breaks nothing: the pair is broken at rest.
        if (g.Game.BoxMatrix[11, 0] != BoxColor.Space) { g.TapCell(11, 0); g.Run(6); }
        Assert.Equal(BoxColor.Space, g.Game.BoxMatrix[11, 0]);
        Assert.Equal(new[] { 370 }, g.E.Records.Best("Classic", 10).Select(r => r.Score).ToArray());
        Assert.Equal(370, g.Prefs.GetInt("ClassicBest"));
    }
    /// <summary>
    /// The last pair broken in the moment after it has landed and before the rest of the board is in:
    /// the board's arrival found the pair already gone from the model and ended the game at 350, and
    /// the break then ended it again at 370. Checked in the game and in the file a kill after any of
    /// its writes leaves, with a restart that finishes what the kill left.
    /// </summary>
    [Fact]
    public void TheLastPairBrokenAsTheBoardArrivesEndsTheGameOnceWhereverAKillFallsInIt()
    {
        using var dir = new TempDir();
        var kills = new List<string>();
        using (var store = SqlitePrefs.Open(dir.Path, out _))
        using (var g = new HeadlessGame(prefs: store))
        {
            g.StartMode(GameMode.Classic);
            // One blue pair on top of column 0; once it is gone no two neighbours are alike.
            Boards.Set(g, (x, y) => x >= 10 && y == 0 ? BoxColor.Blue : Boards.NoMove(x, y));
            g.Game.score = 350;
            g.Game.SetScore();
            g.Key(Key.H);
            g.Frames(2);
            string prepared = HeadlessGame.MapText(g.Game.BoxMatrix);
            // A kill right after a write leaves the file as it is then.
            void Kill()
            {
                var to = Path.Combine(dir.Path, "kill" + kills.Count);
                Directory.CreateDirectory(to);
                foreach (var side in new[] { "", "-wal" })
                    if (File.Exists(dir.Db + side)) File.Copy(dir.Db + side, Path.Combine(to, SqlitePrefs.FileName + side));
                kills.Add(to);
            }
            Kill();
            store.Committed = Kill;
            g.Key(Key.D2);
            g.Key(Key.C);
            // The lower box of the pair has slid onto its cell while the last columns still drop in.
            var pitch = g.Game.Pitch;
            bool Landed() => g.Pieces().Any(p => p.cell == new Location(10, 0) && Vector3.Distance(p.Node.Position, g.Game.CellPosition(10, 0)) < pitch / 4);
            for (int f = 0; f < 600 && !Landed(); f++) g.Frames(1);
            Assert.Equal(BoardPhase.Entering, g.Game.Flow.Phase);
            g.TapCell(10, 0);
            Assert.Equal(BoardPhase.Breaking, g.Game.Flow.Phase);
            g.Run(6);
            Assert.Equal(new[] { 370 }, g.E.Records.Best("Classic", 10).Select(r => r.Score).ToArray());
            Assert.Equal(370, g.Prefs.GetInt("ClassicBest"));
            Assert.Equal(BoardPhase.Over, g.Game.Flow.Phase);
            Assert.NotEqual(prepared, g.Prefs.GetString("ClassicClassicMap"));
        }
        // The file before the tap, and after each write since.
        Assert.True(kills.Count >= 2);

        foreach (var left in kills)
        {
            using var store = SqlitePrefs.Open(left, out _);
            using var g = new HeadlessGame(prefs: store);
            var recorded = g.E.Records.Best("Classic", 10).Select(r => r.Score).ToArray();
            // Ended in the file: once, with its points. Not ended: no record yet.
            bool ended = g.Root.Classic.map[0][0] == BoxColor.Space;
            Assert.Equal(ended ? new[] { 370 } : Array.Empty<int>(), recorded);
            g.Key(Key.D2);
            g.Key(Key.C);
            g.Run(6);
            if (g.Game.BoxMatrix[11, 0] == BoxColor.Blue) { g.TapCell(11, 0); g.Run(6); }
            Assert.Equal(new[] { 370 }, g.E.Records.Best("Classic", 10).Select(r => r.Score).ToArray());
            Assert.Equal(370, g.Prefs.GetInt("ClassicBest"));
        }
    }
}
