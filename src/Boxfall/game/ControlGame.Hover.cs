using System.Numerics;

namespace Boxfall;

public sealed partial class ControlGame
{
    /// <summary>
    /// True while a tap on the board would do nothing or something other than a break: a break or a
    /// wobble runs, the game is paused (pause, gift popup), a booster is armed, or play is not shown.
    /// Panels over the board are the caller's test (a UI hit at the cell).
    /// </summary>
    public bool TapsBlocked =>
        // Only a board at rest shows what a tap would break: not during its drop-in or banner.
        !Flow.Takes(GameInput.Hover) || BoxMatrix == null || size == 0
        || (ingameMenu != null && !ingameMenu.ActiveInHierarchy);

    /// <summary>
    /// The group a tap on cell [x, y] would break, in removal order, and its points (5 n²); a lone
    /// box, a stone, an empty cell or a cell off the board give an empty list and 0. Uses the tap's
    /// own search, so the hover always shows what the tap does.
    /// </summary>
    public int GroupAt(int x, int y, List<Location> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (BoxMatrix == null || x < 0 || y < 0 || x >= rows || y >= cols) return 0;
        var c = BoxMatrix[x, y];
        if (c == BoxColor.Stone || c == BoxColor.Space) return 0;
        var field = BreakField;
        BreakField = into;
        try
        {
            into.Add(Location.At(x, y));
            FindBox(BoxMatrix);
        }
        finally { BreakField = field; }
        if (into.Count < 2) { into.Clear(); return 0; }
        return gameMode == GameMode.Custom ? BoardModel.GroupPoints(Session.Custom.Rules, into.Count) : GroupPoints(into.Count);
    }

    /// <summary>What a group of n earns: 5, 15, 25, ... per box, so 5 n².</summary>
    public static int GroupPoints(int n) => BoardModel.GroupPoints(n);

    /// <summary>The cell under a world point, or false when the point is off the board.</summary>
    public bool CellAt(Vector3 world, out int x, out int y)
    {
        x = y = -1;
        if (size == 0) return false;
        var origin = CellPosition(0, 0);
        float pitch = Pitch;
        int col = (int)MathF.Round((world.X - origin.X) / pitch);
        int row = (int)MathF.Round((world.Y - origin.Y) / pitch);
        if (row < 0 || col < 0 || row >= rows || col >= cols) return false;
        x = row; y = col;
        return true;
    }
}
