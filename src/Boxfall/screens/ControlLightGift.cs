using Boxfall.Platform;

namespace Boxfall;

/// <summary>Spins a decoration about its depth axis.</summary>
public sealed class ControlLightGift : Behaviour
{
    public float speed = 40f;
    protected override bool WantsUpdate => true;
    public override void Update() => Node.Rotation += speed * Engine.DeltaTime;
}
