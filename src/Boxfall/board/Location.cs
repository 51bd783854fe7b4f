namespace Boxfall;

/// <summary>A cell: x the row (0 at the bottom), y the column (0 at the left). (-1, -1) is no cell.</summary>
public sealed class Location : IEquatable<Location>
{
    public readonly int x;
    public readonly int y;

    public Location() : this(0, 0) { }
    public Location(int vtx, int vty) { x = vtx; y = vty; }

    public static readonly Location None = new(-1, -1);

    const int Shared = 32;
    static readonly Location[] Cells = BuildCells();

    static Location[] BuildCells()
    {
        var a = new Location[Shared * Shared];
        for (int i = 0; i < a.Length; i++) a[i] = new Location(i / Shared, i % Shared);
        return a;
    }

    /// <summary>
    /// The cell (x, y), one shared instance per cell of any board: a location never changes, and the
    /// hover searches a group again after every break.
    /// </summary>
    public static Location At(int x, int y) =>
        (uint)x < Shared && (uint)y < Shared ? Cells[x * Shared + y] : new Location(x, y);

    public bool Equals(Location? other) => other is not null && x == other.x && y == other.y;
    public override bool Equals(object? obj) => obj is Location l && Equals(l);
    public override int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Location? a, Location? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(Location? a, Location? b) => !(a == b);
    public override string ToString() => $"({x}, {y})";
}
