namespace Boxfall.Platform;

public enum TextAlign { Center, Left, Right }
