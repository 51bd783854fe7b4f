namespace Observer;

public enum EventID
{
    None = 0,
    OnBreak = 1,
    OnLost = 2,
    OnUseItem = 4,
}
