using Boxfall.Platform;

namespace Boxfall;

public sealed partial class ControlGame
{
    /// <summary>Places worth a word at game over: the records screen keeps the ten best.</summary>
    public const int KeptPlaces = 10;
    /// <summary>Keys of the figures the statistics add to the records table's own.</summary>
    public const string BoxesBrokenKey = "BoxesBroken", LargestGroupKey = "LargestGroup";

    /// <summary>Place of the game that just ended among all games of its mode (1 = best), 0 when none was kept.</summary>
    public int lastPlace;

    /// <summary>The mode name a game is kept under in the records.</summary>
    public string RecordMode => daily ? DailyChallenge.Mode : gameMode.ToString();

    /// <summary>
    /// Keeps a game that ended, or was given up on a live board, in the records. A game without a
    /// point is no game worth a line.
    /// </summary>
    void RecordGame(int runScore)
    {
        lastPlace = 0;
        LastReplay = null;
        if (runScore <= 0) return;
        int? level = gameMode == GameMode.Casual && !daily ? Root.Casual?.level : null;
        // The moves go with the record only when they replay to its board and its score.
        var replay = ReplayOf(daily ? Root.Daily : RecordOf(gameMode), runScore);
        var entry = new GameRecord(RecordMode, runScore, level, GameRecord.Stamp(Engine.Clock.Now))
        {
            // A Custom game is ranked among the games of its size, colours and rules, and keeps its board number.
            Setup = gameMode == GameMode.Custom && !daily ? Session.Custom.Text : null,
            Replay = replay?.Format(),
        };
        LastReplay = replay;
        Engine.Records.Add(entry);
        lastPlace = Engine.Records.Place(entry);
    }

    /// <summary>A run given up for a new one counts, unless its game is already over (its board marked).</summary>
    void RecordGivenUp(GameManager? rec, int runScore)
    {
        if (rec?.map == null || rec.map.Count == 0 || rec.map[0].Count == 0 || rec.map[0][0] == BoxColor.Space) return;
        RecordGame(runScore);
    }

    /// <summary>Counts a break for the statistics: boxes broken in all, and the largest group ever.</summary>
    void CountBreak(int boxes)
    {
        var prefs = Engine.Prefs;
        prefs.SetInt(BoxesBrokenKey, CoinMath.Add(prefs.GetInt(BoxesBrokenKey), boxes));
        if (boxes > prefs.GetInt(LargestGroupKey)) prefs.SetInt(LargestGroupKey, boxes);
    }

    /// <summary>"3rd best" and the like for the game-over panel; empty outside the kept places.</summary>
    public static string PlaceText(int place) => PlaceText(I18n.Catalog.English, place);

    public static string PlaceText(I18n.Catalog text, int place)
    {
        ArgumentNullException.ThrowIfNull(text);
        return place switch
        {
            1 => text.T("Your best game!"),
            > 1 and <= KeptPlaces => text.F("{0} best", Ordinal(text, place)),
            _ => "",
        };
    }

    /// <summary>
    /// "3rd" in English; other languages write theirs by pattern ("3.", "3e", "第3"), with the first
    /// apart ("1er") and, where a language follows English's four endings, one pattern for each
    /// ("1:a", "2:a", "3:e" in Swedish). A pattern a language does not give falls back to its "{0}th".
    /// </summary>
    public static string Ordinal(I18n.Catalog text, int n)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.IsEnglish) return Ordinal(n);
        static string Key(string pattern) => "ordinal\u0004" + pattern;
        if (n == 1 && text.HasTranslation(Key("1st"))) return text.TC("ordinal", "1st");
        string pattern = OrdinalEnding(n) switch
        {
            "st" when text.HasTranslation(Key("{0}st")) => text.TC("ordinal", "{0}st"),
            "nd" when text.HasTranslation(Key("{0}nd")) => text.TC("ordinal", "{0}nd"),
            "rd" when text.HasTranslation(Key("{0}rd")) => text.TC("ordinal", "{0}rd"),
            _ => text.TC("ordinal", "{0}th"),
        };
        return pattern.Replace("{0}", NumberText.Of(n), StringComparison.Ordinal);
    }

    static string OrdinalEnding(int n)
    {
        int t = n % 100;
        return t is >= 11 and <= 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
    }

    public static string Ordinal(int n) => NumberText.Of(n) + OrdinalEnding(n);
}
