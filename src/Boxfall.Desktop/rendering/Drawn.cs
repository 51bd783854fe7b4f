namespace Boxfall.Desktop;

/// <summary>What a node looked like when it was last drawn: where, and a digest of everything drawn.</summary>
struct Drawn
{
    public Platform.Node Node;
    public Box Bounds;
    public ulong Look;
}
