using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

public class ReplayTests
{
    /// <summary>Taps the largest group until the board is stuck or <paramref name="moves"/> are made.</summary>
    internal static void PlayGreedy(HeadlessGame g, int moves = 200)
    {
        for (int i = 0; i < moves; i++)
        {
            // A broken gift box opens its chest over the board.
            if (g.Root.CasualHud?.giftMenu?.ActiveSelf == true) g.Key(Key.Escape);
            if (g.Game.Flow.Phase != BoardPhase.Ready) break;
            if (g.Game.Model.Largest(out int x, out int y) < 2) break;
            g.TapCell(x, y);
            g.Run(4);
        }
    }

    /// <summary>A Casual game played to its end by the greedy taps, the level's target out of reach.</summary>
    internal static HeadlessGame CasualGameOver(int seed = 7, TempDir? dir = null)
    {
        var g = dir != null ? new HeadlessGame(seed: seed, sqlite: true, dir: dir) : new HeadlessGame(seed: seed);
        g.StartMode(GameMode.Casual);
        g.Game.target = 1_000_000;
        PlayGreedy(g);
        Assert.Equal(BoardPhase.Lost, g.Game.Flow.Phase);
        g.Game.NoRevive();
        Assert.Equal(BoardPhase.Over, g.Game.Flow.Phase);
        return g;
    }

    static long Replayed(GameRecord rec, out GameReplay replay)
    {
        Assert.True(GameReplay.TryParse(rec.Replay, out replay), rec.Replay);
        return replay.StartScore + new ReplayBoard(replay).PlayAll(replay.Moves);
    }

    [Fact]
    public void AFinishedCasualGameKeepsItsBoardAndMovesAndTheyReplayToItsScore()
    {
        using var g = CasualGameOver();
        var rec = g.E.Records.Latest("Casual", 1).Single();
        Assert.True(rec.Score > 0);
        Assert.Equal(rec.Score, Replayed(rec, out var replay));
        Assert.True(replay.Moves.Count > 5);
        Assert.Null(replay.Day);
        Assert.Equal(replay.Format(), g.Game.LastReplay!.Format());
    }

