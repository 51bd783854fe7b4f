using System.Numerics;

namespace Boxfall.Platform;

/// <summary>A bar from <see cref="MinValue"/> to <see cref="MaxValue"/>; the value is clamped.</summary>
public sealed class Slider : Behaviour
{
    float _min, _max = 1, _value;
    /// <summary>The fill picture; its width follows the value, anchored at the left.</summary>
    public Picture Fill = null!;
    public float FullWidth;

    public float MinValue { get => _min; set { _min = value; Value = _value; Refresh(); } }
    public float MaxValue { get => _max; set { _max = value; Value = _value; Refresh(); } }
    public float Value
    {
        get => _value;
        set { _value = Math.Clamp(value, Math.Min(_min, _max), Math.Max(_min, _max)); Refresh(); }
    }
    public float Normalized => _max == _min ? 0 : (_value - _min) / (_max - _min);

    void Refresh()
    {
        if (Fill == null) return;
        float w = FullWidth * Normalized;
        Fill.Size = new Vector2(w, Fill.Size.Y);
        Fill.Node.LocalPosition = new Vector3(-FullWidth / 2 + w / 2, Fill.Node.LocalPosition.Y, 0);
        Fill.Node.SetActive(w > 0.5f);
    }
}
