using Boxfall.Platform;
using Boxfall.Scene;
using Xunit;

namespace Boxfall.Tests;

/// <summary>
/// Moments where what the player sees or what is stored drifted from the game itself: a label left
/// stale, a run's end stored in halves, a gift or a payment cut in two by a kill.
/// </summary>
public class SessionFaultTests
{
    const BoxColor Red = BoxColor.Red;

    /// <summary>Two Reds on the floor: breaking them leaves Blue, Green and no move.</summary>
    static BoxColor LastPair(int x, int y) => x != 0 || y > 3 ? BoxColor.Space : y < 2 ? Red : y == 2 ? BoxColor.Blue : BoxColor.Green;

    /// <summary>A checkerboard of Green and Purple (no move) with Red on the floor of column 0, <paramref name="reds"/> high.</summary>
    static Func<int, int, BoxColor> RedColumn(int reds) =>
        (x, y) => x == 0 && y < reds ? Red : (x + y) % 2 == 0 ? BoxColor.Green : BoxColor.Purple;

    static HeadlessGame Casual(IPrefs? prefs = null, bool adsFill = false)
    {
        var g = new HeadlessGame(prefs: prefs, adsFill: adsFill);
        g.StartMode(GameMode.Casual);
        return g;
    }

    static string ScoreLabel(HeadlessGame g) => g.Root.CasualHud.scoreText.Text;

    [Fact]
    public void TheCasualScoreLabelShowsTheStoredScoreAfterContinueUndoAndReplay()
    {
        var prefs = new MemoryPrefs();
        using (var first = Casual(prefs))
        {
            Boards.Set(first, RedColumn(4));
            first.Game.score = 300; first.Game.SetScore();
            first.TapCell(0, 0);
            first.Run(3);
            Assert.Equal(380, prefs.GetInt("CasualScore"));
        }

        // Continue: the label must say what the run holds, not the 0 of the fresh HUD.
        using var g = new HeadlessGame(prefs: prefs);
        g.Key(Key.D1);
        g.Key(Key.C);
        g.Run(6);
        Assert.Equal(380, g.Game.score);
        Assert.Equal("380", ScoreLabel(g));

        // Undo: back to the score before the break.
        Boards.Set(g, RedColumn(2));
        g.TapCell(0, 0);
        g.Run(3);
        Assert.Equal("400", ScoreLabel(g));
        g.Key(Key.U);
        g.Frames(2);
        Assert.Equal(380, g.Prefs.GetInt("CasualScore"));
        Assert.Equal("380", ScoreLabel(g));

        // Replay: a new run from 0.
        g.Key(Key.R);
        g.Run(6);
        Assert.Equal(0, g.Prefs.GetInt("CasualScore"));
        Assert.Equal("0", ScoreLabel(g));
    }

    [Fact]
    public void ARevivesBreakAndItsSpentReviveAreOneWrite()
    {
        var prefs = new KillPointPrefs();
        using var g = Casual(prefs, adsFill: true);
        g.Run(1);
        Boards.Set(g, LastPair);
        g.Game.score = 300; g.Game.SetScore();
        g.TapCell(0, 0);
        g.Run(3);
        Assert.True(Boards.Shown(g.Root.Ingame.lostMenu));
        int breaks = prefs.GetInt("Item 3"), from = prefs.AfterEachCommit.Count;
        g.Game.ReviveRewarded(true);
        Assert.Equal((breaks + 1, 1), (prefs.GetInt("Item 3"), prefs.GetInt("CasualRevived")));

        foreach (var left in prefs.KillPointsSince(from))
            Assert.Equal(left.GetInt("CasualRevived") == 1 ? breaks + 1 : breaks, left.GetInt("Item 3"));
    }

    [Fact]
    public void QuitDuringTheInterstitialAfterARevivedRunsSecondLossEndsTheRunForGood()
    {
        var prefs = new MemoryPrefs();
        using (var first = Casual(prefs, adsFill: true))
        {
            first.Run(1); // the ads load
            Boards.Set(first, LastPair);
            first.Game.score = 300; first.Game.SetScore();
            first.TapCell(0, 0);
            first.Run(3);
            Assert.True(Boards.Shown(first.Root.Ingame.lostMenu));
            first.Game.ReviveRewarded(true);

            // The second board without a move: the interstitial opens before the game-over panel.
            first.Game.LoseCasual();
            first.Frames(2);
            Assert.False(Boards.Shown(first.Root.Ingame.gameOverMenu));
            Assert.Equal(320, prefs.GetInt("CasualBest"));
            Assert.Equal(320, first.E.Records.Best("Casual", 10).Single().Score);
            // The game is quit here, with the interstitial still on screen.
        }

        using var g = new HeadlessGame(prefs: prefs);
        g.Key(Key.D1);
        // The run is over: no saved game to continue, no second revive.
        Assert.False(Boards.Shown(g.Root.Start.popup));
        g.Run(6);
        Assert.False(Boards.Shown(g.Root.Ingame.lostMenu));
        Assert.Equal(0, g.Game.score);
        Assert.Equal(1, g.Root.Casual.GetLevel());
        Assert.Equal(0, prefs.GetInt("CasualRevived"));
    }

