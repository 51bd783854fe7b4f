namespace Boxfall;

/// <summary>The content of a cell, stored as its integer.</summary>
public enum BoxColor
{
    Blue = 0,
    Green = 1,
    Pupple = 2,
    Red = 3,
    Yellow = 4,
    Stone = 5,
    Space = 6,
}

public enum GameMode
{
    Casual = 0,
    Classic = 1,
    Survival = 2,
}

public enum Menu
{
    Start = 0,
    Ingame = 1,
}

public enum Item
{
    Switch = 0,
    Change1 = 1,
    Break = 2,
    Undo = 3,
}
