using System.Numerics;

namespace Boxfall.Platform;

/// <summary>Named animations on numbered tracks with a completion event, like a skeletal view.</summary>
public sealed class SpriteAnim : Behaviour
{
    public readonly Dictionary<string, float> Animations = new();
    public readonly TrackEntry?[] Tracks = new TrackEntry?[8];
    /// <summary>Raised when a non-looping entry ends, and at the end of every loop of a looping one.</summary>
    public event Action<TrackEntry>? Complete;
    public string Sprite = "chest";
    Vector2 _size = new(300, 300);
    /// <summary>Drawn: a change marks the node, as every drawn field does.</summary>
    public Vector2 Size { get => _size; set => SetDrawn(ref _size, value); }
    protected override bool WantsUpdate => true;

    public TrackEntry SetAnimation(int track, string name, bool loop)
    {
        var e = new TrackEntry { AnimationName = name, Loop = loop, Track = track, Duration = Animations.TryGetValue(name, out var d) ? d : 1f };
        Tracks[track] = e;
        Engine.MarkDirty(Node);
        return e;
    }

    public void ClearTrack(int track) { Tracks[track] = null; Engine.MarkDirty(Node); }

    /// <summary>The entry drawn: the highest track that holds one.</summary>
    public TrackEntry? Current
    {
        get { for (int i = Tracks.Length - 1; i >= 0; i--) if (Tracks[i] != null) return Tracks[i]; return null; }
    }

    public override void Update()
    {
        float dt = Engine.DeltaTime;
        for (int i = 0; i < Tracks.Length; i++)
        {
            var e = Tracks[i];
            if (e == null) continue;
            if (!e.Loop && e.Time >= e.Duration) continue;
            e.Time += dt;
            Engine.MarkDirty(Node);
            if (e.Time >= e.Duration)
            {
                if (e.Loop) e.Time -= e.Duration;
                Complete?.Invoke(e);
            }
        }
    }
}
