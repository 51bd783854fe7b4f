using System.Numerics;
using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

/// <summary>
/// Work that outlives its board: every case cuts a board or game short at an awkward moment
/// (Home, Replay, Undo, a new mode, the window closed) and checks what the player and the store see.
/// </summary>
public class OwnershipTests
{
    const BoxColor Red = BoxColor.Red;

    /// <summary>A checkerboard of Green and Purple (no move) with Red on the given cells.</summary>
    static Func<int, int, BoxColor> Checker(params (int x, int y)[] red) =>
        (x, y) => red.Contains((x, y)) ? Red : (x + y) % 2 == 0 ? BoxColor.Green : BoxColor.Purple;

    /// <summary>Reds along the floor from column 0.</summary>
    static (int, int)[] Floor(int n) => Enumerable.Range(0, n).Select(y => (0, y)).ToArray();

    static HeadlessGame Start(GameMode mode, Func<int, int, BoxColor> board, IPrefs? prefs = null)
    {
        var g = new HeadlessGame(prefs: prefs);
        g.StartMode(mode);
        Boards.Set(g, board);
        return g;
    }

    /// <summary>Starts a mode from the start menu, dropping a saved game if one is offered.</summary>
    static void StartFresh(HeadlessGame g, GameMode mode)
    {
        g.Key(mode == GameMode.Casual ? Key.D1 : mode == GameMode.Classic ? Key.D2 : Key.D3);
        if (Boards.Shown(g.Root.Start.popup)) g.Key(Key.N);
        g.Run(5.5);
    }

    static void AssertAGroupStillBreaks(HeadlessGame g)
    {
        Boards.Set(g, Checker((0, 0), (0, 1)));
        int before = g.Game.score;
        g.TapCell(0, 0);
        g.Run(1.5);
        Assert.True(g.Game.canClick);
        Assert.Equal(before + 20, g.Game.score);
        Assert.Equal(before + 20, g.Game.CurrentRecord.GetScore());
    }

    [Theory]
    [InlineData(Key.H, GameMode.Casual)]
    [InlineData(Key.H, GameMode.Classic)]
    [InlineData(Key.H, GameMode.Survival)]
    [InlineData(Key.R, GameMode.Casual)]
    public void AWobbleCutShortNeverLocksTaps(Key cut, GameMode next)
    {
        using var g = Start(GameMode.Casual, Checker());
        g.TapCell(5, 5);
        g.Frames(3);
        Assert.False(g.Game.canClick);

        g.Key(cut);
        if (cut == Key.H) StartFresh(g, next);
        else g.Run(5.5);

        Assert.True(g.Game.canClick);
        AssertAGroupStillBreaks(g);
    }

    [Fact]
    public void BoostersWorkWhileABoxWobbles()
    {
        using var g = Start(GameMode.Casual, Checker());
        g.TapCell(5, 5);
        g.Frames(2);
        g.Key(Key.D2);
        Assert.True(g.Root.Items.isUseItem);
    }

    [Fact]
    public void ReplayMidBreakLeavesUndoOffAndTheNewBoardAlone()
    {
        using var g = Start(GameMode.Casual, Checker(Floor(3)));
        g.TapCell(0, 0);
        g.Run(0.1);
        g.Key(Key.R);
        g.Run(1.3);
        var dealt = (BoxColor[,])g.Game.BoxMatrix.Clone();

        Assert.False(g.Game.undoItem.Interactable);
        g.Key(Key.U);
        g.Run(1);

        Assert.Equal(dealt, g.Game.BoxMatrix);
        Assert.Equal(0, g.Game.score);
        Assert.Equal(HeadlessGame.MapText(dealt), g.Prefs.GetString("CasualCasualMap"));
    }

    /// <summary>Two Reds on the floor: breaking them leaves Blue, Green and no move.</summary>
    static Func<int, int, BoxColor> LastPair =>
        (x, y) => x != 0 || y > 3 ? BoxColor.Space : y < 2 ? Red : y == 2 ? BoxColor.Blue : BoxColor.Green;

