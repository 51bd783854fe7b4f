using System.Globalization;

namespace Boxfall;

/// <summary>What the player did to the board at one step: a break, or one of the Casual boosters.</summary>
public enum ReplayAction
{
    /// <summary>The group on (X, Y) breaks.</summary>
    Break,
    /// <summary>The Break booster takes the one box on (X, Y).</summary>
    Lone,
    /// <summary>The Switch booster swaps (X, Y) and (X2, Y2).</summary>
    Switch,
    /// <summary>The Change booster gives (X, Y) the colour that makes its largest group.</summary>
    Change,
}

/// <summary>One step of a game, on cells named as the solver names them: x the column from the left, y the row from the bottom.</summary>
public readonly record struct ReplayMove(ReplayAction Action, int X, int Y, int X2 = 0, int Y2 = 0)
{
    public static ReplayMove At(int x, int y) => new(ReplayAction.Break, x, y);

    /// <summary>"x,y" for a break; a letter before the cell for a booster ("b3,2", "c0,4", "s1,1-2,1").</summary>
    public override string ToString() => Action switch
    {
        ReplayAction.Lone => string.Create(CultureInfo.InvariantCulture, $"b{X},{Y}"),
        ReplayAction.Change => string.Create(CultureInfo.InvariantCulture, $"c{X},{Y}"),
        ReplayAction.Switch => string.Create(CultureInfo.InvariantCulture, $"s{X},{Y}-{X2},{Y2}"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{X},{Y}"),
    };

    public static bool TryParse(string token, out ReplayMove move)
    {
        move = default;
        if (string.IsNullOrEmpty(token)) return false;
        var action = ReplayAction.Break;
        var body = token.AsSpan();
        switch (token[0])
        {
            case 'b': action = ReplayAction.Lone; body = body[1..]; break;
            case 'c': action = ReplayAction.Change; body = body[1..]; break;
            case 's': action = ReplayAction.Switch; body = body[1..]; break;
        }
        int x2 = 0, y2 = 0;
        if (action == ReplayAction.Switch)
        {
            int dash = body.IndexOf('-');
            if (dash < 0 || !Cell(body[(dash + 1)..], out x2, out y2)) return false;
            body = body[..dash];
        }
        if (!Cell(body, out int x, out int y)) return false;
        move = new ReplayMove(action, x, y, x2, y2);
        return true;
    }

    static bool Cell(ReadOnlySpan<char> s, out int x, out int y)
    {
        x = y = 0;
        int comma = s.IndexOf(',');
        return comma > 0
            && int.TryParse(s[..comma], NumberStyles.None, CultureInfo.InvariantCulture, out x)
            && int.TryParse(s[(comma + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out y)
            && x <= BoardText.MaxSide && y <= BoardText.MaxSide;
    }
}
