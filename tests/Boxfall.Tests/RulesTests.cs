using Boxfall.Platform;
using Xunit;

namespace Boxfall.Tests;

public class LevelTableTests
{
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(1, 1000)]
    [InlineData(2, 2800)]
    [InlineData(3, 5100)]
    [InlineData(4, 6900)]
    [InlineData(10, 19200)]
    public void TargetOfALevel(int level, int target) => Assert.Equal(target, CasualLevels.Target(level));

    [Fact]
    public void TheGameAsksTheTargetAndCoinsOfTheLevelInPlayNotOfTheStore()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        g.Root.Casual.level = 10;
        g.Prefs.SetInt(CasualGameManager.levelKey, 4);
        Assert.Equal(19200, g.Game.CountTarget());
        Assert.Equal(19200, g.Game.target);
        Assert.Equal(1023, g.Game.CountCoin());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(5, 31)]
    [InlineData(30, 1073741823)]
    [InlineData(31, int.MaxValue)]
    [InlineData(32, int.MaxValue)]
    [InlineData(1000, int.MaxValue)]
    public void CoinRewardOfALevel(int level, int coins) => Assert.Equal(coins, CasualLevels.Coins(level));

    [Theory]
    [InlineData(0, 5, 5)]
    [InlineData(int.MaxValue - 1, 31, Limits.MaxCoin)]
    [InlineData(int.MaxValue, int.MaxValue, Limits.MaxCoin)]
    [InlineData(Limits.MaxCoin - 1, 31, Limits.MaxCoin)]
    public void CoinTotalSaturates(int before, int add, int after) => Assert.Equal(after, CoinMath.Add(before, add));
}

public class CasualEndTests
{
    static HeadlessGame Casual(int level = 1)
    {
        var g = new HeadlessGame();
        g.StartMode(GameMode.Casual);
        var c = g.Root.Casual;
        c.level = level; c.SetLevel();
        g.Game.CountTarget();
        return g;
    }

    /// <summary>Two Reds on the floor: breaking them leaves Blue, Green and no move.</summary>
    static void LastPair(HeadlessGame g) =>
        Boards.Sparse(g, (0, 0, BoxColor.Red), (0, 1, BoxColor.Red), (0, 2, BoxColor.Blue), (0, 3, BoxColor.Green));

    [Fact]
    public void ScoreExactlyAtTargetPassesAndPaysTheLevel()
    {
        using var g = Casual(level: 5);
        g.Root.Wallet.Coins = 10; g.Root.Wallet.Save();
        Boards.Set(g, Boards.NoMove);
        g.Game.score = g.Game.target; // 9200
        g.Game.SetScore();
        g.Game.revived = true;
        g.Root.Casual.giftBox = new Location(3, 3);
        g.Root.Casual.SetGiftBox();
        Boards.PostLost(g);
        // Until its verdict the board stays stored, so a restart comes back to it.
        Assert.Equal(HeadlessGame.MapText(g.Game.BoxMatrix), g.Prefs.GetString("CasualCasualMap"));
        g.Run(1.5);

        var c = g.Root.Casual;
        Assert.Equal(6, c.GetLevel());
        Assert.Equal(41, g.Root.Wallet.Read());
        Assert.Equal(11000, g.Game.target);
        Assert.Equal(9200, g.Game.score); // runs on across levels
        Assert.False(Boards.Shown(g.Root.Ingame.lostMenu));
        Assert.NotEqual(BoxColor.Space, c.GetMap()[0][0]); // a new board was dealt
        Assert.True(g.Game.revived); // a revive is not offered again after a passed level
        Assert.Equal(new Location(3, 3), c.GetGiftBox()); // no video ready: no new gift placed
    }

    [Fact]
    public void PassingAtTheTopLevelKeepsCoinsAtTheLimit()
    {
        using var g = Casual(level: 40);
        g.Root.Wallet.Coins = 5; g.Root.Wallet.Save();
        Boards.Set(g, Boards.NoMove);
        g.Game.score = g.Game.target;
        Boards.PostLost(g);
        g.Run(1.5);
        Assert.Equal(Limits.MaxCoin, g.Root.Wallet.Coins);
        Assert.Equal(Limits.MaxCoin, g.Root.Wallet.Read());
        Assert.Equal(41, g.Root.Casual.GetLevel());
    }

    [Fact]
    public void BelowTargetOffersTheReviveAndChangesNothing()
    {
        using var g = Casual(level: 3);
        g.Root.Wallet.Coins = 7; g.Root.Wallet.Save();
        LastPair(g);
        g.TapCell(0, 0);
        g.Run(3);

        Assert.True(Boards.Shown(g.Root.Ingame.lostMenu));
        Assert.False(Boards.Shown(g.Root.Ingame.gameOverMenu));
        var c = g.Root.Casual;
        Assert.Equal(3, c.GetLevel());
        Assert.Equal(20, g.Game.score);
        Assert.Equal(20, c.GetScore());
        Assert.Equal(7, g.Root.Wallet.Read());
        // The board without a move stays stored while the choice is open.
        Assert.Equal(BoxColor.Blue, c.GetMap()[0][0]);
        Assert.True(g.Game.CheckLost());
    }

