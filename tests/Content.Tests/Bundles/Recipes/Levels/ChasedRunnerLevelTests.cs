/*
 * Loads the written run level through the base class and checks the chased-runner template held by
 * its pet spawner, first the inactive template itself and then a live copy instantiated from it.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes;

namespace Critterfold.Tests;

public class ChasedRunnerLevelTests : RunLevelTest
{
    [Fact]
    public void The_run_level_gives_the_pet_spawner_its_chased_runner_template_with_curve_markers_and_beam()
    {
        var spawner = LoadRunLevel().AISpawner!;

        var template = spawner._aiRunnerPrefab!;
        Assert.False(template.gameObject.activeSelf);
        Assert.NotNull(template.GetComponent<Rigidbody>());
        Assert.NotNull(template.GetComponent<CapsuleCollider>());
        Assert.NotNull(template.GetComponent<ConstantForce>());
        // The approach closes in from the start distance and matches the player's speed at the match distance.
        Assert.Equal(3, template._approachCurve.length);
        // Only the sign is pinned at time 0, while time 1 must give exactly 0, so the starting
        // value can be tuned as long as it stays negative.
        Assert.True(template._approachCurve.Evaluate(0f) < 0f);
        Assert.Equal(0f, template._approachCurve.Evaluate(1f));
        Assert.Same(template.transform, template._worryFX!.transform.parent);
        Assert.False(template._worryFX.activeSelf);
        Assert.False(template._rareFX!.activeSelf);
        Assert.NotNull(template._tractorBeamFXPrefab);
        Assert.NotNull(template._shadowProjector!.material!.mainTexture);

        // A copy made in play carries it all.
        var copy = Object.Instantiate(template, new Vector3(0f, 0f, 200f), Quaternion.Identity);
        copy.gameObject.SetActive(true);
        Host.Step();
        Assert.Equal(3, copy._approachCurve.length);
        // Instantiate points references within the copied hierarchy at the copies, so each runner
        // has to switch its own effect, not the template's.
        Assert.NotSame(template._worryFX, copy._worryFX);
        Assert.Same(copy.transform, copy._worryFX!.transform.parent);
    }
}
