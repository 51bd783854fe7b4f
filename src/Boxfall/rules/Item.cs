namespace Boxfall;

public enum Item
{
    Switch = 0,
    Change1 = 1,
    Break = 2,
    Undo = 3,
}