    [Fact]
    public void ALaterLevelKeepsItsOwnBoardAndThePointsTheRunHadBeforeIt()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        g.Game.score = 4000;
        g.Game.SetScore();
        g.SetBoard("RRGB", "RRGB", "BBPP", "YYPP");
        g.Game.target = 1_000_000;
        PlayGreedy(g);
        g.Game.NoRevive();
        var rec = g.E.Records.Latest("Casual", 1).Single();
        Assert.Equal(rec.Score, Replayed(rec, out var replay));
        Assert.Equal(4000, replay.StartScore);
        Assert.Equal("3 3 1 0\n3 3 1 0\n0 0 2 2\n4 4 2 2\n", BoardText.Format(replay.Start));
    }

    [Fact]
    public void BoostersAndUndoAreStepsOfTheReplay()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        g.SetBoard("RGRB", "GRGB", "BBPP", "YYPY");
        g.Game.target = 1_000_000;
        var c = g.Root.Casual;
        foreach (var b in Boosters.All) c.SetStock(b.Id, 3);
        // Switch the red on row 2 with the green beside it: two reds stand side by side.
        g.Root.Items.UseItem((int)Item.Switch);
        g.TapCell(2, 0);
        g.TapCell(2, 1);
        g.Run(2);
        // A break, then undone.
        g.TapCell(1, 0);
        g.Run(4);
        g.Root.Items.UseItem((int)Item.Undo);
        g.Run(2);
        // The Break booster on the lone yellow.
        g.Root.Items.UseItem((int)Item.Break);
        g.TapCell(0, 3);
        g.Run(4);
        PlayGreedy(g);
        g.Game.NoRevive();
        var rec = g.E.Records.Latest("Casual", 1).Single();
        Assert.Equal(rec.Score, Replayed(rec, out var replay));
        Assert.Contains(replay.Moves, m => m.Action == ReplayAction.Switch);
        Assert.Contains(replay.Moves, m => m.Action == ReplayAction.Lone);
    }

    [Fact]
    public void TheDailyKeepsItsDayAndItsMovesReplayWithTheDaysRefills()
    {
        using var g = new HeadlessGame();
        g.Key(Key.D);
        g.Run(5.5);
        Assert.True(g.Game.daily);
        PlayGreedy(g, 400);
        Assert.Equal(BoardPhase.Over, g.Game.Flow.Phase);
        var rec = g.E.Records.Latest(DailyChallenge.Mode, 1).Single();
        Assert.Equal(rec.Score, Replayed(rec, out var replay));
        Assert.Equal(DailyChallenge.DayText(g.Game.dailyDate), DailyChallenge.DayText(replay.Day!.Value));
        Assert.True(replay.Moves.Count > 12, "the daily refills columns on the way");
    }

    [Fact]
    public void AGameLeftAndContinuedKeepsTheMovesMadeBeforeAndTheModesWithRandomRefillsKeepNone()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        PlayGreedy(g, 4);
        g.Key(Key.H);
        g.Key(Key.D1);
        g.Key(Key.C);
        g.Run(6);
        Assert.Equal(BoardPhase.Ready, g.Game.Flow.Phase);
        Assert.True(GameReplay.TryParse(g.Prefs.GetString("CasualReplay"), out var kept));
        Assert.Equal(4, kept.Moves.Count);
        g.Game.target = 1_000_000;
        PlayGreedy(g);
        g.Game.NoRevive();
        var rec = g.E.Records.Latest("Casual", 1).Single();
        Assert.Equal(rec.Score, Replayed(rec, out var replay));
        Assert.Equal(kept.Moves, replay.Moves.Take(4));

        g.Key(Key.H);
        g.StartMode(GameMode.Classic);
        PlayGreedy(g, 3);
        g.Key(Key.R);
        Assert.Null(g.E.Records.Latest("Classic", 1).Single().Replay);
        Assert.False(g.Prefs.HasKey("ClassicReplay"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("replay 2\nrules boxfall\nscore 0\nboard\n0 1\n1 0\nmoves\n")]
    [InlineData("replay 1\nrules boxfall\nscore 0\nboard\n0 1\n1 9\nmoves\n")]
    [InlineData("replay 1\nrules odd\nscore 0\nboard\n0 1\n1 0\nmoves\n")]
    [InlineData("replay 1\nrules boxfall\nscore 0\nboard\n0 1\n1 0\nmoves 0,x\n")]
    [InlineData("replay 1\nrules boxfall\nscore -5\nboard\n0 1\n1 0\nmoves\n")]
    [InlineData("replay 1\nrules boxfall\nscore 0\nboard\n0 1\n1 0\n")]
    public void AReplayTextThatIsNotOursReadsAsNone(string text) => Assert.False(GameReplay.TryParse(text, out _));

    [Fact]
    public void TheTextReadsBackAsWritten()
    {
        var r = new GameReplay
        {
            Start = BoardText.Parse("0 1 1\n2 2 1\n")[0], Rules = ScoreRules.Standard, StartScore = 12, Day = new DateTime(2026, 12, 26),
            Moves = { ReplayMove.At(1, 1), new ReplayMove(ReplayAction.Lone, 0, 0), new ReplayMove(ReplayAction.Switch, 0, 1, 1, 1), new ReplayMove(ReplayAction.Change, 2, 0) },
        };
        Assert.True(GameReplay.TryParse(r.Format(), out var back));
        Assert.Equal(r.Format(), back.Format());
        Assert.Equal(r.Moves, back.Moves);
        Assert.Contains("moves 1,1 b0,0 s0,1-1,1 c2,0\n", r.Format());
    }
}
