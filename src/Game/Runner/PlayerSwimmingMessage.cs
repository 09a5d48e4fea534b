namespace Critterfold;

/// <summary>Sent under its type name when a vehicle that floats starts (true) or stops (false) crossing water.</summary>
public class PlayerSwimmingMessage : Message
{
    public bool isSwimming;

    public PlayerSwimmingMessage(bool inIsSwimming) => isSwimming = inIsSwimming;
}