    [Fact]
    public void ReplayDuringTheEndOfBoardBlinkDropsTheOldVerdict()
    {
        using var g = Start(GameMode.Casual, LastPair);
        g.Game.score = 300; g.Game.SetScore();
        g.TapCell(0, 0);
        g.Run(0.6);
        Assert.NotNull(g.Game.verdict);

        g.Key(Key.R);
        g.Run(6);

        Assert.False(Boards.Shown(g.Root.Ingame.lostMenu));
        Assert.False(Boards.Shown(g.Root.Ingame.gameOverMenu));
        Assert.Equal(0, g.Game.score);
        Assert.Equal(0, g.Prefs.GetInt("CasualScore"));
        Assert.Equal(320, g.Prefs.GetInt("CasualBest"));
        Assert.False(g.Game.CheckLost());
    }

    [Fact]
    public void UndoDuringTheBlinkGivesBackAPlayableBoardAndNoVerdict()
    {
        using var g = Start(GameMode.Casual, LastPair);
        var before = (BoxColor[,])g.Game.BoxMatrix.Clone();
        g.TapCell(0, 0);
        g.Run(0.95);
        Assert.NotNull(g.Game.verdict);
        Assert.True(g.Game.undoItem.Interactable);

        g.Key(Key.U);
        g.Run(3);

        Assert.False(Boards.Shown(g.Root.Ingame.lostMenu));
        Assert.Equal(before, g.Game.BoxMatrix);
        Assert.Equal(0, g.Game.score);
        Assert.Equal(HeadlessGame.MapText(before), g.Prefs.GetString("CasualCasualMap"));
        Assert.All(g.Pieces(), p => Assert.Equal(1f, p.sprite.Color.A));
    }

    [Fact]
    public void ClassicGameOverCountsTheLastBreakEverywhere()
    {
        // The last pair on the top row: no column empties, so nothing refills and no move is left.
        using var g = Start(GameMode.Classic, Checker((11, 0), (11, 1)));
        g.Game.score = 3540; g.Game.SetScore();
        var rec = g.Game.CurrentRecord;
        rec.best = 3540; rec.SetBest();
        g.TapCell(11, 0);
        g.Run(0.3);

        Assert.True(Boards.Shown(g.Root.Ingame.gameOverMenu));
        Assert.Equal("3560", g.Root.Ingame.GameOverScoreText.Text);
        Assert.Equal(3560, g.Prefs.GetInt("ClassicScore"));
        Assert.Equal(3560, g.Prefs.GetInt("ClassicBest"));
        Assert.Equal("3560", g.Root.EndlessHud.bestText.Text);
        Assert.Equal("3560", g.Root.EndlessHud.scoreText.Text);
        g.Run(3);
        Assert.Equal("3560", g.Root.EndlessHud.scoreText.Text);
    }

