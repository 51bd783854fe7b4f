namespace Boxfall;

public sealed partial class ControlGame
{
    /// <summary>
    /// Grows BreakField to the whole same-coloured group of its start cells, breadth first,
    /// neighbours in the order above, below, left, right. That order is the order of removal.
    /// </summary>
    public void FindBox(BoxColor[,] matrix) => BoardModel.FindGroup(matrix, BreakField);

    /// <summary>
    /// A tap on a box: BreakField becomes its group. True when the group can break (two or more);
    /// a stone, an empty cell or a cell off the board gives an empty field.
    /// </summary>
    public bool SelectGroup(Location cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        BreakField.Clear();
        if (!InGrid(cell) || BoxMatrix[cell.x, cell.y] == BoxColor.Stone) return false;
        BreakField.Add(cell);
        FindBox(BoxMatrix);
        return BreakField.Count >= 2;
    }
}
