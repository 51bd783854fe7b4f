namespace Boxfall;

public enum GameMode
{
    Casual = 0,
    Classic = 1,
    Survival = 2,
    /// <summary>A board of the player's choice: any size and colour count, Casual settling, no boosters.</summary>
    Custom = 3,
}
