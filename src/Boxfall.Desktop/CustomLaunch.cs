using Boxfall.Scene;

namespace Boxfall.Desktop;

/// <summary>The Custom game the command line asks for, read and checked before any window opens.</summary>
public static class CustomLaunch
{
    /// <summary>
    /// The setup (and the board, for --board) of the game to start; null with no Custom game asked
    /// for. A file that cannot be read or is no board fills <paramref name="error"/> with the line and column.
    /// </summary>
    public static CustomSetup? Prepare(Options o, out BoxColor[,]? board, out string? error)
    {
        ArgumentNullException.ThrowIfNull(o);
        board = null;
        error = null;
        if (o.Custom)
        {
            error = CustomSetup.Check(o.BoardWidth, o.BoardHeight, o.Colours);
            return error != null ? null : new CustomSetup(o.BoardWidth, o.BoardHeight, o.Colours, o.Rules, o.Number ?? 0);
        }
        if (o.BoardFile == null) return null;
        string text;
        try { text = File.ReadAllText(o.BoardFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{o.BoardFile}: cannot be read ({e.Message})";
            return null;
        }
        BoardGrid grid;
        try { grid = BoardText.Parse(text)[0]; }
        catch (BoardFormatException e)
        {
            error = $"{o.BoardFile}: line {e.Line}, column {e.Column}: {e.Reason}";
            return null;
        }
        int colours = 0;
        for (int x = 0; x < grid.Width; x++)
            for (int y = 0; y < grid.Height; y++) colours = Math.Max(colours, grid[x, y] + 1);
        colours = Math.Max(colours, CustomSetup.MinColours);
        var problem = CustomSetup.Check(grid.Width, grid.Height, colours);
        if (problem != null)
        {
            error = $"{o.BoardFile}: {problem}";
            return null;
        }
        board = CustomSetup.ToCells(grid);
        return new CustomSetup(grid.Width, grid.Height, colours, o.Rules, 0);
    }

    /// <summary>Hands the prepared game to the scene.</summary>
    public static void Into(GameSetup setup, CustomSetup? custom, BoxColor[,]? board)
    {
        ArgumentNullException.ThrowIfNull(setup);
        setup.CustomStart = custom;
        setup.CustomBoard = board;
    }
}
