using System.Globalization;
using Boxfall.Platform;
using Boxfall.Scene;
using Xunit;

namespace Boxfall.Tests;

public class StartScreenTests
{
    static readonly DateTime T0 = new(2026, 12, 23, 10, 0, 0);

    static bool DailyShown(HeadlessGame g) => g.Root.Start.dailyGift.ActiveSelf;

    static int Ticks(HeadlessGame g) => g.Root.Start.dailyGifts.Count(d => d.checkImage.Node.ActiveSelf);

    [Fact]
    public void FirstLaunchOffersDayOneAndClaimPaysIt()
    {
        var prefs = new MemoryPrefs();
        using var g = new HeadlessGame(closeDaily: false, prefs: prefs, clock: new ManualClock { Now = T0 });
        Assert.True(DailyShown(g));
        Assert.Equal(0, Ticks(g));

        var day1 = g.Game.dailyGift.dailyGiftData[0].items;
        var before = new[] { prefs.GetInt("Item 1"), prefs.GetInt("Item 2"), prefs.GetInt("Item 3"), prefs.GetInt("Item 4") };
        g.Key(Key.Enter);

        Assert.False(DailyShown(g));
        Assert.Equal(1, prefs.GetInt("Daily"));
        foreach (var it in day1) before[it.itemID] += it.value;
        Assert.Equal(before, new[] { prefs.GetInt("Item 1"), prefs.GetInt("Item 2"), prefs.GetInt("Item 3"), prefs.GetInt("Item 4") });
        Assert.Equal(new[] { 2026, 12, 23, 10, 0, 0 },
            new[] { "Timeyear", "Timemonth", "Timeday", "Timehour", "Timeminute", "Timesecond" }.Select(k => prefs.GetInt(k)).ToArray());
    }

    [Theory]
    [InlineData(23 * 60 + 59, 1, false, 0)]   // not yet a day after the claim
    [InlineData(24 * 60, 1, true, 1)]         // a day later: offered, one tick
    [InlineData(24 * 60 * 3, 4, true, 4)]     // days count, not claims: still one a launch
    [InlineData(24 * 60 * 10, 5, false, 0)]   // after the fifth claim never again
    [InlineData(-60, 1, false, 0)]            // clock set back before the claim
    public void RelaunchShowsThePanelOnlyWhenDue(int minutesAfterClaim, int daily, bool shown, int ticks)
    {
        var prefs = new MemoryPrefs();
        var clock = new ManualClock { Now = T0 };
        using (var first = new HeadlessGame(closeDaily: false, prefs: prefs, clock: clock)) { first.Key(Key.Enter); }
        prefs.SetInt("Daily", daily);
        clock.Now = T0.AddMinutes(minutesAfterClaim);
        using var g = new HeadlessGame(closeDaily: false, prefs: prefs, clock: clock);
        Assert.Equal(shown, DailyShown(g));
        if (shown) Assert.Equal(ticks, Ticks(g));
    }

    [Fact]
    public void ClockSetBackWaitsUntilItPassesTheSavedTimeByADay()
    {
        var prefs = new MemoryPrefs();
        var clock = new ManualClock { Now = T0 };
        using (var first = new HeadlessGame(closeDaily: false, prefs: prefs, clock: clock)) { first.Key(Key.Enter); }
        clock.Now = T0.AddDays(-5);
        using (var back = new HeadlessGame(closeDaily: false, prefs: prefs, clock: clock)) Assert.False(DailyShown(back));
        clock.Now = T0.AddHours(23);
        using (var almost = new HeadlessGame(closeDaily: false, prefs: prefs, clock: clock)) Assert.False(DailyShown(almost));
        clock.Now = T0.AddHours(24);
        using var due = new HeadlessGame(closeDaily: false, prefs: prefs, clock: clock);
        Assert.True(DailyShown(due));
    }

