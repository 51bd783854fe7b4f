namespace Boxfall;

/// <summary>A cell: x the row (0 at the bottom), y the column (0 at the left). (-1, -1) is no cell.</summary>
public sealed class Location : IEquatable<Location>
{
    public readonly int x;
    public readonly int y;

    public Location() : this(0, 0) { }
    public Location(int vtx, int vty) { x = vtx; y = vty; }

    public static readonly Location None = new(-1, -1);

    const int Cached = 32;
    static readonly Location?[] Cells = new Location?[Cached * Cached];

    /// <summary>
    /// The cell (x, y), shared: a location never changes, so group searches (the hover looks again
    /// whenever the board settles) reuse one instance per cell instead of allocating.
    /// </summary>
    public static Location At(int x, int y)
    {
        if ((uint)x >= Cached || (uint)y >= Cached) return new Location(x, y);
        return Cells[x * Cached + y] ??= new Location(x, y);
    }

    public bool Equals(Location? other) => other is not null && x == other.x && y == other.y;
    public override bool Equals(object? obj) => obj is Location l && Equals(l);
    public override int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Location? a, Location? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(Location? a, Location? b) => !(a == b);
    public override string ToString() => $"({x}, {y})";
}
