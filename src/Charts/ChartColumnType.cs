namespace Critterfold;

/// <summary>How the game reads a chart cell; the content tool refuses a source cell its type cannot read.</summary>
public enum ChartColumnType { Text, Int, Float, Bool, Date, DayTime, Vector2 }
