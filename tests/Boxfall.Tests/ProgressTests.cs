using Boxfall.Platform;
using Xunit;
using static Boxfall.BoxColor;

namespace Boxfall.Tests;

public class JsonTests
{
    [Fact]
    public void BoardOfSideThreeIsWrittenExactly()
    {
        var rows = new List<List<BoxColor>> { new() { Blue, Red, Space }, new() { Space, Space, Space }, new() { Space, Space, Space } };
        var texts = rows.Select(JsonHelper.ToJson).ToList();

        Assert.Equal("{\"Items\":[0,3,6]}", texts[0]);
        Assert.Equal("{\"Items\":[\"{\\\"Items\\\":[0,3,6]}\",\"{\\\"Items\\\":[6,6,6]}\",\"{\\\"Items\\\":[6,6,6]}\"]}", JsonHelper.ToJson(texts));
    }

    [Fact]
    public void StoneListWithAnEmptyColumnIsWrittenExactly()
    {
        var texts = new List<string> { JsonHelper.ToJson(new List<int> { 3, 1 }), JsonHelper.ToJson(new List<int>()) };

        Assert.Equal("{\"Items\":[\"{\\\"Items\\\":[3,1]}\",\"{\\\"Items\\\":[]}\"]}", JsonHelper.ToJson(texts));
        Assert.Equal("{\"Items\":[]}", JsonHelper.ToJson(new List<string>()));
    }

    [Fact]
    public void FirstStartCasualBoardIsTenEscapedRowsOfSpace()
    {
        var prefs = new MemoryPrefs();
        _ = new Launch(prefs);

        const string row = "\"{\\\"Items\\\":[6,6,6,6,6,6,6,6,6,6]}\"";
        Assert.Equal("{\"Items\":[" + string.Join(",", Enumerable.Repeat(row, 10)) + "]}", prefs.GetString("CasualCasualMap"));
        Assert.Equal("{\"Items\":[]}", prefs.GetString("List Stone"));
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6 })]
    [InlineData(new[] { 6 })]
    [InlineData(new int[0])]
    public void BoxColorsRoundTrip(int[] values)
    {
        var list = values.Select(v => (BoxColor)v).ToList();
        Assert.Equal(list, JsonHelper.FromJson<BoxColor>(JsonHelper.ToJson(list)));
    }

    [Theory]
    [InlineData(new[] { -2147483648, -1, 0, 7, 2147483647 }, "{\"Items\":[-2147483648,-1,0,7,2147483647]}")]
    [InlineData(new[] { 10 }, "{\"Items\":[10]}")]
    public void IntegersAreWrittenInPlainDecimalAndRoundTrip(int[] values, string expected)
    {
        var text = JsonHelper.ToJson(values.ToList());
        Assert.Equal(expected, text);
        Assert.Equal(values, JsonHelper.FromJson<int>(text));
    }

    [Theory]
    [InlineData("plain", "{\"Items\":[\"plain\"]}")]
    [InlineData("a\"b", "{\"Items\":[\"a\\\"b\"]}")]
    [InlineData("back\\slash", "{\"Items\":[\"back\\\\slash\"]}")]
    [InlineData("<&'+>é", "{\"Items\":[\"<&'+>é\"]}")]
    [InlineData("", "{\"Items\":[\"\"]}")]
    public void TextsUseBackslashEscapesAndRoundTrip(string value, string expected)
    {
        var text = JsonHelper.ToJson(new List<string> { value });
        Assert.Equal(expected, text);
        Assert.Equal(new[] { value }, JsonHelper.FromJson<string>(text));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Items\":null}")]
    [InlineData("{\"Items\":[1,]}")]
    [InlineData("{\"Items\":[1,\"2\"]}")]
    [InlineData("{\"Items\":[1.5]}")]
    [InlineData("{\"Items\":[99999999999]}")]
    [InlineData("{\"Items\":[1]} trailing")]
    public void MalformedTextReadsAsAnEmptyList(string? text)
    {
        Assert.Empty(JsonHelper.FromJson<int>(text));
        Assert.False(JsonHelper.TryFromJson<int>(text, out _));
    }
}

public class ProgressTests
{
    static readonly string[] FirstLaunchKeys =
    {
        "Casual", "CasualScore", "CasualBest", "CasualCasualMap",
        "Classic", "ClassicScore", "ClassicBest", "ClassicClassicMap",
        "Survival", "SurvivalScore", "SurvivalBest", "SurvivalSurvivalMap",
        "Coin", "Level", "Item 1", "Item 2", "Item 3", "Item 4", "Gift Box Key X", "Gift Box Key Y", "Daily",
        "Timeyear", "Timemonth", "Timeday", "Timehour", "Timeminute", "Timesecond", "List Stone",
    };

