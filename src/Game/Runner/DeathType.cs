namespace Critterfold;

/// <summary>How a run ended.</summary>
public enum DeathType
{
    Splat = 0,
    Fall = 1,
    CameraSplat = 2,
    Caught = 3,
}
