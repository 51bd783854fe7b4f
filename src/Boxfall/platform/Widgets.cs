using System.Collections;
using System.Numerics;

namespace Boxfall.Platform;

public enum Shape { Sprite, RoundRect, Circle }

/// <summary>A picture: a named sprite (made by the host) or a plain shape, with a colour.</summary>
public sealed class Picture : Behaviour
{
    string? _sprite;
    Rgba _color = Rgba.White;
    Vector2 _size = new(100, 100);
    public Shape Shape = Shape.Sprite;
    /// <summary>Corner radius of a round rectangle, as a fraction of the shorter side (0..0.5).</summary>
    public float Roundness = 0.25f;
    public bool RaycastTarget;
    /// <summary>Optional outline drawn around shapes.</summary>
    public Rgba Outline = Rgba.Clear;
    public float OutlineWidth;

    public string? Sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; Node?.Engine.MarkDirty(); } } }
    public Rgba Color { get => _color; set { if (_color != value) { _color = value; Node?.Engine.MarkDirty(); } } }
    /// <summary>Multiplied with <see cref="Color"/> when drawn, so a white tint leaves a coloured shape as made.</summary>
    public Rgba BaseColor = Rgba.White;
    public Rgba DrawColor => new(_color.R * BaseColor.R, _color.G * BaseColor.G, _color.B * BaseColor.B, _color.A * BaseColor.A);
    /// <summary>Size in the node's units (world units or canvas pixels) before scaling.</summary>
    public Vector2 Size { get => _size; set { if (_size != value) { _size = value; Node?.Engine.MarkDirty(); } } }

    public bool Contains(Vector2 canvasPoint)
    {
        var c = Node.Position;
        var s = Node.LossyScale;
        float hw = MathF.Abs(_size.X * s.X) / 2, hh = MathF.Abs(_size.Y * s.Y) / 2;
        return canvasPoint.X >= c.X - hw && canvasPoint.X <= c.X + hw && canvasPoint.Y >= c.Y - hh && canvasPoint.Y <= c.Y + hh;
    }
}

public enum TextAlign { Center, Left, Right }

public sealed class TextLabel : Behaviour
{
    string _text = "";
    Rgba _color = Rgba.White;
    public float FontSize = 48;
    public TextAlign Align = TextAlign.Center;
    public Rgba Shadow = new(0, 0, 0, 0.35f);
    public bool Bold = true;

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public string Text { get => _text; set { value ??= ""; if (_text != value) { _text = value; Node?.Engine.MarkDirty(); } } }
    public Rgba Color { get => _color; set { if (_color != value) { _color = value; Node?.Engine.MarkDirty(); } } }
}

/// <summary>A clickable control; its hit area is the picture on the same node.</summary>
public sealed class Button : Behaviour
{
    bool _interactable = true;
    internal bool Pressed;
    public readonly List<Action> OnClick = new();
    public bool Interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; Node?.Engine.MarkDirty(); } } }

    public void AddListener(Action a) => OnClick.Add(a);

    /// <summary>Runs the handlers, as a real click would.</summary>
    public void Click()
    {
        if (!_interactable || !Node.ActiveInHierarchy) return;
        foreach (var a in OnClick.ToArray()) a();
    }

    public bool Contains(Vector2 p)
    {
        var pic = Node.Get<Picture>();
        return pic != null && pic.Contains(p);
    }
}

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
    static int _seeds;
    protected override bool WantsUpdate => true;

    public override void OnEnable() { Age = 0; Seed = ++_seeds; }

    public override void Update()
    {
        if (Age < Lifetime) { Age += Engine.DeltaTime; Engine.MarkDirty(); }
    }

    public bool Alive => Age < Lifetime;
}

public sealed class TrackEntry
{
    public string AnimationName = null!;
    public bool Loop;
    public float Time;
    public float Duration;
    public int Track;
    public override string ToString() => AnimationName;
}

/// <summary>Named animations on numbered tracks with a completion event, like a skeletal view.</summary>
public sealed class SpriteAnim : Behaviour
{
    public readonly Dictionary<string, float> Animations = new();
    public readonly TrackEntry?[] Tracks = new TrackEntry?[8];
    /// <summary>Raised when a non-looping entry ends, and at the end of every loop of a looping one.</summary>
    public event Action<TrackEntry>? Complete;
    public string Sprite = "chest";
    public Vector2 Size = new(300, 300);
    protected override bool WantsUpdate => true;

    public TrackEntry SetAnimation(int track, string name, bool loop)
    {
        var e = new TrackEntry { AnimationName = name, Loop = loop, Track = track, Duration = Animations.TryGetValue(name, out var d) ? d : 1f };
        Tracks[track] = e;
        Engine.MarkDirty();
        return e;
    }

    public void ClearTrack(int track) { Tracks[track] = null; Engine.MarkDirty(); }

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
            Engine.MarkDirty();
            if (e.Time >= e.Duration)
            {
                if (e.Loop) e.Time -= e.Duration;
                Complete?.Invoke(e);
            }
        }
    }
}

/// <summary>An animation controller with named triggers; each trigger starts a clip Sequence.</summary>
public sealed class TriggerAnimator : Behaviour
{
    public readonly Dictionary<string, Func<IEnumerator>> Clips = new();
    public readonly List<string> Fired = new();

    public void SetTrigger(string name)
    {
        Fired.Add(name);
        if (Clips.TryGetValue(name, out var clip) && Node.ActiveInHierarchy) StartSequence(clip());
    }
}

/// <summary>Plays a clip through the host's audio. A player whose node is hidden stays silent.</summary>
public sealed class AudioPlayer : Behaviour
{
    public AudioClip Clip = null!;
    public bool Loop;
    int _voice;
    public bool IsPlaying { get; private set; }

    public void Play()
    {
        Stop();
        if (Clip == null || !Node.ActiveInHierarchy) return;
        _voice = Engine.Audio.Play(Clip, Loop);
        IsPlaying = true;
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        Engine.Audio.Stop(_voice);
        IsPlaying = false;
    }

    public override void OnDisable() { if (Loop) Stop(); }
}

/// <summary>Keys a panel answers to. The topmost visible panel that binds a key takes it.</summary>
public sealed class KeyBinding : Behaviour
{
    readonly Dictionary<Key, Action> _map = new();
    /// <summary>A modal panel keeps every other key from the panels beneath it (F-keys still pass).</summary>
    public bool Modal;
    public KeyBinding Bind(Key k, Action a) { _map[k] = a; return this; }
    public IEnumerable<Key> Keys => _map.Keys;

    public bool TryHandle(Key k)
    {
        if (!_map.TryGetValue(k, out var a)) return Modal && k != Key.F1 && k != Key.F11 && k != Key.F12;
        a();
        return true;
    }
}

/// <summary>The tap area of a world node, centred on it, in local units.</summary>
public sealed class TapArea : Behaviour
{
    public Vector2 Size = Vector2.One;

    public bool Contains(Vector3 w)
    {
        var c = Node.Position;
        var s = Node.LossyScale;
        float hw = MathF.Abs(Size.X * s.X) / 2, hh = MathF.Abs(Size.Y * s.Y) / 2;
        return w.X >= c.X - hw && w.X <= c.X + hw && w.Y >= c.Y - hh && w.Y <= c.Y + hh;
    }
}
