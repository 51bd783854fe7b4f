namespace Boxfall.Platform;

/// <summary>A burst of particles from the node's position; the host draws them from their age.</summary>
public sealed class ParticleBurst : Behaviour
{
    Rgba _startColor = Rgba.White;
    int _count = 14;
    float _lifetime = 0.6f, _speed = 2.2f, _particleSize = 0.16f;
    // Every field that is drawn marks the node when it changes: a renderer plans only marked frames.
    public Rgba StartColor { get => _startColor; set { if (_startColor != value) { _startColor = value; Node?.Engine.MarkDirty(Node); } } }
    public int Count { get => _count; set { if (_count != value) { _count = value; Node?.Engine.MarkDirty(Node); } } }
    public float Lifetime { get => _lifetime; set { if (_lifetime != value) { _lifetime = value; Node?.Engine.MarkDirty(Node); } } }
    public float Speed { get => _speed; set { if (_speed != value) { _speed = value; Node?.Engine.MarkDirty(Node); } } }
    public float ParticleSize { get => _particleSize; set { if (_particleSize != value) { _particleSize = value; Node?.Engine.MarkDirty(Node); } } }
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