    public static TheoryData<GameMode, Key, GameMode> Leaving => new()
    {
        { GameMode.Casual, Key.H, GameMode.Classic },
        { GameMode.Classic, Key.H, GameMode.Survival },
        { GameMode.Survival, Key.H, GameMode.Casual },
        { GameMode.Survival, Key.R, GameMode.Survival },
        { GameMode.Classic, Key.R, GameMode.Classic },
    };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void PointsInFlightLandInTheGameThatEarnedThem(GameMode mode, Key leave, GameMode next)
    {
        using var g = Start(mode, Checker(Floor(8)));
        g.TapCell(0, 0);
        g.Run(0.3); // three boxes gone, five still standing, no label landed
        var record = g.Game.CurrentRecord;

        g.Key(leave);
        if (leave == Key.H) StartFresh(g, next);
        g.Run(4);

        // The cut break still counts, in its own game: in its score, or in its best once replayed.
        if (leave == Key.H) Assert.Equal(320, record.GetScore());
        Assert.Equal(320, Math.Max(record.GetScore(), record.GetBest()));
        // The game that follows starts from nothing, and no label of the old one adds to it.
        Assert.Equal(0, g.Game.score);
        Assert.Equal(0, g.Game.shownScore);
        Assert.Equal(0, g.Game.CurrentRecord.GetScore());
        Assert.Equal(0, g.Root.ScorePool.ActiveCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABoardAndItsPointsAreStoredTogether(bool windowClosed)
    {
        using var dir = new TempDir();
        using var g = new HeadlessGame(sqlite: true, dir: dir);
        g.StartMode(GameMode.Casual);
        Boards.Set(g, Checker(Floor(8)));
        var before = HeadlessGame.MapText(g.Game.BoxMatrix);
        g.Game.score = 100; g.Game.SetScore();
        var c = g.Root.Casual;
        c.giftBox = new Location(1, 6); c.SetGiftBox();

        g.TapCell(0, 0);
        g.Run(0.3);
        if (windowClosed) g.E.Close();

        var rows = dir.Rows();
        if (windowClosed)
        {
            Assert.Equal(420L, rows["CasualScore"].Value);
            var stored = (string)rows["CasualCasualMap"].Value;
            Assert.NotEqual(before, stored);
            var after = g.Root.Casual.GetMap();
            for (int y = 0; y < 8; y++) Assert.NotEqual(Red, after[0][y]);
            Assert.Equal(BoxColor.Space, after[9][0]);
            // The gift fell with its box.
            Assert.Equal(new Location(0, 6), c.GetGiftBox());
        }
        else
        {
            // Killed mid-break: neither the board nor the points of the break are stored yet.
            Assert.Equal(100L, rows["CasualScore"].Value);
            Assert.Equal(before, rows["CasualCasualMap"].Value);
            Assert.Equal(new Location(1, 6), c.GetGiftBox());
        }
    }

    [Fact]
    public void ALevelBlinkCutByTheLevelPassDoesNotSilenceTheNextOne()
    {
        using var g = Start(GameMode.Casual, LastPair);
        g.Game.score = g.Game.target - 10; g.Game.SetScore();
        g.TapCell(0, 0);
        g.Run(1.6);
        Assert.Equal(2, g.Root.Casual.GetLevel());

        g.Run(6);
        Assert.False(g.Game.completeLevel);
        g.Game.score = g.Game.target; g.Game.SetScore();
        Boards.Set(g, Checker((0, 0), (0, 1)));
        g.TapCell(0, 0);
        g.Run(3);
        Assert.True(g.Game.completeLevel);
    }

    public static TheoryData<string> Cancels => new() { "home", "replay", "again", "undo" };

    [Theory]
    [MemberData(nameof(Cancels))]
    public void AnArmedSwitchIsAlwaysVisibleAndCanBePutAway(string cancel)
    {
        using var g = Start(GameMode.Casual, Checker());
        var items = g.Root.Items;
        g.Key(Key.D2);
        g.TapCell(2, 2);
        g.TapCell(5, 5); // not a neighbour: the pick stays, and shows
        var picked = g.Game.PieceAt(2, 2)!;
        Assert.True(items.isUseItem);
        Assert.True(picked.Node.LocalScale.X > g.Game.PieceScale.X);
        Assert.Single(g.Root.EffectPool.Holder.Children, n => n.ActiveSelf);

        switch (cancel)
        {
            case "home": g.Key(Key.H); StartFresh(g, GameMode.Casual); break;
            case "replay": g.Key(Key.R); g.Run(5.5); break;
            case "again": g.Key(Key.D2); break;
            case "undo": g.Game.EnableUndo(); g.Key(Key.U); break;
        }

        Assert.False(items.isUseItem);
        Assert.DoesNotContain(g.Root.EffectPool.Holder.Children, n => n.ActiveSelf && n.Template == items.itemEffect);
        if (cancel == "again") Assert.Equal(g.Game.PieceScale, picked.Node.LocalScale);
        AssertAGroupStillBreaks(g);
    }

    [Fact]
    public void TappingThePickedBoxLetsItGo()
    {
        using var g = Start(GameMode.Casual, Checker());
        g.Key(Key.D2);
        g.TapCell(2, 2);
        g.TapCell(2, 2);
        Assert.Empty(g.Game.BreakField);
        Assert.Equal(g.Game.PieceScale, g.Game.PieceAt(2, 2)!.Node.LocalScale);
        g.TapCell(4, 4);
        g.TapCell(4, 5);
        g.Run(1);
        Assert.False(g.Root.Items.isUseItem);
        Assert.Equal(0, g.Root.Casual.ReadStock(Item.Switch));
    }

    /// <summary>A Casual run at level 5, score 900, ending on a board without a move.</summary>
    static HeadlessGame RunToTheLostPanel(IPrefs prefs)
    {
        var g = Start(GameMode.Casual, LastPair, prefs);
        var c = g.Root.Casual;
        c.level = 5; c.SetLevel();
        g.Game.CountTarget();
        g.Game.score = 900; g.Game.SetScore();
        g.TapCell(0, 0);
        g.Run(3);
        Assert.True(Boards.Shown(g.Root.Ingame.lostMenu));
        return g;
    }

    /// <summary>A new launch on the same store; Casual is chosen and the saved game answered.</summary>
    static HeadlessGame Relaunch(IPrefs prefs, Key answer)
    {
        var g = new HeadlessGame(prefs: prefs);
        g.Key(Key.D1);
        Assert.True(Boards.Shown(g.Root.Start.popup));
        g.Key(answer);
        if (answer == Key.C) g.Run(6);
        return g;
    }

    [Fact]
    public void QuitOnTheLostPanelComesBackToTheSameChoice()
    {
        var prefs = new MemoryPrefs();
        RunToTheLostPanel(prefs).Dispose();

        using var g = Relaunch(prefs, Key.C);

        Assert.True(Boards.Shown(g.Root.Ingame.lostMenu));
        Assert.Equal(5, g.Root.Casual.GetLevel());
        Assert.Equal(920, g.Game.score);
        g.Key(Key.N); // decline: now the run ends, and its best is kept
        Assert.Equal(920, prefs.GetInt("CasualBest"));
        Assert.Equal(1, g.Root.Casual.GetLevel());
    }

    [Fact]
    public void ARunGivenUpForANewGameKeepsItsBest()
    {
        var prefs = new MemoryPrefs();
        RunToTheLostPanel(prefs).Dispose();

        using var g = Relaunch(prefs, Key.N);
        Assert.Equal(920, prefs.GetInt("CasualBest"));
        Assert.Equal(0, prefs.GetInt("CasualScore"));
    }

    [Fact]
    public void ARevivedRunStaysRevivedAcrossARestart()
    {
        var prefs = new MemoryPrefs();
        using (var first = RunToTheLostPanel(prefs))
        {
            first.Game.ReviveRewarded(true);
            Assert.False(Boards.Shown(first.Root.Ingame.lostMenu));
        }

        using var g = Relaunch(prefs, Key.C);

        // The revive was used: the board waits for the boosters it paid for, and offers no second one.
        Assert.True(g.Game.revived);
        Assert.False(Boards.Shown(g.Root.Ingame.lostMenu));
        var c = g.Root.Casual;
        foreach (var it in new[] { Item.Switch, Item.Change1, Item.Break }) c.SetStock(it, 0);
        g.Key(Key.H);
        g.Key(Key.D1);
        g.Key(Key.C);
        g.Run(6);
        Assert.False(Boards.Shown(g.Root.Ingame.lostMenu));
        Assert.True(Boards.Shown(g.Root.Ingame.gameOverMenu));
        Assert.Equal(920, prefs.GetInt("CasualBest"));
    }

    [Fact]
    public void HomeAfterAReviveKeepsTheRun()
    {
        var prefs = new MemoryPrefs();
        using var g = RunToTheLostPanel(prefs);
        g.Game.ReviveRewarded(true);
        g.Key(Key.H);
        g.Key(Key.D1);
        Assert.True(Boards.Shown(g.Root.Start.popup));
        g.Key(Key.C);
        g.Run(6);
        Assert.Equal(5, g.Root.Casual.GetLevel());
        Assert.Equal(920, g.Game.score);
    }

    [Fact]
    public void TheCasualBestOnTheHudFollowsANewBest()
    {
        using var g = Start(GameMode.Casual, LastPair);
        g.Game.score = 50; g.Game.SetScore();
        g.TapCell(0, 0);
        g.Run(3);
        g.Key(Key.N);
        Assert.Equal("70", g.Root.CasualHud.bestText.Text);
        Assert.Equal(70, g.Prefs.GetInt("CasualBest"));
    }
}

/// <summary>The work-scope mechanism on its own, on a bare engine.</summary>
public class WorkScopeTests
{
    sealed class Host : Behaviour { }

    static (Engine e, Host h) Bare()
    {
        var e = new Engine();
        var h = e.CreateWorldNode("host").Add<Host>();
        e.FlushAwake();
        return (e, h);
    }

    static System.Collections.IEnumerator Steps(List<string> log, string name, int n)
    {
        try
        {
            for (int i = 0; i < n; i++) { log.Add(name + i); yield return null; }
        }
        finally { log.Add(name + " end"); }
    }

    static System.Collections.IEnumerator Parent(Engine e, Host h, List<string> log)
    {
        e.StartSequence(h, Steps(log, "child", 10));
        yield return Wait.Seconds(1);
        log.Add("parent done");
    }

    [Fact]
    public void EndingAScopeStopsItsWorkAndWhatItStartedAndRunsFinallyBlocks()
    {
        var (e, h) = Bare();
        var log = new List<string>();
        var game = new WorkScope("game");
        var board = new WorkScope("board", game);
        var sibling = new WorkScope("sibling", game);
        var settled = 0;
        board.OnEnd(() => settled++);
        h.StartSequence(Parent(e, h, log), board);
        h.StartSequence(Steps(log, "sibling", 10), sibling);
        var other = h.StartSequence(Steps(log, "other", 1000));
        e.StepFrames(2);

        game.End();
        e.StepFrames(120);

        Assert.Contains("child end", log);
        Assert.Contains("sibling end", log);
        Assert.True(sibling.Ended);
        Assert.DoesNotContain("parent done", log);
        Assert.True(other.IsRunning);
        Assert.Equal(1, settled);
        Assert.True(board.Ended);
        Assert.False(h.StartSequence(Steps(log, "late", 3), board).IsRunning);
        Assert.DoesNotContain("late0", log);
        game.End();
        Assert.Equal(1, settled);
    }

    static System.Collections.IEnumerator EndsItsOwnScope(WorkScope s, List<string> log)
    {
        try
        {
            yield return null;
            s.End();
            log.Add("after end");
            yield return null;
            log.Add("never");
        }
        finally { log.Add("finally"); }
    }

    [Fact]
    public void AScopeEndedFromInsideItsOwnWorkFinishesTheStepThenCleansUp()
    {
        var (e, h) = Bare();
        var log = new List<string>();
        var s = new WorkScope("board");
        h.StartSequence(EndsItsOwnScope(s, log), s);
        e.StepFrames(4);
        Assert.Equal(new[] { "after end", "finally" }, log);
    }

    [Fact]
    public void ABoundCallbackDoesNothingOnceItsScopeHasEnded()
    {
        var s = new WorkScope("game");
        int calls = 0;
        var a = s.Bind(() => calls++);
        var b = s.Bind<bool>(ok => calls += ok ? 10 : 0);
        a(); b(true);
        s.End();
        a(); b(true);
        Assert.Equal(11, calls);
    }
}
