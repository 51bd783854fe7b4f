namespace Boxfall.Platform;

/// <summary>A burst of particles from the node's position; the host draws them from their age.</summary>
public sealed class ParticleBurst : Behaviour
{
    Rgba _startColor = Rgba.White;
    int _count = 14;
    float _lifetime = 0.6f, _speed = 2.2f, _particleSize = 0.16f;
    public Rgba StartColor { get => _startColor; set => SetDrawn(ref _startColor, value); }
    public int Count { get => _count; set => SetDrawn(ref _count, value); }
    public float Lifetime { get => _lifetime; set => SetDrawn(ref _lifetime, value); }
    public float Speed { get => _speed; set => SetDrawn(ref _speed, value); }
    public float ParticleSize { get => _particleSize; set => SetDrawn(ref _particleSize, value); }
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
