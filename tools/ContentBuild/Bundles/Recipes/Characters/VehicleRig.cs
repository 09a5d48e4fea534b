using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Animation;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes.Characters;

/// <summary>
/// Vehicles: a cart (box body, four wheels) or a boat (round hull that floats), with the seat node
/// "Head_jnt" the character sits on and "Vehicle_FX_Attach" for exhaust and splash effects.
/// </summary>
public static class VehicleRig
{
    public static GameObject Build(string name, Color paint, bool boat)
    {
        var root = TemplateObjects.Create(name);
        var animator = root.AddComponent<Animator>();
        root.AddComponent<AnimationEventSender>();
        var body = CritterRig.Part("Body", root.transform, new Vector3(0, 0.5f, 0));
        var paintMat = CritterRig.Toon(name + "_Paint", paint);
        var trimMat = CritterRig.Toon(name + "_Trim", CritterRig.Mix(paint, Color.white, 0.6f));
        if (boat)
        {
            var hull = CritterRig.Part("Hull", body, new Vector3(0, -0.15f, 0));
            hull.localScale = new Vector3(1f, 0.45f, 1.6f);
            CritterRig.Solid(hull, Primitives.Sphere(0.7f, 24, 14), name + "_HullMesh", paintMat);
            var rim = CritterRig.Part("Rim", body, new Vector3(0, 0.1f, 0));
            rim.localScale = new Vector3(1f, 0.12f, 1.6f);
            CritterRig.Solid(rim, Primitives.Cylinder(0.66f, 0.4f, 24), name + "_RimMesh", trimMat);
            // Melon stripes on the hull.
            for (int i = 0; i < 3; i++)
            {
                var stripe = CritterRig.Part("Stripe_" + i, hull, new Vector3((i - 1) * 0.38f, 0.05f, 0));
                stripe.localScale = new Vector3(0.12f, 1.02f, 1.02f);
                CritterRig.Solid(stripe, Primitives.Sphere(0.7f, 16, 12), name + "_StripeMesh" + i, CritterRig.Toon(name + "_Stripe", CritterRig.Mix(paint, new Color(0.05f, 0.25f, 0.05f, 1f), 0.5f)));
            }
        }
        else
        {
            var chassis = CritterRig.Part("Chassis", body, Vector3.Zero);
            CritterRig.Solid(chassis, Primitives.Box(new Vector3(1.0f, 0.4f, 1.6f)), name + "_ChassisMesh", paintMat);
            var hood = CritterRig.Part("Hood", body, new Vector3(0, 0.22f, 0.55f));
            CritterRig.Solid(hood, Primitives.Box(new Vector3(0.9f, 0.12f, 0.45f)), name + "_HoodMesh", trimMat);
            var tyre = CritterRig.Toon(name + "_Tyre", new Color(0.18f, 0.17f, 0.25f, 1f));
            foreach (var (x, z) in new[] { (-0.55f, 0.5f), (0.55f, 0.5f), (-0.55f, -0.5f), (0.55f, -0.5f) })
            {
                var wheel = CritterRig.Part(z > 0 ? (x < 0 ? "Wheel_FL" : "Wheel_FR") : (x < 0 ? "Wheel_BL" : "Wheel_BR"), body, new Vector3(x, -0.2f, z));
                wheel.localEulerAngles = new Vector3(0, 0, 90f);
                CritterRig.Solid(wheel, Primitives.Cylinder(0.22f, 0.16f, 16), name + "_" + wheel.name + "Mesh", tyre);
            }
        }
        // The seat: a seated character's head node follows it, just above the rim so the rider peeks out.
        CritterRig.Part("Head_jnt", body, new Vector3(0, 0.65f, -0.1f));
        CritterRig.Part("Vehicle_FX_Attach", body, new Vector3(0, 0f, -0.85f));
        var vehicle = root.AddComponent<Vehicle>();
        vehicle.Reset();
        // The vehicle's own animator sits on the root; it plays the seated character's animations too.
        vehicle._animator = animator;
        GiveSounds(vehicle, boat);
        return root;
    }

    /// <summary>
    /// Gives a vehicle template its sounds, on a switched-off holder under it: the land set, and for a vehicle
    /// that floats the water set too. The vehicle copies them for itself when it is set up for a run.
    /// </summary>
    public static void GiveSounds(Vehicle inVehicle, bool inFloats)
    {
        var holder = new GameObject("Sounds");
        holder.SetActive(false);
        holder.transform.SetParent(inVehicle.transform, false);
        string sfx = AudioMixerLayouts.EffectsGroup;
        CoreAudioSource E(string name) => AudioContent.Template(holder.transform, AudioContent.SfxRoot + name, sfx, false);
        CoreAudioSource L(string name) => AudioContent.Template(holder.transform, AudioContent.SfxRoot + name, sfx, true);
        inVehicle._vehicleIdleLoop = L("VehicleIdleLoop");
        inVehicle._vehicleStart = E("VehicleStart");
        inVehicle._vehicleRunningLoop = L("VehicleRunningLoop");
        inVehicle._vehicleLaneChange = E("VehicleLaneChange");
        inVehicle._vehicleJump = E("VehicleJump");
        inVehicle._vehicleCrash = E("VehicleCrash");
        inVehicle._vehicleSlide = E("VehicleSlide");
        if (!inFloats) return;
        inVehicle._vehicleSwimmingLoop = L("VehicleSwimmingLoop");
        inVehicle._enterWater = E("VehicleEnterWater");
        inVehicle._exitWater = E("VehicleExitWater");
        inVehicle._waterLaneChange = E("VehicleWaterLaneChange");
        inVehicle._waterCrash = E("VehicleWaterCrash");
    }
}
