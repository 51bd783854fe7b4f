using Xunit;

namespace Boxfall.Tests;

/// <summary>The Casual verdict, level pass and revive on the session alone.</summary>
public class CasualSessionTests
{
    [Theory]
    [InlineData(1000, 1000, false, CasualVerdict.Passed)]
    [InlineData(1200, 1000, true, CasualVerdict.Passed)]
    [InlineData(999, 1000, false, CasualVerdict.OfferRevive)]
    [InlineData(999, 1000, true, CasualVerdict.RunOver)]
    public void ABoardWithoutAMoveIsJudgedOnTheScoreAndTheRevive(int score, int target, bool revived, CasualVerdict verdict)
    {
        var s = new GameSession { Score = score, Target = target, Revived = revived };
        Assert.Equal(verdict, s.JudgeCasualBoard());
    }

    [Fact]
    public void APassedLevelPaysItsCoinsAndSetsTheNextTargetAndTheLastLevelStaysTheLast()
    {
        var s = new GameSession { Level = 4, Coins = 10, Score = 7000 };
        Assert.Equal(15, s.PassLevel());
        Assert.Equal((5, 25, 15, CasualLevels.Target(5), 7000), (s.Level, s.Coins, s.LevelCoins, s.Target, s.Score));

        var top = new GameSession { Level = Limits.MaxLevel, Coins = Limits.MaxCoin - 1 };
        top.PassLevel();
        Assert.Equal((Limits.MaxLevel, Limits.MaxCoin), (top.Level, top.Coins));
    }

    [Fact]
    public void TheRevivesBreakIsHandedOutOncePerRun()
    {
        var s = new GameSession();
        s.Stocks[(int)Item.Break] = 2;
        Assert.True(s.Revive());
        Assert.False(s.Revive());
        Assert.Equal(3, s.Stock(Item.Break));
        s.Target = 1000;
        Assert.Equal(CasualVerdict.RunOver, s.JudgeCasualBoard());
    }
}
