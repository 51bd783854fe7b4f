using System.Numerics;

namespace Boxfall.Platform;

/// <summary>A picture: a named sprite (made by the host) or a plain shape, with a colour.</summary>
public sealed class Picture : Behaviour
{
    string? _sprite;
    Rgba _color = Rgba.White;
    Vector2 _size = new(100, 100);
    Shape _shape = Shape.Sprite;
    float _roundness = 0.25f, _outlineWidth;
    Rgba _outline = Rgba.Clear, _baseColor = Rgba.White;
    public Shape Shape { get => _shape; set => SetDrawn(ref _shape, value); }
    /// <summary>Corner radius of a round rectangle, as a fraction of the shorter side (0..0.5).</summary>
    public float Roundness { get => _roundness; set => SetDrawn(ref _roundness, value); }
    public bool RaycastTarget;
    /// <summary>
    /// Rarely changes (a backdrop, a board's back): a renderer may keep the still pictures at the
    /// bottom of the draw order composed, and redraw them only when one of them changes.
    /// </summary>
    public bool Still;
    /// <summary>Optional outline drawn around shapes.</summary>
    public Rgba Outline { get => _outline; set => SetDrawn(ref _outline, value); }
    public float OutlineWidth { get => _outlineWidth; set => SetDrawn(ref _outlineWidth, value); }

    public string? Sprite { get => _sprite; set => SetDrawn(ref _sprite, value); }
    public Rgba Color { get => _color; set => SetDrawn(ref _color, value); }
    /// <summary>Multiplied with <see cref="Color"/> when drawn, so a white tint leaves a coloured shape as made.</summary>
    public Rgba BaseColor { get => _baseColor; set => SetDrawn(ref _baseColor, value); }
    public Rgba DrawColor => new(_color.R * _baseColor.R, _color.G * _baseColor.G, _color.B * _baseColor.B, _color.A * _baseColor.A);
    /// <summary>Size in the node's units (world units or canvas pixels) before scaling.</summary>
    public Vector2 Size { get => _size; set => SetDrawn(ref _size, value); }

    public bool Contains(Vector2 canvasPoint)
    {
        var c = Node.Position;
        var s = Node.LossyScale;
        float hw = MathF.Abs(_size.X * s.X) / 2, hh = MathF.Abs(_size.Y * s.Y) / 2;
        return canvasPoint.X >= c.X - hw && canvasPoint.X <= c.X + hw && canvasPoint.Y >= c.Y - hh && canvasPoint.Y <= c.Y + hh;
    }
}
