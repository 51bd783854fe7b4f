namespace Boxfall;

public enum GameMode
{
    Casual = 0,
    Classic = 1,
    Survival = 2,
}
