namespace Boxfall;

public sealed class DailyGiftInformation
{
    public int id;
    public List<ItemGift> items = new();
}