    [Fact]
    public void AGameDealtWhenTheStoreCouldNotBeOpenedSaysOnItsBoardThatItWillNotBeKept()
    {
        using var dir = new TempDir();
        // The data folder is a file: the store lives in memory for this run.
        var notAFolder = System.IO.Path.Combine(dir.Path, "data");
        File.WriteAllText(notAFolder, "");
        using var store = SqlitePrefs.Open(notAFolder, out var notice);
        Assert.Contains("will not be kept", notice);
        Assert.True(store.SavingStopped);
        using var g = new HeadlessGame(prefs: store);
        var strip = g.E.UIRoot.Find("SaveWatch")!.Child("Strip");
        g.Key(Key.D1);
        g.Run(5.5);
        Assert.True(g.Game.ingameMenu.ActiveSelf);
        Assert.True(strip.ActiveSelf);
        Assert.EndsWith(SaveWatch.NotKept, strip.Child("Card").Child("Text").Require<TextLabel>().Text.Replace('\n', ' '));

        // Clicked away, the strip comes back with the next board.
        strip.Hide();
        g.Key(Key.H);
        g.Frames(2);
        Assert.False(strip.ActiveSelf);
        g.Key(Key.D2);
        g.Run(5.5);
        Assert.True(strip.ActiveSelf);
    }

    /// <summary>A pair of Purples with the gift in its lower box, on a board with no other move.</summary>
    static void SetGiftPair(HeadlessGame g)
    {
        Boards.Set(g, (x, y) => x <= 1 && y == 5 ? BoxColor.Yellow : x == 9 && y <= 1 ? BoxColor.Purple : Boards.NoMove(x, y));
        var c = g.Root.Casual;
        c.giftBox = new Location(0, 5); c.SetGiftBox();
        g.Game.Display();
        g.Frames(1);
    }

    [Theory]
    // Killed while the group breaks: the store still has the board before the tap, gift box and all.
    [InlineData(12, false)]
    // Killed after the board settled but before the chest opened, and with the chest on screen.
    [InlineData(30, true)]
    [InlineData(80, true)]
    public void AGiftBoxBrokenJustBeforeAKillIsNeverLost(int framesAfterTheTap, bool settled)
    {
        var prefs = new MemoryPrefs();
        using (var first = Casual(prefs))
        {
            SetGiftPair(first);
            first.TapCell(0, 5);
            first.Frames(framesAfterTheTap);
            Assert.Equal(!settled, first.Game.isBreaking);
            // The store is all a kill leaves: the board and the gift must agree in it.
        }

        using var g = new HeadlessGame(prefs: prefs);
        g.Key(Key.D1);
        g.Key(Key.C);
        g.Run(6);
        if (!settled)
        {
            Assert.False(g.Root.CasualHud.giftMenu.ActiveSelf);
            Assert.Equal(new Location(0, 5), g.Root.Casual.giftBox);
            Assert.Equal(BoxColor.Yellow, g.Game.BoxMatrix[0, 5]);
            return;
        }
        Assert.True(g.Root.CasualHud.giftMenu.ActiveSelf, "the chest is offered again");
        Assert.Equal(Location.None, g.Root.Casual.giftBox);

        // Claimed, it is gone for good.
        int[] before = { prefs.GetInt("Item 1"), prefs.GetInt("Item 2"), prefs.GetInt("Item 3") };
        g.Key(Key.O);
        g.Run(8);
        g.Key(Key.C);
        Assert.Equal(before.Sum() + 1, prefs.GetInt("Item 1") + prefs.GetInt("Item 2") + prefs.GetInt("Item 3"));
        using var again = new HeadlessGame(prefs: prefs);
        again.Key(Key.D1);
        again.Key(Key.C);
        again.Run(6);
        Assert.False(again.Root.CasualHud.giftMenu.ActiveSelf);
    }

    static int Minute(IPrefs p) => p.GetInt("Timehour") * 60 + p.GetInt("Timeminute");
    static int CardsMinute(IPrefs p) => p.GetInt("Cards Time hour") * 60 + p.GetInt("Cards Time minute");

