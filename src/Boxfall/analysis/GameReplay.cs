using System.Globalization;
using System.Text;

namespace Boxfall;

/// <summary>
/// Enough of a finished (or running) game to play it again: the board it started on, the rules,
/// the points it had before that board, for the daily challenge its day (whose refills are
/// known), and the player's moves. Stored as text in the record's Replay:
/// <code>
/// replay 1
/// rules boxfall
/// score 1200
/// day 2026-12-26        (the daily challenge only)
/// board
/// 0 3 1 ...             (the board text format, top row first)
/// moves 3,4 5,6 b2,0 s1,1-2,1 c4,4
/// </code>
/// Cells are named as the solver prints them: x the column from the left, y the row from the bottom.
/// </summary>
public sealed class GameReplay
{
    public const int Version = 1;
    /// <summary>More moves than any board of the largest size can take: a longer text is not ours.</summary>
    public const int MaxMoves = 1_000_000;

    public required BoardGrid Start { get; init; }
    public ScoreRules Rules { get; init; } = ScoreRules.Boxfall;
    /// <summary>Points the game had when this board began (a Casual run carries them from level to level).</summary>
    public int StartScore { get; init; }
    /// <summary>The daily challenge's day: Classic settling, and that day's refills after every break.</summary>
    public DateTime? Day { get; init; }
    public List<ReplayMove> Moves { get; init; } = new();

    public bool Refills => Day != null;

    public GameReplay Copy() => new() { Start = Start.Clone(), Rules = Rules, StartScore = StartScore, Day = Day, Moves = new List<ReplayMove>(Moves) };

    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"replay {Version}\n");
        sb.Append("rules ").Append(Rules == ScoreRules.Standard ? "standard" : "boxfall").Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"score {StartScore}\n");
        if (Day is DateTime d) sb.Append("day ").Append(DailyChallenge.DayText(d)).Append('\n');
        sb.Append("board\n");
        sb.Append(BoardText.Format(Start));
        sb.Append("moves");
        foreach (var m in Moves) sb.Append(' ').Append(m.ToString());
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads what <see cref="Format"/> wrote; false for anything else (a damaged store is no crash).</summary>
    public static bool TryParse(string? text, out GameReplay replay)
    {
        replay = null!;
        if (string.IsNullOrEmpty(text) || text.Length > 16 << 20) return false;
        var lines = text.Split('\n');
        var rules = ScoreRules.Boxfall;
        int score = 0;
        DateTime? day = null;
        var rows = new StringBuilder();
        List<ReplayMove>? moves = null;
        bool version = false, inBoard = false;
        foreach (var raw in lines)
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            if (inBoard && line != "moves" && !line.StartsWith("moves ", StringComparison.Ordinal))
            {
                rows.Append(line).Append('\n');
                continue;
            }
            int space = line.IndexOf(' ');
            string key = space < 0 ? line : line[..space], value = space < 0 ? "" : line[(space + 1)..];
            switch (key)
            {
                case "replay":
                    version = value == "1";
                    break;
                case "rules":
                    if (!Scoring.TryParse(value, out rules)) return false;
                    break;
                case "score":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out score) || score < 0) return false;
                    break;
                case "day":
                    if (!DateTime.TryParseExact(value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return false;
                    day = d;
                    break;
                case "board":
                    inBoard = true;
                    break;
                case "moves":
                    inBoard = false;
                    moves = new List<ReplayMove>();
                    foreach (var token in value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (moves.Count >= MaxMoves || !ReplayMove.TryParse(token, out var m)) return false;
                        moves.Add(m);
                    }
                    break;
                default:
                    return false;
            }
        }
        if (!version || moves == null || rows.Length == 0) return false;
        List<BoardGrid> boards;
        try { boards = BoardText.Parse(rows.ToString()); }
        catch (BoardFormatException) { return false; }
        if (boards.Count != 1) return false;
        replay = new GameReplay { Start = boards[0], Rules = rules, StartScore = score, Day = day, Moves = moves };
        return true;
    }

    /// <summary>The board as the game holds it ([row, column], row 0 at the bottom) in the solver's grid.</summary>
    public static BoardGrid GridOf(BoxColor[,] cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        int rows = cells.GetLength(0), cols = cells.GetLength(1);
        var g = new BoardGrid(cols, rows);
        for (int x = 0; x < rows; x++)
            for (int y = 0; y < cols; y++) g[y, x] = BoxColors.ToIndex(cells[x, y]);
        return g;
    }
}
