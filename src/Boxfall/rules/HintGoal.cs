namespace Boxfall;

/// <summary>What a hint aims at besides points.</summary>
public struct HintGoal
{
    /// <summary>Casual: points still missing for the level's target (0 once reached).</summary>
    public int PointsToTarget;

    public static HintGoal For(GameMode mode, int score, int target)
        => new() { PointsToTarget = mode == GameMode.Casual ? Math.Max(0, target - score + 1) : 0 };
}
