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

    [Theory]
    [InlineData(GameMode.Casual, 1)]
    [InlineData(GameMode.Classic, 7)]
    [InlineData(GameMode.Survival, 7)]
    public void ANewRunStartsFromNothingAndOnlyCasualsOwnRunGoesBackToLevelOne(GameMode mode, int level)
    {
        var s = new GameSession { Level = 7, Target = CasualLevels.Target(7), Score = 900, ShownScore = 880, UncreditedPoints = 20, LevelCoins = 63, Revived = true };
        s.Board = new BoardModel(new BoxColor[5, 5], mode);
        s.SaveUndo(Location.None);
        s.NewRun(mode);
        Assert.Equal((0, 0, 0, 0, false, false), (s.Score, s.ShownScore, s.UncreditedPoints, s.LevelCoins, s.Revived, s.CanUndo));
        Assert.Equal((level, CasualLevels.Target(level)), (s.Level, s.Target));
    }
}