    [Fact]
    public void DeclineShowsTheScoreReachedThenEndsTheGame()
    {
        using var g = Casual(level: 3);
        var c = g.Root.Casual;
        c.best = 5; c.SetBest();
        LastPair(g);
        g.TapCell(0, 0);
        g.Run(3);
        g.Key(Key.N);

        Assert.True(Boards.Shown(g.Root.Ingame.gameOverMenu));
        Assert.False(Boards.Shown(g.Root.Ingame.lostMenu));
        Assert.Equal("20", g.Root.Ingame.GameOverScoreText.Text);
        Assert.Equal(0, g.Game.score);
        Assert.Equal(0, c.GetScore());
        Assert.Equal(20, c.GetBest());
        Assert.Equal(1, c.GetLevel());
        Assert.False(g.Game.revived);
    }

    [Fact]
    public void ReviveWithoutAVideoKeepsTheOffer()
    {
        using var g = Casual();
        LastPair(g);
        g.TapCell(0, 0);
        g.Run(3);
        int before = g.Root.Casual.ReadStock(Item.Break);
        g.Key(Key.V);
        g.Frames(2);
        Assert.True(Boards.Shown(g.Root.Ingame.lostMenu));
        Assert.Equal(before, g.Root.Casual.ReadStock(Item.Break));
        Assert.False(g.Game.revived);
    }

    [Fact]
    public void GrantedReviveKeepsTheBoardAndASecondLossEndsAfterTheInterstitial()
    {
        using var g = Casual(level: 2);
        LastPair(g);
        g.TapCell(0, 0);
        g.Run(3);
        var board = (BoxColor[,])g.Game.BoxMatrix.Clone();
        var c = g.Root.Casual;
        int item3 = c.ReadStock(Item.Break);

        g.Game.ReviveRewarded(true);

        Assert.Equal(item3 + 1, c.ReadStock(Item.Break));
        Assert.Equal(NumberText.Of(item3 + 1), g.Root.CasualHud.StockLabel(Item.Break).Text);
        Assert.False(Boards.Shown(g.Root.Ingame.lostMenu));
        Assert.True(g.Game.revived);
        Assert.Equal(board, g.Game.BoxMatrix);
        Assert.Equal(2, g.Pieces().Count());

        // The granted Break takes one box; the board still has no move.
        g.Root.Items.UseItem((int)Item.Break);
        g.TapCell(0, 0);
        g.Run(3);

        Assert.False(Boards.Shown(g.Root.Ingame.lostMenu));
        Assert.True(Boards.Shown(g.Root.Ingame.gameOverMenu));
        Assert.Equal("25", g.Root.Ingame.GameOverScoreText.Text);
        Assert.Equal(0, g.Game.score);
        Assert.Equal(1, c.GetLevel());
        Assert.False(g.Game.revived);
    }

    [Fact]
    public void BlinkFadesThreeTimesThenJudgesAfter60FramesAndATail()
    {
        using var g = Casual();
        Boards.Set(g, Boards.NoMove);
        var piece = g.Pieces().First();
        g.Game.StartSequence(g.Game.BlinkThenJudge());
        g.Frames(9);
        Assert.Equal(0f, piece.sprite.Color.A, 3);
        g.Frames(10);
        Assert.Equal(1f, piece.sprite.Color.A, 3);

        int tail = (int)Math.Ceiling(0.28 * 60);
        g.Frames(60 + tail - 1 - 19);
        Assert.False(Boards.Shown(g.Root.Ingame.lostMenu));
        Assert.Equal(1f, piece.sprite.Color.A);
        g.Frames(1);
        Assert.True(Boards.Shown(g.Root.Ingame.lostMenu));
    }
}

public class ClassicEndTests
{
    [Fact]
    public void GameOverShowsTheFinalScoreRaisesBestAndMarksTheBoard()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Classic);
        var rec = g.Root.Classic;
        rec.best = 100; rec.SetBest();
        Boards.Set(g, Boards.NoMove);
        g.Game.score = 480;
        g.Game.SetScore();

        Boards.PostLost(g);

        Assert.True(Boards.Shown(g.Root.Ingame.gameOverMenu));
        Assert.Equal("480", g.Root.Ingame.GameOverScoreText.Text);
        Assert.Equal(480, rec.GetBest());
        Assert.Equal(480, rec.GetScore());
        Assert.Equal(480, g.Game.score);
        Assert.Equal(BoxColor.Space, rec.GetMap()[0][0]);
    }

    [Fact]
    public void StonesAndSpacesNeverMakeAMove()
    {
        using var g = new HeadlessGame();
        g.StartMode(GameMode.Classic);
        Boards.Sparse(g, (0, 0, BoxColor.Stone), (0, 1, BoxColor.Stone), (1, 0, BoxColor.Red));
        Assert.True(g.Game.CheckLost());
        Boards.Sparse(g, (0, 0, BoxColor.Red), (1, 0, BoxColor.Red));
        Assert.False(g.Game.CheckLost());
    }
}
