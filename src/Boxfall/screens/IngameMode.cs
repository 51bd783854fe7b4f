namespace Boxfall;

public enum IngameMode { Play = 0, Lost = 1, GameOver = 2 }
