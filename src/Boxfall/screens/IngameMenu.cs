namespace Boxfall;

public enum IngameMenu { Casual = 0, ClassicAndSurvival = 1 }
