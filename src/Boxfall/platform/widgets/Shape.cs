namespace Boxfall.Platform;

public enum Shape { Sprite, RoundRect, Circle }
