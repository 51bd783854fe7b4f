namespace Boxfall;

public enum Menu
{
    Start = 0,
    Ingame = 1,
}
