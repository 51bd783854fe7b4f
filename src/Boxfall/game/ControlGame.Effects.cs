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
        // An empty cell keeps the template's colour (its entry only holds the place); then the
        // colours of boards of more colours.
        Rgba.FromBytes(128, 128, 128), Rgba.FromBytes(255, 170, 0), Rgba.FromBytes(0, 230, 210), Rgba.FromBytes(255, 70, 200),
    };

    /// <summary>A break effect at the position, tinted by the colour; back in its pool after 3 s.</summary>
    public void SpawnEffect(Vector3 position, BoxColor color)
    {
        var template = gameMode == GameMode.Casual ? BreakEffect : BreakEffect2;
        if (template == null || Root.EffectPool == null) return;
        var node = Root.EffectPool.Spawn(template, position, 0);
        int c = (int)color;
        if (c >= 0 && c < EffectColors.Length && color != BoxColor.Space)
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
        if (Audio == null || Root.SoundPool == null || clip == null) return;
        // With the sound switched off the pool is hidden; a player spawned there would never return.
        if (!Root.SoundPool.Holder.ActiveInHierarchy) return;
        var node = Root.SoundPool.Spawn(Audio, Vector3.Zero);
        var player = node.Get<AudioPlayer>();
        if (player == null) return;
        player.Clip = clip;
        player.Play();
    }

    void SpawnScoreLabel(Vector3 position, int value)
    {
        if (scoreObject == null || Root.ScorePool == null) return;
        var node = Root.ScorePool.Spawn(scoreObject, position, 0);
        var label = node.Require<MoveScoreObject>();
        label.scoreText.Text = NumberText.Of(value);
        label.points = value;
        label.scorePos = ScoreTarget();
        StartSequence(label.Despawn());
    }

    /// <summary>World point the labels fly to: the score display of the mode's HUD.</summary>
    public Vector3 ScoreTarget()
    {
        if (gameMode == GameMode.Casual) return Root.CasualHud != null ? Root.CasualHud.scoreWorldPos : Vector3.Zero;
        return Root.EndlessHud != null ? Root.EndlessHud.scoreWorldPos : Vector3.Zero;
    }
}
