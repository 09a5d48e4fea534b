namespace Critterfold;

/// <summary>The dust trail is kicked up only while its runner runs and is on the ground.</summary>
public sealed class RunnerDust : Behaviour
{
    public Runner? runner;
    public ParticleSystem? dust;

    protected override void Update()
    {
        if (dust == null) return;
        dust.emission.enabled = runner != null && runner.Running && runner.OnGround;
    }
}
