namespace Boxfall.Platform;

/// <summary>Games played, average and best score of one mode.</summary>
public readonly record struct ModeStats(int Games, double Average, int Best);
