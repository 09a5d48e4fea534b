namespace Critterfold;

/// <summary>Kept for scenes that name it; re-applying shaders has nothing to mend here.</summary>
public class ReApplyShadersHack : Behaviour
{
    public static void ReApplyShaders() { }
}