    [Fact]
    public void CoinCardPaysItsValueStartsItsOwnClockAndTurnsEveryCardBeforeClosing()
    {
        var prefs = new MemoryPrefs();
        var clock = new ManualClock { Now = T0 };
        using var g = new HeadlessGame(closeDaily: false, prefs: prefs, clock: clock);
        g.Key(Key.Escape); // close the daily panel unclaimed
        g.Click("CardsButton");
        var panel = g.E.UIRoot.Child("CoinCards");
        Assert.True(panel.ActiveSelf);
        var content = panel.Child("Content");
        var cards = content.Children.Select(c => c.Require<AddCoin>()).ToArray();
        Assert.All(cards, c => Assert.Contains(c.coin, new[] { 70, 80, 90, 100, 110, 120, 130 }));
        Assert.All(cards, c => Assert.Equal(c.coin.ToString(CultureInfo.InvariantCulture), c.Node.Child("Value").Require<TextLabel>().Text));

        int coinsBefore = prefs.GetInt("Coin"), dailyBefore = prefs.GetInt("Daily");
        clock.Now = T0.AddMinutes(5);
        g.Key(Key.D3);
        Assert.Equal(coinsBefore + cards[2].coin, prefs.GetInt("Coin"));
        Assert.Equal(dailyBefore, prefs.GetInt("Daily"));
        // The pick has a clock of its own; the gift's stays where it was.
        Assert.Equal(5, prefs.GetInt("Cards Time minute"));
        Assert.Equal(0, prefs.GetInt("Timeminute"));
        Assert.Equal("You won " + cards[2].coin + " coins", panel.Child("Body").Require<TextLabel>().Text);
        Assert.True(content.Children[2].Child("Yours").ActiveSelf);
        Assert.Equal(UI.Gold, content.Children[2].Child("Face").Require<Picture>().Outline);

        Node Pick(int i) => content.Children[i].Child("Pick");
        // The other cards are disabled at once, then leave 0.47 s apart, in order.
        foreach (int i in new[] { 0, 1, 3, 4 }) Assert.False(Pick(i).Require<Button>().Interactable);
        var gone = new List<(int card, double at)>();
        double start = g.E.Time;
        while (panel.ActiveSelf && g.E.Time - start < 5)
        {
            g.Frames(1);
            foreach (int i in new[] { 0, 1, 3, 4 })
                if (!Pick(i).ActiveSelf && gone.All(x => x.card != i)) gone.Add((i, g.E.Time - start));
        }
        Assert.Equal(new[] { 0, 1, 3, 4 }, gone.Select(x => x.card).ToArray());
        // Each wait ends on the first frame past it, so frame granularity adds up.
        for (int k = 0; k < 4; k++) Assert.InRange(gone[k].at, 0.47 * (k + 1), (0.47 + 1 / 60.0) * (k + 1) + 1e-6);
        // Every face stays up for two seconds after the last turn, then the panel closes.
        Assert.False(panel.ActiveSelf);
        Assert.InRange(g.E.Time - start, gone[3].at + AddCoin.Linger, gone[3].at + AddCoin.Linger + 2 / 60.0);
        Assert.True(Pick(2).ActiveSelf);
        Assert.True(content.Children[2].Child("Yours").ActiveSelf);
    }

    [Fact]
    public void APickedCardCanBeClosedAtOnceAndThePanelOpensFreshTheNextDay()
    {
        var clock = new ManualClock { Now = T0 };
        using var g = new HeadlessGame(prefs: new MemoryPrefs(), clock: clock);
        g.Click("CardsButton");
        var panel = g.E.UIRoot.Child("CoinCards");
        g.Key(Key.D1);
        g.Key(Key.Escape);
        Assert.False(panel.ActiveSelf);
        g.Click("CardsButton");
        Assert.False(panel.ActiveSelf);
        clock.Now = T0.AddHours(24);
        g.Click("CardsButton");
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Pick a card, win its coins", panel.Child("Body").Require<TextLabel>().Text);
        Assert.All(panel.Child("Content").Children, c => Assert.False(c.Child("Yours").ActiveSelf));
    }

