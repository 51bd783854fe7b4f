using System.Collections;
using System.Numerics;
using Boxfall.Platform;

namespace Boxfall;

public sealed partial class ControlGame
{
    /// <summary>Particle start colours by BoxColor, exactly as the art direction fixed them.</summary>
    public static readonly Rgba[] EffectColors =
    {
        Rgba.FromBytes(255, 0, 0), Rgba.FromBytes(0, 255, 0), Rgba.FromBytes(127, 0, 255),
        Rgba.FromBytes(255, 127, 0), Rgba.FromBytes(0, 63, 255), Rgba.FromBytes(128, 128, 128),
    };

    /// <summary>A break effect at the position, tinted by the colour; back in its pool after 3 s.</summary>
    public void SpawnEffect(Vector3 position, BoxColor color)
    {
        var template = gameMode == GameMode.Casual ? BreakEffect : BreakEffect2;
        if (template == null || EffectPool.Pool == null) return;
        var node = EffectPool.Pool.Spawn(template, position, 0);
        int c = (int)color;
        if (c >= 0 && c <= 5)
        {
            var burst = node.Get<ParticleBurst>();
            if (burst != null) burst.StartColor = EffectColors[c];
        }
        var d = node.Get<DespawnEffect>();
        if (d != null) StartSequence(d.Despawn());
    }

    /// <summary>Plays a clip once through a pooled player.</summary>
    public void SpawnAudio(AudioClip clip)
    {
        if (Audio == null || SoundPool.soundPool == null || clip == null) return;
        // With the sound switched off the pool is hidden; a player spawned there would never return.
        if (!SoundPool.soundPool.Holder.ActiveInHierarchy) return;
        var node = SoundPool.soundPool.Spawn(Audio, Vector3.Zero);
        var player = node.Get<AudioPlayer>();
        if (player == null) return;
        player.Clip = clip;
        player.Play();
    }

    void SpawnScoreLabel(Vector3 position, int value)
    {
        if (scoreObject == null || ScoreObjectPool.Pool == null) return;
        var node = ScoreObjectPool.Pool.Spawn(scoreObject, position, 0);
        var label = node.Require<MoveScoreObject>();
        label.scoreText.Text = NumberText.Of(value);
        label.points = value;
        label.scorePos = ScoreTarget();
        StartSequence(label.Despawn());
    }

    /// <summary>World point the labels fly to: the score display of the mode's HUD.</summary>
    public Vector3 ScoreTarget()
    {
        if (gameMode == GameMode.Casual) return UICasual.instance != null ? UICasual.instance.scoreWorldPos : Vector3.Zero;
        return UIClassicAndSurvival.instance != null ? UIClassicAndSurvival.instance.scoreWorldPos : Vector3.Zero;
    }
}

/// <summary>Returns a break effect to its pool after 3 s.</summary>
public sealed class DespawnEffect : Behaviour
{
    static readonly WaitSeconds Life = Wait.Seconds(3f);

    public IEnumerator Despawn()
    {
        if (!Node.ActiveInHierarchy) yield break;
        try { yield return Life; }
        // Cut short with its board, it still goes back to its pool.
        finally { if (Node.ActiveInHierarchy) EffectPool.Pool.Despawn(Node); }
    }
}

/// <summary>A pooled sound player that goes back to its pool when its clip has ended.</summary>
public sealed class DespawnAudio : Behaviour
{
    public bool isWait;
    AudioPlayer? _player;
    protected override bool WantsUpdate => true;

    public override void Start() { isWait = false; _player = Node.Get<AudioPlayer>(); }

    public override void Update()
    {
        if (Node.ActiveInHierarchy && !isWait)
        {
            StartSequence(Despawn());
            isWait = true;
        }
    }

    public IEnumerator Despawn()
    {
        _player ??= Node.Get<AudioPlayer>();
        float len = _player?.Clip != null ? _player.Clip.Length : 0f;
        yield return Wait.Seconds(len);
        SoundPool.soundPool.Despawn(Node);
        isWait = false;
    }

    public override void OnDisable() { isWait = false; }
}

/// <summary>A score label that recoils, flies to the score display and adds its value there.</summary>
public sealed class MoveScoreObject : Behaviour
{
    public TextLabel scoreText = null!;
    public float speed = 4;
    public Vector3 scorePos;
    public float a;
    /// <summary>The points this label shows arriving; they were credited when the boxes left.</summary>
    public int points;
    static readonly WaitSeconds Tick = Wait.Seconds(0.01f);

    public IEnumerator Despawn()
    {
        if (!Node.ActiveInHierarchy) yield break;
        var T = scorePos;
        var d = T - Node.Position;
        a = 2; speed = 1;
        for (int i = 0; i < 4; i++)
        {
            Node.Position -= d / 40f * speed;
            speed /= a;
            yield return Tick;
        }
        a = 1.1f; speed = 1;
        d = T - Node.Position;
        // Only the height is tested: the label may overshoot sideways on its last step.
        int guard = 0;
        while (Node.Position.Y < T.Y && guard++ < 10000)
        {
            Node.Position += d / 3200f * speed;
            speed *= 1.1f;
            yield return Tick;
        }
        ControlGame.instance.ShowLandedPoints(points);
        if (Node.ActiveInHierarchy) ScoreObjectPool.Pool.Despawn(Node);
    }
}

/// <summary>Sound or music switch; its state is not saved.</summary>
public sealed class ControlAudio : Behaviour
{
    public string On = null!;
    public string Off = null!;
    public bool isON = true;
    public bool isMusic;
    public Node Audio = null!;
    public Picture picture = null!;

    public override void Start()
    {
        isON = true;
        Audio?.Show();
        if (picture != null) picture.Sprite = On;
    }

    public void TurnOnOff()
    {
        bool was = isON;
        isON = !isON;
        if (was)
        {
            if (isMusic) Audio?.Get<AudioPlayer>()?.Stop();
            Audio?.Hide();
            if (picture != null) picture.Sprite = Off;
        }
        else
        {
            Audio?.Show();
            if (isMusic) Audio?.Get<AudioPlayer>()?.Play();
            if (picture != null) picture.Sprite = On;
        }
    }
}

/// <summary>Spins a decoration about its depth axis.</summary>
public sealed class ControlLightGift : Behaviour
{
    public float speed = 40f;
    protected override bool WantsUpdate => true;
    public override void Update() => Node.Rotation += speed * Engine.DeltaTime;
}
