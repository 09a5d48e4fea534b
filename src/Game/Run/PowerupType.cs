namespace Critterfold;

/// <summary>The kinds of power-up a pickup can apply.</summary>
public enum PowerupType
{
    NONE = 0,
    MAGNET = 1,
    ARMOR = 2,
    MULTIPLIER = 3,
    TRACTOR_BEAM = 4,
    SPRING_SHOES = 5,
    SPEED_BOOST = 6,
    EGG = 7,
}
