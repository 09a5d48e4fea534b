namespace Critterfold;

/// <summary>
/// Keeps a part of an effect hung on a character's head at the runner's feet instead: under the runner's
/// own object, turned with it, whatever the head does while it runs.
/// </summary>
public sealed class FollowFeet : Behaviour
{
    public Transform? part;

    protected override void LateUpdate()
    {
        if (!part.IsAlive()) return;
        var runner = transform.root;
        part!.position = runner.position;
        part.rotation = runner.rotation;
    }
}
