using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

/// <summary>Hands out the given draws in turn (for refills), and says when a move drew more than expected.</summary>
sealed class ScriptedRandom : IRandom
{
    readonly Queue<int> _draws;
    public ScriptedRandom(params int[] draws) { _draws = new Queue<int>(draws); }
    public int Left => _draws.Count;
    public int Range(int a, int b) => _draws.Count > 0 ? _draws.Dequeue() : throw new InvalidOperationException("no draw left");
}

/// <summary>The board rules on the model alone: no scene, no store.</summary>
public class BoardModelTests
{
    public record Case(string Name, GameMode Mode, string[] Before, (int x, int y, int v)[]? Stones, int TapX, int TapY,
        (int x, int y)[] Removed, (int fx, int fy, int tx, int ty)[] Moves, int Points, string[] After, int[]? Draws, bool Lost);

    public static IEnumerable<object[]> Cases()
    {
        yield return new object[] { new Case("a group of three falls into its holes", GameMode.Casual,
            new[] { "RGBY", "YBGR", "BBRG", "GYRB" }, null, 1, 0,
            new[] { (1, 0), (1, 1), (2, 1) },
            new[] { (2, 0, 1, 0), (3, 1, 1, 1), (3, 0, 2, 0) },
            45, new[] { "..BY", "R.GR", "YGRG", "GYRB" }, null, false) };
        yield return new object[] { new Case("an emptied column closes up to the left", GameMode.Casual,
            new[] { "....", "....", "RG..", "RBY." }, null, 0, 0,
            new[] { (0, 0), (1, 0) },
            new[] { (0, 1, 0, 0), (0, 2, 0, 1), (1, 1, 1, 0) },
            20, new[] { "....", "....", "G...", "BY.." }, null, true) };
        yield return new object[] { new Case("Classic refills an emptied column and never closes up", GameMode.Classic,
            new[] { "....", "....", "RG..", "RBYG" }, null, 0, 0,
            new[] { (0, 0), (1, 0) },
            Array.Empty<(int, int, int, int)>(),
            20, new[] { "R...", "P...", "GG..", "BBYG" }, new[] { 0, 1, 2, 3 }, false) };
        yield return new object[] { new Case("Classic: a column keeping its bottom box gets nothing", GameMode.Classic,
            new[] { "G...", "G...", "RB..", "YBPG" }, null, 3, 0,
            new[] { (3, 0), (2, 0) },
            Array.Empty<(int, int, int, int)>(),
            20, new[] { "....", "....", "RB..", "YBPG" }, Array.Empty<int>(), false) };
        yield return new object[] { new Case("stones beside the group count down once; one crumbles, one falls", GameMode.Survival,
            new[] { "....", "S...", "RS.B", "RRGB" }, new[] { (2, 0, 1), (1, 1, 2) }, 0, 0,
            new[] { (0, 0), (1, 0), (0, 1) },
            new[] { (1, 1, 0, 0), (0, 2, 0, 1), (0, 3, 0, 2), (1, 3, 1, 2) },
            45, new[] { "....", "....", "..B.", "SGB." }, null, false) };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ATapBreaksSettlesAndRefillsAsTheTableSays(Case c)
    {
        var m = new BoardModel(HeadlessGame.Grid(c.Before), c.Mode);
        foreach (var (x, y, v) in c.Stones ?? Array.Empty<(int, int, int)>()) m.Stones[x, y] = v;
        var random = new ScriptedRandom(c.Draws ?? Array.Empty<int>());
        var outcome = new MoveOutcome();
        Assert.True(m.Tap(c.TapX, c.TapY, random, outcome, new List<Location>()), c.Name);
        Assert.Equal(c.Removed.Select(r => new Location(r.x, r.y)), outcome.Removed);
        Assert.Equal(c.Moves.Select(v => new BoxMove(v.fx, v.fy, v.tx, v.ty)), outcome.Moves);
        Assert.Equal(c.Points, outcome.Points);
        Assert.Equal(c.Points, m.Score);
        Assert.Equal(c.After, HeadlessGame.Rows(m.Cells));
        Assert.Equal(c.Lost, outcome.Lost);
        Assert.Equal(0, random.Left);
    }

    [Fact]
    public void StonesCountDownAndTheOneThatFellKeepsItsValue()
    {
        var m = new BoardModel(HeadlessGame.Grid("....", "S...", "RS.B", "RRGB"), GameMode.Survival);
        m.Stones[2, 0] = 1;
        m.Stones[1, 1] = 2;
        var outcome = new MoveOutcome();
        m.Tap(0, 0, new ScriptedRandom(), outcome, new List<Location>());
        Assert.Equal(new[] { new Location(1, 1), new Location(2, 0) }, outcome.StonesHit);
        Assert.Equal(new[] { new Location(2, 0) }, outcome.StonesCrumbled);
        Assert.Equal(1, m.Stones[0, 0]);
        Assert.Equal(0, m.Stones[1, 1]);
    }

    [Fact]
    public void AStuckSurvivalBoardTurnsToStoneAgesOldStonesAndIsRefilled()
    {
        // The pair counts the stone under it down to 2 and leaves S G B: no move. The stone ages to 3,
        // G and B become stones of 1.
        var m = new BoardModel(HeadlessGame.Grid("...", "RR.", "SGB"), GameMode.Survival);
        m.Stones[0, 0] = 3;
        var outcome = new MoveOutcome();
        // Column 0 from row 1 (2 cells), column 1 from row 1 (2), column 2 from row 1 (2).
        var random = new ScriptedRandom(0, 0, 1, 1, 2, 3);
        m.Tap(1, 0, random, outcome, new List<Location>());
        Assert.Equal(new[] { new Location(0, 1), new Location(0, 2) }, outcome.Petrified);
        Assert.Equal(new[] { "BGR", "BGP", "SSS" }, HeadlessGame.Rows(m.Cells));
        Assert.Equal(new[] { 3, 1, 1 }, new[] { m.Stones[0, 0], m.Stones[0, 1], m.Stones[0, 2] });
        Assert.Equal(6, outcome.Refilled.Count);
        Assert.False(outcome.Lost);
        Assert.Equal(0, random.Left);
    }

    [Fact]
    public void ALoneBoxOrAStoneIsNoMoveAndChangesNothing()
    {
        var m = new BoardModel(HeadlessGame.Grid("RG", "SB"), GameMode.Survival);
        var outcome = new MoveOutcome();
        var group = new List<Location>();
        Assert.False(m.Tap(1, 0, new ScriptedRandom(), outcome, group));
        Assert.False(m.Tap(0, 0, new ScriptedRandom(), outcome, group));
        Assert.Equal(new[] { "RG", "SB" }, HeadlessGame.Rows(m.Cells));
        Assert.Equal(0, m.Score);
        Assert.True(m.CheckLost());
    }

    [Fact]
    public void TheGiftLeavesWithItsBoxOrMovesWithIt()
    {
        var m = new BoardModel(HeadlessGame.Grid("B..", "RR.", "GYP"), GameMode.Casual) { Gift = new Location(2, 0) };
        var outcome = new MoveOutcome();
        m.Tap(1, 0, new ScriptedRandom(), outcome, new List<Location>());
        Assert.False(outcome.GiftBroken);
        Assert.Equal(new Location(1, 0), m.Gift);
        m.Gift = new Location(0, 0);
        var g2 = new BoardModel(HeadlessGame.Grid("...", "...", "GGY"), GameMode.Casual) { Gift = new Location(0, 1) };
        g2.Tap(0, 0, new ScriptedRandom(), outcome, new List<Location>());
        Assert.True(outcome.GiftBroken);
        Assert.Equal(Location.None, g2.Gift);
    }

    [Fact]
    public void UndoPutsBackGridStonesGiftAndScore()
    {
        var m = new BoardModel(HeadlessGame.Grid("S.G", "RRG", "GYP"), GameMode.Survival) { Gift = new Location(0, 2), Score = 100 };
        m.Stones[2, 0] = 2;
        var before = HeadlessGame.Rows(m.Cells);
        var snap = new BoardModel.Snapshot(m.Size);
        m.Save(snap);
        m.Tap(1, 0, new ScriptedRandom(), new MoveOutcome(), new List<Location>());
        Assert.NotEqual(before, HeadlessGame.Rows(m.Cells));
        m.Restore(snap);
        Assert.Equal(before, HeadlessGame.Rows(m.Cells));
        Assert.Equal(2, m.Stones[2, 0]);
        Assert.Equal(100, m.Score);
        Assert.Equal(new Location(0, 2), m.Gift);
    }

    [Fact]
    public void SwitchCarriesTheGiftAndChangePicksTheColourOfTheLargestGroup()
    {
        var m = new BoardModel(HeadlessGame.Grid("GGR", "BYR", "BBR"), GameMode.Casual) { Gift = new Location(1, 1) };
        m.Switch(new Location(1, 1), new Location(1, 0));
        Assert.Equal(new[] { "GGR", "YBR", "BBR" }, HeadlessGame.Rows(m.Cells));
        Assert.Equal(new Location(1, 0), m.Gift);
        // The centre box: red gives 4, blue and green 3.
        var scratch = new List<Location>();
        Assert.Equal(BoxColor.Red, m.ChangeToBest(new Location(1, 1), scratch));
        Assert.Equal(new[] { "GGR", "YRR", "BBR" }, HeadlessGame.Rows(m.Cells));
        // A tie goes to the first colour, Blue before Green.
        var tie = new BoardModel(HeadlessGame.Grid("...", "GY.", ".B."), GameMode.Casual);
        Assert.Equal(BoxColor.Blue, tie.ChangeToBest(new Location(1, 1), scratch));
        Assert.Empty(scratch);
    }

    [Fact]
    public void TheGroupComesInBreadthFirstOrderAboveBelowLeftRight()
    {
        var m = new BoardModel(HeadlessGame.Grid("RRR", "RBR", "RRR"), GameMode.Casual);
        var field = new List<Location>();
        m.GroupAt(1, 0, field);
        Assert.Equal(new[] { (1, 0), (2, 0), (0, 0), (2, 1), (0, 1), (2, 2), (0, 2), (1, 2) },
            field.Select(l => (l.x, l.y)));
        Assert.Equal(BoardModel.GroupPoints(8), Enumerable.Range(0, 8).Sum(BoardModel.BoxPoints));
    }

    [Fact]
    public void LargestPrefersTheLowestRowThenColumnAndGroupsListEachOnce()
    {
        var m = new BoardModel(HeadlessGame.Grid("YYB", "GRB", "GRP"), GameMode.Classic);
        Assert.Equal(2, m.Largest(out int x, out int y));
        Assert.Equal((0, 0), (x, y));
        Span<int> first = stackalloc int[9], sizes = stackalloc int[9];
        Assert.Equal(4, m.Groups(first, sizes));
    }
}