    static string EmptyBoardText(int size) => JsonHelper.ToJson(Enumerable.Repeat(JsonHelper.ToJson(Enumerable.Repeat(Space, size).ToList()), size).ToList());

    [Fact]
    public void FirstLaunchStoresExactlyTheFirstValues()
    {
        using var dir = new TempDir();
        using (var prefs = SqlitePrefs.Open(dir.Path, out _))
            _ = new Launch(prefs);

        var rows = dir.Rows();
        Assert.Equal(FirstLaunchKeys.OrderBy(k => k, StringComparer.Ordinal), rows.Keys.OrderBy(k => k, StringComparer.Ordinal));
        var ints = new Dictionary<string, long>
        {
            ["Casual"] = 0, ["CasualScore"] = 0, ["CasualBest"] = 0, ["Classic"] = 0, ["ClassicScore"] = 0, ["ClassicBest"] = 0,
            ["Survival"] = 0, ["SurvivalScore"] = 0, ["SurvivalBest"] = 0, ["Coin"] = 0, ["Level"] = 1,
            ["Item 1"] = 1, ["Item 2"] = 1, ["Item 3"] = 1, ["Item 4"] = 1, ["Gift Box Key X"] = -1, ["Gift Box Key Y"] = -1, ["Daily"] = 0,
            ["Timeyear"] = 2019, ["Timemonth"] = 1, ["Timeday"] = 1, ["Timehour"] = 0, ["Timeminute"] = 0, ["Timesecond"] = 0,
        };
        foreach (var (key, value) in ints) Assert.Equal(("integer", (object)value), rows[key]);
        Assert.Equal(("text", (object)EmptyBoardText(10)), rows["CasualCasualMap"]);
        Assert.Equal(("text", (object)EmptyBoardText(12)), rows["ClassicClassicMap"]);
        Assert.Equal(("text", (object)EmptyBoardText(12)), rows["SurvivalSurvivalMap"]);
        Assert.Equal(("text", (object)"{\"Items\":[]}"), rows["List Stone"]);
    }

    [Fact]
    public void FirstCasualStartWritesInItsOwnOrder()
    {
        var order = new List<string>();
        var prefs = new RecordingPrefs(order);
        var e = new Engine { Prefs = prefs };
        var casual = e.CreateWorldNode("casual").Add<CasualGameManager>(new GameRoot(e));
        e.FlushAwake();
        casual.OnStart();

        Assert.Equal(new[]
        {
            "Casual", "Timeyear", "Timemonth", "Timeday", "Timehour", "Timeminute", "Timesecond", "Level", "CasualCasualMap",
            "CasualBest", "Coin", "CasualScore", "Item 1", "Item 2", "Item 3", "Item 4", "Gift Box Key X", "Gift Box Key Y", "Daily",
        }, order);
    }

    [Fact]
    public void SecondLaunchWritesNothingAndReadsEverythingBack()
    {
        using var dir = new TempDir();
        var board = GameManager.EmptyMap(10);
        // Boxes as play leaves them: on the floor, columns closed up to the left.
        board[0][0] = Red; board[1][0] = Purple; board[0][1] = Blue;
        var classicBoard = GameManager.EmptyMap(12);
        classicBoard[3][5] = Yellow;
        var stones = new List<List<int>> { new() { 3, 1 }, new() };
        var claimed = new DateTime(2026, 2, 28, 23, 59, 58);
        using (var prefs = SqlitePrefs.Open(dir.Path, out _))
        {
            var first = new Launch(prefs);
            var c = first.Casual;
            c.map = board; c.SetMap();
            c.score = 1250; c.SetScore(); c.best = 4000; c.SetBest();
            c.level = 7; c.SetLevel();
            c.SetStock(Item.Switch, 0); c.SetStock(Item.Change1, 2); c.SetStock(Item.Break, 3); c.SetStock(Item.Undo, 40);
            c.SaveStock(Item.Switch); c.SaveStock(Item.Change1); c.SaveStock(Item.Break); c.SaveStock(Item.Undo);
            c.giftBox = new Location(4, 2); c.SetGiftBox();
            c.giftDays = 5; c.SetGiftDays(); c.time = claimed; c.SetTime();
            first.Classic.map = classicBoard; first.Classic.SetMap();
            first.Classic.best = 900; first.Classic.SetBest();
            first.Survival.ListStone = stones; first.Survival.SetListStone();
            first.Survival.score = 35; first.Survival.SetScore();
            first.Root.Wallet.Coins = 321; first.Root.Wallet.Save();
            first.Root.Wallet.Login();
        }

        using var again = SqlitePrefs.Open(dir.Path, out _);
        var second = new Launch(again);

        Assert.Equal(0, again.Writes);
        var cas = second.Casual;
        Assert.Equal(board, cas.map);
        Assert.Equal((1250, 4000, 7), (cas.score, cas.best, cas.level));
        Assert.Equal((0, 2, 3, 40), (cas.Stock(Item.Switch), cas.Stock(Item.Change1), cas.Stock(Item.Break), cas.Stock(Item.Undo)));
        Assert.Equal(new Location(4, 2), cas.giftBox);
        Assert.Equal((5, claimed), (cas.giftDays, cas.time));
        Assert.Equal(classicBoard, second.Classic.map);
        Assert.Equal(900, second.Classic.best);
        Assert.Equal(stones, second.Survival.ListStone);
        Assert.Equal(35, second.Survival.score);
        Assert.Equal(321, second.Root.Wallet.Coins);
        Assert.Equal(1, second.Root.Wallet.LoggedIn);
    }