    [Fact]
    public void ALuckyCardPaysAndRestartsItsClockInOneWrite()
    {
        var prefs = new KillPointPrefs();
        var clock = new ManualClock { Now = new DateTime(2026, 12, 23, 9, 0, 0) };
        using var g = new HeadlessGame(closeDaily: false, prefs: prefs, clock: clock);
        g.Key(Key.Escape);
        g.Click("CardsButton");
        int coins = prefs.GetInt("Coin"), minute = CardsMinute(prefs), giftMinute = Minute(prefs);
        int from = prefs.AfterEachCommit.Count;
        clock.Now = clock.Now.AddHours(2).AddMinutes(7);
        g.Key(Key.D3);
        int paid = prefs.GetInt("Coin") - coins;
        Assert.InRange(paid, 70, 130);

        // Whatever moment a kill picks, the card is either not picked or picked and paid.
        foreach (var left in prefs.KillPointsSince(from))
        {
            bool clockMoved = CardsMinute(left) != minute;
            Assert.Equal(clockMoved ? coins + paid : coins, left.GetInt("Coin"));
            if (clockMoved) Assert.Equal(11 * 60 + 7, CardsMinute(left));
            Assert.Equal(giftMinute, Minute(left));
        }
    }

    [Fact]
    public void APassedLevelPaysItsCoinsInTheSameWriteAsTheNextLevelAndItsBoard()
    {
        var prefs = new KillPointPrefs();
        using var g = Casual(prefs);
        var c = g.Root.Casual;
        c.level = 4; c.SetLevel();
        g.Game.CountTarget();
        g.Root.Wallet.Coins = 10; g.Root.Wallet.Save();
        Boards.Set(g, Boards.NoMove);
        g.Game.score = g.Game.target;
        g.Game.SetScore();
        string stuck = prefs.GetString("CasualCasualMap");
        int from = prefs.AfterEachCommit.Count;
        Boards.PostLost(g);
        g.Run(1.5);
        Assert.Equal((5, 25), (prefs.GetInt("Level"), prefs.GetInt("Coin")));

        // Paid twice never: a restart either finds the stuck board unpaid, or the next level paid.
        foreach (var left in prefs.KillPointsSince(from))
        {
            bool next = left.GetInt("Level") == 5;
            Assert.Equal(next ? 25 : 10, left.GetInt("Coin"));
            Assert.Equal(!next, left.GetString("CasualCasualMap") == stuck);
        }
    }

    [Fact]
    public void TheDailyGiftGivesItsBoostersAndCountsItsDayInOneWrite()
    {
        var prefs = new KillPointPrefs();
        var clock = new ManualClock { Now = new DateTime(2026, 12, 23, 9, 0, 0) };
        using var g = new HeadlessGame(closeDaily: false, prefs: prefs, clock: clock);
        Assert.True(g.Root.Start.dailyGift.ActiveSelf);
        int day = prefs.GetInt("Daily");
        int[] stocks = { prefs.GetInt("Item 1"), prefs.GetInt("Item 2"), prefs.GetInt("Item 3"), prefs.GetInt("Item 4") };
        int from = prefs.AfterEachCommit.Count;
        clock.Now = clock.Now.AddMinutes(3);
        g.Key(Key.Enter);
        Assert.Equal(day + 1, prefs.GetInt("Daily"));

        foreach (var left in prefs.KillPointsSince(from))
        {
            bool claimed = left.GetInt("Daily") == day + 1;
            int[] now = { left.GetInt("Item 1"), left.GetInt("Item 2"), left.GetInt("Item 3"), left.GetInt("Item 4") };
            if (!claimed) Assert.Equal(stocks, now);
            else Assert.True(now.Sum() > stocks.Sum());
            // The stored claim time is the moment of the claim or the one before, never a mix of both.
            Assert.Contains(Minute(left), new[] { 9 * 60, 9 * 60 + 3 });
            Assert.Equal(claimed, Minute(left) == 9 * 60 + 3);
        }
    }

    [Theory]
    [InlineData(Item.Break, 3)]
    [InlineData(Item.Switch, 1)]
    [InlineData(Item.Change1, 2)]
    public void ABoosterIsPaidInTheSameWriteAsTheBoardItChanges(Item item, int stockKey)
    {
        var prefs = new KillPointPrefs();
        using var g = new HeadlessGame(prefs: prefs);
        g.StartMode(GameMode.Casual);
        Boards.Set(g, RedColumn(2));
        string key = "Item " + stockKey;
        int stock = prefs.GetInt(key);
        Assert.True(stock > 0);
        string board = prefs.GetString("CasualCasualMap");
        int from = prefs.AfterEachCommit.Count;

        g.Root.Items.UseItem((int)item);
        g.TapCell(5, 5);
        if (item == Item.Switch) g.TapCell(5, 6);
        g.Run(3);
        Assert.Equal(stock - 1, prefs.GetInt(key));
        Assert.NotEqual(board, prefs.GetString("CasualCasualMap"));

        // Whatever moment a kill picks, the booster is spent exactly when its board is kept.
        foreach (var left in prefs.KillPointsSince(from))
            Assert.Equal(left.GetString("CasualCasualMap") != board, left.GetInt(key) == stock - 1);
    }
}
