/*
 * Checks how a runner model picks face cells from bone positions and where its animation triggers
 * go. Models are built in code with an animator but no face renderers, and their controller has
 * states without transitions, so a raised trigger stays readable. Tests step the host once before
 * using a model, so its start-up has run. The face mapping tests work on UVBoneMapping directly,
 * without a model.
 */
using System.Numerics;
using Critterfold.Engine.Animation;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Runner;

public class RunnerMeshTests : CoreFixture
{
    private static readonly string[] Triggers = { "Die", "Die_Fall", "Die_CameraSplat", "Die_Caught", "SideHitLeft", "SideHitRight", "Run", "Idle" };

    private static RuntimeAnimatorController Controller()
    {
        var c = new RuntimeAnimatorController { name = "vocabulary" };
        foreach (var t in Triggers) c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");
        // States without transitions, so triggers stay set for the test to read.
        foreach (var s in new[] { "Idle", "Run", "Vehicle_Idle" }) layer.AddState(s, null);
        return c;
    }

    private static Animator AnimatorOn(string name)
    {
        var a = new GameObject(name).AddComponent<Animator>();
        a.runtimeAnimatorController = Controller();
        return a;
    }

    /// <summary>
    /// Results follow the order of the Triggers array, not the order of the calls, and expected
    /// arrays must do the same.
    /// </summary>
    private static string[] SetTriggers(Animator a) => Triggers.Where(a.GetBool).ToArray();

    private static RunnerMesh Model(out Animator own)
    {
        var go = new GameObject("model");
        own = go.AddComponent<Animator>();
        own.runtimeAnimatorController = Controller();
        var mesh = go.AddComponent<RunnerMesh>();
        mesh.SetParts(own, null, null, null, null, null, null);
        return mesh;
    }

    /// <summary>
    /// The expected values match x rounded to halves and y to thirds, ties going to the even step.
    /// For x = 0.75, 1.5 half-steps round to 2, giving 1; for x = 0.25, 0.5 rounds to 0. For y =
    /// 0.5, 1.5 thirds round to 2, giving 2/3.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0f, 0f, 0f)]
    [InlineData(0.75f, 0f, 1f, 0f)]
    [InlineData(0f, 0.5f, 0f, 2f / 3f)]
    [InlineData(-0.25f, 1f / 6f, 0f, 0f)]
    [InlineData(0.5f, 1f / 3f, 0.5f, 1f / 3f)]
    public void Bone_positions_pick_face_cells_with_halves_to_even(float x, float y, float u, float v)
    {
        Assert.Equal(new Vector2(u, v), UVBoneMapping.CellOffset(x, y));
    }

    [Fact]
    public void A_mapping_moves_only_its_own_copy_of_the_face_material()
    {
        var shared = new Material(Shader.toon) { name = "face", mainTexture = Texture2D.whiteTexture };
        var bone = new GameObject("Eye_ctrl").transform;
        var renderers = new[] { new GameObject("a").AddComponent<MeshRenderer>(), new GameObject("b").AddComponent<MeshRenderer>() };
        var mappings = renderers.Select(r => { r.sharedMaterial = shared; var m = new UVBoneMapping(r, "_MainTex", bone); m.Initialize(true); return m; }).ToArray();
        bone.localPosition = new Vector3(0.75f, 0.5f, 0f);

        // Both mappings read the same bone, but only the first is updated. An offset on the second
        // renderer or on the shared material would mean that the copies are not separate.
        mappings[0].Update();

        Assert.Equal(new Vector2(1f, 2f / 3f), renderers[0].sharedMaterial!.mainTextureOffset);
        Assert.Equal(Vector2.Zero, renderers[1].sharedMaterial!.mainTextureOffset);
        Assert.Equal(Vector2.Zero, shared.mainTextureOffset);
    }

    [Theory]
    [InlineData(DeathType.Splat, "Die")]
    [InlineData(DeathType.Fall, "Die_Fall")]
    [InlineData(DeathType.CameraSplat, "Die_CameraSplat")]
    [InlineData(DeathType.Caught, "Die_Caught")]
    [InlineData((DeathType)7, null)]
    public void Death_types_set_their_trigger_and_an_unknown_one_sets_nothing(DeathType type, string? trigger)
    {
        var mesh = Model(out var own);
        Host.Step();

        mesh.SetAnimatorTriggerDie(type);

        Assert.Equal(trigger == null ? Array.Empty<string>() : new[] { trigger }, SetTriggers(own));
    }

    [Fact]
    public void Seated_triggers_reach_the_vehicle_animator_and_leaving_returns_them()
    {
        var mesh = Model(out var own);
        var vehicle = AnimatorOn("cart");
        Host.Step();

        mesh.EnterVehicle(vehicle);
        Assert.True(mesh.PimboInVehicle);
        // The seated flag is set at once, while the model's own animator is checked only after
        // frames have passed.
        Host.Step(2);
        Assert.False(own.enabled);
        mesh.SetAnimatorTriggerDie(DeathType.Fall);
        mesh.SetAnimatorTriggerSideHitLeft();
        Assert.Equal(new[] { "Die_Fall", "SideHitLeft" }, SetTriggers(vehicle));
        Assert.Empty(SetTriggers(own));

        mesh.ExitVechicle(true);
        Host.Step();
        Assert.True(own.enabled);
        // No transition leads to Run in this controller, so the model must enter that state
        // directly and not through a trigger.
        Assert.True(own.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        mesh.SetAnimatorTriggerSideHitRight();
        // A single entry also shows that the triggers raised while seated were not carried over to
        // the model's own animator.
        Assert.Equal(new[] { "SideHitRight" }, SetTriggers(own));
        Assert.Same(own, mesh.Animator);
    }

    [Fact]
    public void A_model_without_face_renderers_starts_and_updates_and_its_attach_point_is_itself()
    {
        var mesh = Model(out _);
        Host.Step(3);
        Assert.Same(mesh.transform, mesh.AttachPoint);
        Assert.Null(mesh.EyeMapping.TargetMaterial);
        Assert.Null(mesh.MouthMapping.TargetMaterial);
        // The shortened text matches both "Error" and "error".
        Assert.DoesNotContain(LogLines.Messages, m => m.Contains("rror"));
    }
}
