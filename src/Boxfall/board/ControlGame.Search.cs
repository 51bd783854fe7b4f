namespace Boxfall;

public sealed partial class ControlGame
{
    readonly List<Location> _snapshot = new();

    /// <summary>
    /// Grows BreakField to the whole same-coloured group of its start cells, breadth first,
    /// neighbours in the order above, below, left, right. That order is the order of removal.
    /// </summary>
    public void FindBox(BoxColor[,] matrix)
    {
        var snapshot = _snapshot;
        snapshot.Clear();
        if (CheckList(snapshot, BreakField)) return;
        int rows = matrix.GetLength(0), cols = matrix.GetLength(1);
        while (true)
        {
            snapshot.Clear();
            snapshot.AddRange(BreakField);
            int n = BreakField.Count;
            for (int i = 0; i < n; i++)
            {
                var l = BreakField[i];
                int x = l.x, y = l.y;
                var c = matrix[x, y];
                if (x + 1 != rows) TryAdd(matrix, x + 1, y, c);
                if (x != 0) TryAdd(matrix, x - 1, y, c);
                if (y != 0) TryAdd(matrix, x, y - 1, c);
                if (y + 1 != cols) TryAdd(matrix, x, y + 1, c);
            }
            if (CheckList(snapshot, BreakField)) return;
        }
    }

    void TryAdd(BoxColor[,] matrix, int x, int y, BoxColor c)
    {
        if (matrix[x, y] != c) return;
        if (!InField(x, y)) return;
        BreakField.Add(new Location(x, y));
    }

    bool InField(int x, int y)
    {
        var f = BreakField;
        for (int i = 0; i < f.Count; i++) if (f[i].x == x && f[i].y == y) return false;
        return true;
    }

    /// <summary>True when no entry of BreakField equals the location.</summary>
    public bool CheckLocation(Location l)
    {
        foreach (var b in BreakField) if (b == l) return false;
        return true;
    }

    /// <summary>True when both lists hold equal entries at every index.</summary>
    public bool CheckList(List<Location> a, List<Location> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }
}