    [Fact]
    public void GetMapReturnsASeparateBoardEachTime()
    {
        var launch = new Launch(new MemoryPrefs());
        var classic = launch.Classic;

        var read = classic.GetMap();
        read[0][0] = Red;
        read.RemoveAt(1);

        Assert.Equal(Space, classic.map[0][0]);
        Assert.Equal(12, classic.map.Count);
        Assert.NotSame(classic.GetMap(), classic.GetMap());
        Assert.Equal(GameManager.EmptyMap(12), classic.GetMap());
    }

    static string Board(int size, Func<int, int, int> cell)
        => JsonHelper.ToJson(Enumerable.Range(0, size).Select(x => JsonHelper.ToJson(Enumerable.Range(0, size).Select(y => cell(x, y)).ToList())).ToList());

    public static TheoryData<string, string?> BadBoards() => new()
    {
        { "missing", null },
        { "empty text", "" },
        { "not json", "garbage" },
        { "no rows", "{\"Items\":[]}" },
        { "rows are numbers", "{\"Items\":[1,2,3]}" },
        { "row not json", "{\"Items\":[\"x\",\"y\"]}" },
        { "eleven rows", Board(11, (x, y) => 0) },
        { "thirteen rows", Board(13, (x, y) => 0) },
        { "short row", JsonHelper.ToJson(Enumerable.Range(0, 12).Select(x => JsonHelper.ToJson(Enumerable.Repeat(0, x == 5 ? 11 : 12).ToList())).ToList()) },
        { "value 7", Board(12, (x, y) => x == 11 && y == 11 ? 7 : 1) },
        { "value -1", Board(12, (x, y) => x == 2 && y == 3 ? -1 : 1) },
        { "colour names", JsonHelper.ToJson(Enumerable.Repeat(JsonHelper.ToJson(Enumerable.Repeat("Red", 12).ToList()), 12).ToList()) },
    };

    [Theory]
    [MemberData(nameof(BadBoards))]
    public void UnusableBoardTextReadsAsNoBoard(string what, string? text)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("Classic", 0);
        if (text != null) prefs.SetString("ClassicClassicMap", text);

        var classic = new Launch(prefs).Classic;

