namespace Boxfall;

/// <summary>
/// Casual progress: besides board, score and best, the level, booster stocks, gift box and the
/// daily gift state. Started by the start screen through <see cref="OnStart"/>.
/// </summary>
public sealed class CasualGameManager : GameManager
{
    /// <summary>The level in play: the session's.</summary>
    public int level { get => Root.Session.Level; set => Root.Session.Level = value; }
    public DateTime time;
    /// <summary>Days of the daily gift claimed so far (stored under "Daily").</summary>
    public int giftDays;
    /// <summary>Key prefix, set by the scene.</summary>
    public string key = "Casual";
    public Location giftBox = Location.None;

    /// <summary>The daily gift's last claim (and nothing else).</summary>
    public const string timeKey = "Time";
    /// <summary>The lucky cards' last pick: a clock of their own, so a pick never moves the gift.</summary>
    public const string cardsTimeKey = "Cards Time ";
    public const string giftDaysKey = "Daily";
    public const string levelKey = "Level";
    public const string giftBoxKey = "Gift Box Key";
    /// <summary>1 while a broken gift box's chest waits to be opened: stored with the board that lost the box.</summary>
    public const string giftOwedKey = "Gift Box Owed";

    /// <summary>The daily gift clock of a fresh install, and of a stored time that is not a date.</summary>
    public static readonly DateTime FirstTime = new(2019, 1, 1, 0, 0, 0);

    bool _started;

    public void OnStart()
    {
        // A second call on the live record must not destroy it, nor reload over memory.
        if (_started && ReferenceEquals(Root.Casual, this)) return;
        if (!Register(Root.Casual, r => Root.Casual = r, 10, "CasualMap")) return;
        _started = true;
        FirstTimePlay(key);
    }

    public override void FirstTimePlay(string key)
    {
        _key = key;
        if (Prefs.HasKey(_key))
        {
            level = GetLevel();
            best = GetBest();
            map = GetMap();
            coin = GetCoin();
            score = GetScore();
            foreach (var b in Boosters.All) SetStock(b.Id, ReadStock(b.Id));
            giftBox = GetGiftBox();
            giftDays = GetGiftDays();
            time = GetTime();
        }
        else
        {
            // The marker and the first values go in together: a kill in between leaves neither.
            using var batch = Batch();
            time = FirstTime;
            Prefs.SetInt(_key, 0);
            best = 0;
            score = 0;
            foreach (var b in Boosters.All) SetStock(b.Id, 1);
            giftBox = new Location(-1, -1);
            map = EmptyMap(size);
            giftDays = 0;
            coin = StartingCoins();
            level = 1;
            SetTime();
            SetLevel();
            SetMap();
            SetBest();
            SetCoin();
            SetScore();
            foreach (var b in Boosters.All) SaveStock(b.Id);
            SetGiftBox();
            SetGiftDays();
        }
    }

    public void SetTime() => SetStamp(timeKey, time);

    public DateTime GetTime() => GetStamp(timeKey);

    /// <summary>Stores the time of a card pick.</summary>
    public void SetCardsTime(DateTime t) => SetStamp(cardsTimeKey, t);

    /// <summary>The last card pick; never picked (or not a date) reads as long ago.</summary>
    public DateTime GetCardsTime() => GetStamp(cardsTimeKey);

    void SetStamp(string prefix, DateTime t)
    {
        Prefs.SetInt(prefix + "year", t.Year);
        Prefs.SetInt(prefix + "month", t.Month);
        Prefs.SetInt(prefix + "day", t.Day);
        Prefs.SetInt(prefix + "hour", t.Hour);
        Prefs.SetInt(prefix + "minute", t.Minute);
        Prefs.SetInt(prefix + "second", t.Second);
    }

    DateTime GetStamp(string prefix)
    {
        int year = Prefs.GetInt(prefix + "year"), month = Prefs.GetInt(prefix + "month"), day = Prefs.GetInt(prefix + "day");
        int hour = Prefs.GetInt(prefix + "hour"), minute = Prefs.GetInt(prefix + "minute"), second = Prefs.GetInt(prefix + "second");
        if (year < 1 || year > 9999 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)
            || hour < 0 || hour > 23 || minute < 0 || minute > 59 || second < 0 || second > 59)
            return FirstTime;
        return Platform.SaneClock.Clamp(new DateTime(year, month, day, hour, minute, second));
    }

    public void SetGiftDays() => Prefs.SetInt(giftDaysKey, giftDays);
    public int GetGiftDays() => Prefs.GetInt(giftDaysKey);

    public void SetGiftOwed(bool owed) => Prefs.SetInt(giftOwedKey, owed ? 1 : 0);
    public bool GetGiftOwed() => Prefs.GetInt(giftOwedKey) == 1;

    public void SetGiftBox()
    {
        var g = giftBox ?? Location.None;
        Prefs.SetInt(giftBoxKey + " X", g.x);
        Prefs.SetInt(giftBoxKey + " Y", g.y);
    }

    /// <summary>A new location; a stored cell off the board reads as no gift box.</summary>
    public Location GetGiftBox()
    {
        int x = Prefs.GetInt(giftBoxKey + " X", -1), y = Prefs.GetInt(giftBoxKey + " Y", -1);
        int side = size > 0 ? size : 10;
        if (x < 0 || y < 0 || x >= side || y >= side) return new Location(-1, -1);
        return new Location(x, y);
    }

    /// <summary>The booster's stock in play (the session's).</summary>
    public int Stock(Item id) => Root.Session.Stock(id);

    /// <summary>Sets the stock in play, kept to what its badge shows; <see cref="SaveStock"/> stores it.</summary>
    public void SetStock(Item id, int value) => Root.Session.Stocks[(int)id] = Limits.Clamp(value, 0, Limits.MaxStock);

    public void SaveStock(Item id) => Prefs.SetInt(Boosters.Of(id).StockKey, Stock(id));

    /// <summary>The stored stock; a missing one reads as its first value, 1, a stored one is kept to what its badge shows.</summary>
    public int ReadStock(Item id) => Limits.Clamp(Prefs.GetInt(Boosters.Of(id).StockKey, 1), 0, Limits.MaxStock);

    /// <summary>Adds to the stock of a booster by its number and saves that one counter; other numbers add nothing.</summary>
    public void AddItem(int id, int amount)
    {
        if (!Boosters.Valid(id)) return;
        var item = (Item)id;
        SetStock(item, Limits.Add(Stock(item), amount, Limits.MaxStock));
        SaveStock(item);
    }

    public void SetLevel() => Prefs.SetInt(levelKey, level);

    /// <summary>Kept under the prefix ("CasualRevived"): a run's one revive survives a restart.</summary>
    public const string revivedKey = "Revived";
    public void SetRevived(bool on) => Prefs.SetInt(_key + revivedKey, on ? 1 : 0);
    public bool GetRevived() => Prefs.GetInt(_key + revivedKey) != 0;

    /// <summary>Levels count from 1; a missing or damaged value reads as level 1, a huge one as the last level shown.</summary>
    public int GetLevel()
    {
        return Limits.Clamp(Prefs.GetInt(levelKey), 1, Limits.MaxLevel);
    }
}
