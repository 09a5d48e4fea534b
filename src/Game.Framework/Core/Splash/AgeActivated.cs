namespace Critterfold;

/// <summary>Shows its object only to players who passed the age check (all of them).</summary>
public class AgeActivated : Behaviour
{
    protected override void Start() => gameObject.SetActive(SharedUtils.PassedAgeCheck());
}
