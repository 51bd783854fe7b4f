namespace Boxfall.Platform;

/// <summary>A burst of particles from the node's position; the host draws them from their age.</summary>
public sealed class ParticleBurst : Behaviour
{
    public Rgba StartColor = Rgba.White;
    public int Count = 14;
    public float Lifetime = 0.6f;
    public float Speed = 2.2f;
    public float ParticleSize = 0.16f;
    public float Age;
    public int Seed;
    protected override bool WantsUpdate => true;

    public override void OnEnable() { Age = 0; Seed = Engine.NextParticleSeed(); }

    public override void Update()
    {
        if (Age < Lifetime) { Age += Engine.DeltaTime; Engine.MarkDirty(Node); }
    }

    public bool Alive => Age < Lifetime;
}
