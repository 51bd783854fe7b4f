using Boxfall.Platform;

namespace Boxfall;

/// <summary>The countdown of a Survival stone, shown on its label.</summary>
public sealed class ControlStoneBox : Behaviour
{
    public int value = 1;
    public TextLabel label;

    public void SetValue(int v)
    {
        value = v;
        if (label != null) label.Text = NumberText.Of(v);
    }
}
