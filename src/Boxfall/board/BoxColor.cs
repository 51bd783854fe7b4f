namespace Boxfall;

/// <summary>The content of a cell, stored as its integer.</summary>
public enum BoxColor
{
    Blue = 0,
    Green = 1,
    Purple = 2,
    Red = 3,
    Yellow = 4,
    Stone = 5,
    Space = 6,
    // Boards of more than five colours: numbered after Stone and Space, whose stored integers are
    // already taken by every saved board.
    Orange = 7,
    Teal = 8,
    Pink = 9,
}
