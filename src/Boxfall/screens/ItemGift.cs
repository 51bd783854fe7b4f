namespace Boxfall;

public sealed class ItemGift
{
    public int itemID;
    public int value;
    public ItemGift(int itemID, int value) { this.itemID = itemID; this.value = value; }
}
