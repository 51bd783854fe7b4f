using System.Collections;
using Boxfall.Platform;

namespace Boxfall;

/// <summary>The start screen: starts the Casual record, offers the daily gift, holds the saved-game popup.</summary>
public sealed class UIStart : GameBehaviour
{

    public CasualGameManager casualManager = null!;
    public TimeSpan countDown;
    public Node dailyGift = null!;
    public Node daily = null!;
    public ControlDailyGift[] dailyGifts = Array.Empty<ControlDailyGift>();
    public int pickedCard;
    public Node popup = null!;
    /// <summary>The card of today's finished daily challenge.</summary>
    public Node dailyResult = null!;
    /// <summary>Refreshed whenever the start menu is shown: coins and each mode's best.</summary>
    public Action RefreshFigures = null!;

    public override void Awake()
    {
        casualManager?.OnStart();
        if (Root.Start != null && Root.Start != this) Node.Destroy();
        else Root.Start = this;
        var c = Root.Casual;
        countDown = Engine.Clock.Now - c.GetTime();
        if (!GiftOpen) dailyGift?.Hide();
        else OpenGift();
        popup?.Hide();
    }

    /// <summary>A gift waits: a day has passed since the last claim and not all five are claimed.</summary>
    public bool GiftOpen => (Engine.Clock.Now - Root.Casual.GetTime()).Days > 0 && Root.Casual.GetGiftDays() <= 4;

    /// <summary>Shows the gift panel while a gift waits (closing it unclaimed keeps it waiting); otherwise says when the next one opens.</summary>
    public void OpenGift()
    {
        if (!GiftOpen)
        {
            int day = Root.Casual.GetGiftDays() + 1;
            Root.Say(day > 5 ? "All five daily gifts are claimed." : "The day " + day + " gift opens " + When(GiftNextOpen) + ".");
            return;
        }
        StartSequence(Anim());
        dailyGift?.Show();
        UpdateDailyInformation();
    }

    /// <summary>True while the daily panel waits for its claim.</summary>
    public bool DailyShown => dailyGift != null && dailyGift.ActiveSelf;

    public void UpdateDailyInformation()
    {
        int c = Root.Casual.GetGiftDays();
        for (int i = 0; i < dailyGifts.Length; i++)
        {
            dailyGifts[i]?.checkImage?.Node.SetActive(i < c);
            dailyGifts[i]?.today?.SetActive(i == c);
        }
    }

    public void Claim()
    {
        var c = Root.Casual;
        // A second Enter (or a panel left open past its claim) must not pay the next day now.
        if (!GiftOpen) { dailyGift?.Hide(); return; }
        var data = Root.Game.dailyGift;
        int d = c.GetGiftDays();
        var gave = new System.Text.StringBuilder();
        // The boosters, the claim time and the day count are one claim: a kill between them would
        // hand the boosters out and offer the same day again.
        using (Engine.Prefs.Batch())
        {
            if (data != null && d >= 0 && d < data.dailyGiftData.Count)
            {
                foreach (var g in data.dailyGiftData[d].items)
                {
                    c.AddItem(g.itemID, g.value);
                    if (!Boosters.Valid(g.itemID)) continue;
                    gave.Append(gave.Length == 0 ? "" : ", ").Append('+').Append(g.value).Append(' ').Append(T(Boosters.Name(g.itemID)));
                }
            }
            c.time = Engine.Clock.Now;
            c.SetTime();
            c.giftDays += 1;
            c.SetGiftDays();
        }
        // The Casual HUD shows stocks only when told; tell it, or it shows the old counts in play.
        Root.CasualHud?.UpdateItem();
        UpdateDailyInformation();
        dailyGift?.Hide();
        RefreshFigures?.Invoke();
        if (gave.Length > 0)
            Root.Say(d + 1 < 5 ? F("Day {0} gift: {1}\nThe next one opens {2}.", NumberText.Of(d + 1), gave.ToString(), When(GiftNextOpen))
                : F("Day {0} gift: {1}", NumberText.Of(d + 1), gave.ToString()));
    }

    public void CloseDaily() { dailyGift?.Hide(); RefreshFigures?.Invoke(); }

    // The gift and the cards keep a clock each: a card pick never moves the gift, a claim never the cards.

    /// <summary>When the next gift can be claimed: 24 h after the last claim.</summary>
    public DateTime GiftNextOpen => Root.Casual.GetTime().AddHours(24);

    /// <summary>When the next card pick is allowed: 24 h after the last pick.</summary>
    public DateTime NextOpen => Root.Casual.GetCardsTime().AddHours(24);

    public bool CardsOpen => Engine.Clock.Now >= NextOpen;

    /// <summary>"today at 14:05", "tomorrow at 09:30", or a date further away.</summary>
    public string When(DateTime t)
    {
        var now = Engine.Clock.Now;
        string clock = I18n.Dates.Time(t);
        if (t.Date == now.Date) return F("today at {0}", clock);
        if (t.Date == now.Date.AddDays(1)) return F("tomorrow at {0}", clock);
        return F("on {0} at {1}", I18n.Dates.Day(Engine.Text, t), clock);
    }

    /// <summary>The start menu's line about the daily gift and the lucky cards.</summary>
    public string TimingLine()
    {
        var c = Root.Casual;
        int day = c.GetGiftDays() + 1;
        string gift = day > 5 ? T("Daily gift: all five days claimed")
            : GiftOpen ? F("Daily gift: day {0} is waiting (I)", NumberText.Of(day))
            : F("Daily gift day {0}: {1}", NumberText.Of(day), When(GiftNextOpen));
        string cards = CardsOpen ? T("Lucky cards: ready (L)") : F("Lucky cards: {0}", When(NextOpen));
        return gift + "\n" + cards;
    }

    public IEnumerator Anim()
    {
        if (daily == null) yield break;
        var pop = PopIn.Run(daily);
        while (pop.MoveNext()) yield return pop.Current;
    }

    public void ShowSavedGame() => popup?.Show();
    public void ShowDailyResult() => dailyResult?.Show();
    public void HideSavedGame() => popup?.Hide();
}