        Assert.True(classic.map.Count == 12 && classic.map.All(r => r.Count == 12 && r.All(c => c == Space)), what);
        Assert.Equal(Space, classic.GetMap()[0][0]);
    }

    [Fact]
    public void BoardOfTheOtherSizeIsNoBoard()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("Casual", 0);
        prefs.SetString("CasualCasualMap", Board(12, (x, y) => 2));
        prefs.SetInt("Classic", 0);
        // A Classic board keeps an empty column where one was cleared.
        prefs.SetString("ClassicClassicMap", Board(12, (x, y) => y == 6 ? 6 : (x + y) % 5));

        var launch = new Launch(prefs);

        Assert.Equal(GameManager.EmptyMap(10), launch.Casual.map);
        Assert.Equal(BoxColor.Green, launch.Classic.map[0][1]);
        Assert.Equal(BoxColor.Space, launch.Classic.map[0][6]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("nonsense")]
    [InlineData("{\"Items\":[3,1]}")]
    [InlineData("{\"Items\":[\"{\\\"Items\\\":[3,1]}\",\"broken\"]}")]
    [InlineData("{\"Items\":[\"{\\\"Items\\\":[\\\"a\\\"]}\"]}")]
    public void UnusableStoneTextReadsAsNoStones(string text)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("Survival", 0);
        prefs.SetString("List Stone", text);

        var survival = new Launch(prefs).Survival;

        Assert.Empty(survival.ListStone);
        Assert.Empty(survival.GetListStone());
    }

    [Theory]
    [InlineData(0, 1, 1, 0, 0, 0)]
    [InlineData(2025, 13, 1, 0, 0, 0)]
    [InlineData(2025, 2, 29, 0, 0, 0)]
    [InlineData(2025, 4, 31, 0, 0, 0)]
    [InlineData(2025, 1, 1, 24, 0, 0)]
    [InlineData(2025, 1, 1, 0, 60, 0)]
    [InlineData(2025, 1, 1, 0, 0, -1)]
    [InlineData(10000, 1, 1, 0, 0, 0)]
    public void TimeThatIsNotADateReadsAsTheFirstDay(int year, int month, int day, int hour, int minute, int second)
    {
        var prefs = new MemoryPrefs();
        _ = new Launch(prefs);
        prefs.SetInt("Timeyear", year); prefs.SetInt("Timemonth", month); prefs.SetInt("Timeday", day);
        prefs.SetInt("Timehour", hour); prefs.SetInt("Timeminute", minute); prefs.SetInt("Timesecond", second);

        var casual = new Launch(prefs).Casual;

        Assert.Equal(new DateTime(2019, 1, 1, 0, 0, 0), casual.time);
    }

    [Theory]
    [InlineData(10, 0)]
    [InlineData(0, 10)]
    [InlineData(-1, 4)]
    [InlineData(-5, -5)]
    public void GiftBoxOffTheBoardReadsAsNone(int x, int y)
    {
        var prefs = new MemoryPrefs();
        _ = new Launch(prefs);
        prefs.SetInt("Gift Box Key X", x);
        prefs.SetInt("Gift Box Key Y", y);

        Assert.Equal(new Location(-1, -1), new Launch(prefs).Casual.giftBox);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void LevelBelowOneReadsAsOne(int stored)
    {
        var prefs = new MemoryPrefs();
        _ = new Launch(prefs);
        prefs.SetInt("Level", stored);

        Assert.Equal(1, new Launch(prefs).Casual.level);
    }

    [Fact]
    public void SecondCopyOfARecordRemovesItselfOnly()
    {
        var launch = new Launch(new MemoryPrefs());
        var node = launch.Engine.CreateWorldNode("copy");
        node.Add<ClassicGameManager>(launch.Root);
        node.Add<SurvivalGameManager>(launch.Root);
        launch.Engine.FlushAwake();
        var casualCopy = launch.Engine.CreateWorldNode("casual copy").Add<CasualGameManager>(launch.Root);
        launch.Engine.FlushAwake();
        casualCopy.OnStart();

        Assert.True(node.Destroyed);
        Assert.True(casualCopy.Node.Destroyed);
        Assert.Same(launch.Classic, launch.Root.Classic);
        Assert.Same(launch.Survival, launch.Root.Survival);
        Assert.Same(launch.Casual, launch.Root.Casual);
        Assert.False(launch.Classic.Node.Destroyed);
    }

    [Fact]
    public void CasualStartedAgainKeepsItsRecord()
    {
        var launch = new Launch(new MemoryPrefs());
        launch.Casual.OnStart();

        Assert.False(launch.Casual.Node.Destroyed);
        Assert.Same(launch.Casual, launch.Root.Casual);
    }

    [Fact]
    public void ModeNewToTheStoreKeepsEarnedCoins()
    {
        var prefs = new MemoryPrefs();
        _ = new Launch(prefs);
        prefs.SetInt("Coin", 500);
        prefs.Values.Remove("Survival");

        var again = new Launch(prefs);

        Assert.Equal(500, prefs.GetInt("Coin"));
        Assert.Equal(500, again.Root.Wallet.Coins);
        Assert.True(prefs.HasKey("Survival"));
    }

    sealed class RecordingPrefs : IPrefs
    {
        readonly MemoryPrefs _inner = new();
        readonly List<string> _order;
        public RecordingPrefs(List<string> order) { _order = order; }
        public bool HasKey(string key) => _inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) { _order.Add(key); _inner.SetInt(key, value); }
        public void SetString(string key, string value) { _order.Add(key); _inner.SetString(key, value); }
    }
}
