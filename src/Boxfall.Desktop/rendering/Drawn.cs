using System.Numerics;
using Boxfall.Platform;

namespace Boxfall.Desktop;

/// <summary>
/// What a node looked like when it was last drawn: where, a digest of everything drawn, and the
/// parts and placement it was drawn from, so drawing it in each repainted rectangle looks nothing up.
/// </summary>
struct Drawn
{
    public Node Node;
    public Box Bounds;
    public ulong Look;
    public Picture? Pic;
    public TextLabel? Label;
    public ParticleBurst? Burst;
    public SpriteAnim? Anim;
    public Vector2 C;
    public float Kx, Ky, Rot;
    /// <summary>Where this entry's own repaint boxes lie in the frame's list of them (a burst's chips), and how many; none: <see cref="Bounds"/>.</summary>
    public int PartsAt, PartsCount;
}
