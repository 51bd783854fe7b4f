using Boxfall.Platform;

namespace Boxfall;

/// <summary>The booster buttons and the armed state.</summary>
public sealed class ControlItem : Behaviour
{
    public static ControlItem instance;
    public bool isUseItem;
    public Item _item;
    public Template itemEffect;

    public override void Awake()
    {
        if (instance != null && instance != this) { Node.Destroy(); return; }
        instance = this;
    }

    public void UseItem(int item)
    {
    }
}
