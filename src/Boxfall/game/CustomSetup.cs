using System.Globalization;

namespace Boxfall;

/// <summary>
/// What a Custom board is: its width and height, colour count, rules and board number (0 for a
/// board read from a file). Its text ("15x15 c5 standard #123") is what the store and the records
/// keep; the part before the number names the configuration that records are ranked within.
/// </summary>
public readonly record struct CustomSetup(int Width, int Height, int Colours, ScoreRules Rules, int Number)
{
    public const int MinSide = 5, MaxSide = 30, MinColours = 2, MaxColours = BoxColors.Max;

    public static readonly CustomSetup Default = new(15, 15, 5, ScoreRules.Standard, 0);

    /// <summary>Size, colours and rules: the configuration records and statistics are kept per.</summary>
    public string Configuration => string.Create(CultureInfo.InvariantCulture,
        $"{Width}x{Height} c{Colours} {(Rules == ScoreRules.Standard ? "standard" : "boxfall")}");

    /// <summary>The stored form: the configuration and the board number (or "file").</summary>
    public string Text => Configuration + (Number > 0 ? " #" + Number.ToString(CultureInfo.InvariantCulture) : " file");

    public override string ToString() => Text;

    public bool FromFile => Number == 0;

    public CustomSetup WithNumber(int number) => this with { Number = number };

    /// <summary>Why a size or colour count cannot be played, or null when it can.</summary>
    public static string? Check(int width, int height, int colours)
    {
        if (width < MinSide || width > MaxSide || height < MinSide || height > MaxSide)
            return $"A board is {MinSide} to {MaxSide} boxes wide and high, not {width} x {height}.";
        if (colours < MinColours || colours > MaxColours)
            return $"A board has {MinColours} to {MaxColours} colours, not {colours}.";
        return null;
    }

    public bool Valid => Check(Width, Height, Colours) == null && Number >= 0;

    /// <summary>Reads <see cref="Text"/> back (the number part may be left out); false for anything else.</summary>
    public static bool TryParse(string? text, out CustomSetup setup)
    {
        setup = Default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is < 3 or > 4) return false;
        if (!TryParseSize(parts[0], out int w, out int h)) return false;
        if (parts[1].Length < 2 || parts[1][0] != 'c' || !int.TryParse(parts[1].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int k)) return false;
        if (!Scoring.TryParse(parts[2], out var rules)) return false;
        int number = 0;
        if (parts.Length == 4 && parts[3] != "file")
        {
            if (parts[3].Length < 2 || parts[3][0] != '#' || !int.TryParse(parts[3].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out number) || number < 1) return false;
        }
        var s = new CustomSetup(w, h, k, rules, number);
        if (!s.Valid) return false;
        setup = s;
        return true;
    }

    /// <summary>"WxH" (or "W×H"), digits only.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrEmpty(text)) return false;
        int at = text.IndexOfAny(new[] { 'x', 'X', '×' });
        if (at <= 0 || at == text.Length - 1) return false;
        return int.TryParse(text.AsSpan(0, at), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height);
    }

    /// <summary>A board number as typed: 1 to 2,147,483,647, digits only (spaces around are fine).</summary>
    public static bool TryParseNumber(string? text, out int number)
    {
        number = 0;
        if (text == null) return false;
        return int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out number) && number >= 1;
    }

    /// <summary>Numbered board <see cref="Number"/> as rows of the game's grid, [row, column], row 0 at the bottom.</summary>
    public BoxColor[,] Deal()
    {
        if (Number < 1) throw new InvalidOperationException("A board read from a file has no number to deal.");
        return ToCells(BoardNumbers.Deal(Number, Width, Height, Colours));
    }

    /// <summary>A board of the text format in the game's grid.</summary>
    public static BoxColor[,] ToCells(BoardGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var cells = new BoxColor[grid.Height, grid.Width];
        for (int row = 0; row < grid.Height; row++)
            for (int col = 0; col < grid.Width; col++)
            {
                int c = grid[col, row];
                cells[row, col] = c < 0 ? BoxColor.Space : BoxColors.FromIndex(c);
            }
        return cells;
    }
}