    [Fact]
    public void AClaimLeavesTheCardsOpenAndAPickNeverTakesTheDaysGift()
    {
        var prefs = new MemoryPrefs();
        var clock = new ManualClock { Now = T0 };
        using (var g = new HeadlessGame(closeDaily: false, prefs: prefs, clock: clock))
        {
            g.Key(Key.Enter); // claim day 1 now
            g.Click("CardsButton");
            Assert.True(g.E.UIRoot.Child("CoinCards").ActiveSelf);
        }
        // The next day: a pick first, then the gift is still there to claim.
        clock.Now = T0.AddHours(25);
        using (var g = new HeadlessGame(closeDaily: false, prefs: prefs, clock: clock))
        {
            Assert.True(DailyShown(g));
            g.Key(Key.Escape);
            g.Click("CardsButton");
            g.Key(Key.D2);
            g.Run(5);
            Assert.True(g.Root.Start.GiftOpen);
            g.Click("GiftButton");
            Assert.True(DailyShown(g));
            g.Key(Key.Enter);
            Assert.Equal(2, prefs.GetInt("Daily"));
        }
        clock.Now = T0.AddHours(49);
        using (var g = new HeadlessGame(closeDaily: false, prefs: prefs, clock: clock))
        {
            Assert.True(DailyShown(g));
            Assert.Equal(2, Ticks(g));
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("ru")]
    [InlineData("ja")]
    public void TheStartMenusIconCaptionsStayUnderTheirOwnButtons(string code)
    {
        using var g = new HeadlessGame(catalog: code == "en" ? I18n.Catalog.English : I18n.Catalogs.Load(code));
        var captions = new[] { "Rate", "More", "Share", "No ads", "Gift", "Cards" }.Select(n => g.E.UIRoot.Find(n + "Caption")!.Require<TextLabel>()).ToList();
        for (int i = 0; i < captions.Count; i++)
        {
            var c = captions[i];
            // Drawn no wider than the room between two buttons, and shrunk by a quarter at most to get there.
            float widest = c.Text.Split('\n').Max(l => TextWrap.Width(l, c.FontSize));
            Assert.True(c.MaxWidth > 0 && c.MaxWidth < 164, c.Text);
            Assert.True(widest * 0.75f <= c.MaxWidth, code + ": " + c.Text + " is " + widest + " wide");
            if (code == "en") Assert.DoesNotContain("\n", c.Text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AToastLeavesTheStartMenusButtonsAndTimingLineInView()
    {
        using var g = new HeadlessGame();
        var toast = g.E.UIRoot.Find("Toast")!.Require<Picture>();
        foreach (var name in new[] { "DailyButton", "RecordsButton", "Timing", "CardsButton", "GiftButton", "CardsCaption", "SoundSwitch", "MusicSwitch" })
        {
            var n = g.E.UIRoot.Find(name)!;
            float half = n.Get<Picture>()?.Size.Y / 2 ?? 20;
            float top = n.Position.Y - half, bottom = n.Position.Y + half;
            float tTop = toast.Node.Position.Y - toast.Size.Y / 2, tBottom = toast.Node.Position.Y + toast.Size.Y / 2;
            Assert.True(bottom <= tTop || top >= tBottom, name + " is under the toast");
        }
    }

    [Fact]
    public void AGiftClosedUnclaimedReopensFromTheStartMenuUntilItIsClaimed()
    {
        var prefs = new MemoryPrefs();
        using var g = new HeadlessGame(closeDaily: false, prefs: prefs, clock: new ManualClock { Now = T0 });
        g.Key(Key.Escape);
        Assert.False(DailyShown(g));
        Assert.Contains("day 1 is waiting", g.Root.Start.TimingLine());
        g.Key(Key.I);
        Assert.True(DailyShown(g));
        g.Key(Key.Enter);
        Assert.Equal(1, prefs.GetInt("Daily"));
        // Claimed: the button says when the next one opens instead, and a second claim pays nothing.
        g.Key(Key.I);
        Assert.False(DailyShown(g));
        g.Root.Start.Claim();
        Assert.Equal(1, prefs.GetInt("Daily"));
        Assert.Contains("Daily gift day 2: tomorrow at 10:00", g.Root.Start.TimingLine());
    }
}

public class DailyClaimDisplayTests
{
    [Fact]
    public void ClaimedBoostersShowOnTheCasualHudAtOnce()
    {
        using var g = new HeadlessGame(closeDaily: false);
        g.Key(Key.Enter);
        var hud = g.Root.CasualHud;
        var c = g.Root.Casual;
        Assert.Equal(new[] { c.ReadStock(Item.Switch), c.ReadStock(Item.Change1), c.ReadStock(Item.Break), c.ReadStock(Item.Undo) }.Select(v => v.ToString(CultureInfo.InvariantCulture)),
            hud.stockLabels.Select(l => l.Text));
    }
}
