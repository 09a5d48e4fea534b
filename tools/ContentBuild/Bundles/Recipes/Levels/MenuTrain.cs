/*
 * Builds the menu's looping train as one object tree, moved by a single clip on its root. Make
 * lays the track, has Car add an engine and two cars under the moving Train object, then writes
 * the clip and sets up its playback. Car calls Steam for the engine alone. The clip finds its
 * targets by object name, so the names given to the objects and the paths in the curves have to
 * change together.
 */
using System.Numerics;
using Critterfold.ContentBuild.Bundles.Recipes.Track;
using Critterfold.Engine;
using Critterfold.Engine.Animation;
using Critterfold.Engine.Particles;
using Animation = Critterfold.Engine.Animation.Animation;

namespace Critterfold.ContentBuild.Bundles.Recipes;

/// <summary>
/// A toy train chugging along the meadow behind the runner while the menu waits: an engine with a puffing
/// chimney and two cars, rocking gently as it goes. It runs behind the run's camera, so the run never shows it.
/// Its legacy clip is "Train_Moving"; the speed control sets how fast it plays.
/// </summary>
public static class MenuTrain
{
    public const string MovingState = "Train_Moving";
    /// <summary>
    /// One lap covers 30 units, from 14 down to -16, in 12 clip seconds: 2.5 units a second before
    /// Speed applies. The loop then puts the train back at FromX in one jump.
    /// </summary>
    public const float Z = -15f, FromX = 14f, ToX = -16f, LapSeconds = 12f;
    public const float Speed = 0.8f;

    public static GameObject Make(TrackKit k)
    {
        var root = TemplateObjects.Create("Toy Train");
        root.transform.localPosition = new Vector3(0f, 0f, Z);
        k.Part(root.transform, "Track", k.Cube, k.Toon(0xC98B4F), new Vector3(0f, 0.03f, 0f), new Vector3(40f, 0.06f, 1.1f));
        var train = TemplateObjects.Create("Train", root.transform);
        train.transform.localPosition = new Vector3(FromX, 0f, 0f);
        var ink = k.Toon(0x5A4A6B);
        // Travel is toward negative x, so the larger offsets 2.1 and 4.2 place the cars behind the
        // engine.
        Car(k, train.transform, "Engine", 0f, 0xFF6B5B, ink, engine: true);
        Car(k, train.transform, "Car1", 2.1f, 0xFFC933, ink, engine: false);
        Car(k, train.transform, "Car2", 4.2f, 0x4DD6FF, ink, engine: false);

        // Train carries the whole lap in x while the cars are keyed only in y, so their spacing
        // holds. Car1 is keyed opposite to its neighbours: at 0.25 it is down at 0 while they are
        // up at 0.06.
        var clip = EggAnimations.Clip(MovingState, LapSeconds, true,
            ("Train", "localPosition.x", new[] { 0f, FromX, LapSeconds, ToX }),
            ("Train/Engine", "localPosition.y", new[] { 0f, 0f, 0.25f, 0.06f, 0.5f, 0f }),
            ("Train/Car1", "localPosition.y", new[] { 0f, 0.06f, 0.25f, 0f, 0.5f, 0.06f }),
            ("Train/Car2", "localPosition.y", new[] { 0f, 0f, 0.25f, 0.06f, 0.5f, 0f }));
        // The Animation component plays legacy clips only.
        clip.legacy = true;
        var anim = root.AddComponent<Animation>();
        anim.AddClip(clip, MovingState);
        // Automatic playing starts this default clip; AddClip makes it reachable by name.
        anim.clip = clip;
        anim.playAutomatically = true;
        var control = root.AddComponent<AnimSpeedControl>();
        control.anim = anim;
        control.animSpeed = Speed;
        return root;
    }

    private static void Car(TrackKit k, Transform train, string name, float x, int colour, Material ink, bool engine)
    {
        var car = TemplateObjects.Create(name, train);
        car.transform.localPosition = new Vector3(x, 0f, 0f);
        var body = k.Toon(colour);
        k.Part(car.transform, "Body", k.Cube, body, new Vector3(0f, 0.75f, 0f), new Vector3(1.7f, 0.7f, 0.9f));
        if (engine)
        {
            k.Part(car.transform, "Boiler", k.Cylinder, body, new Vector3(-0.3f, 1.25f, 0f), new Vector3(0.6f, 1.1f, 0.6f), new Vector3(0, 0, 90));
            k.Part(car.transform, "Cab", k.Cube, k.Toon(0xFFFFFF), new Vector3(0.45f, 1.4f, 0f), new Vector3(0.7f, 0.6f, 0.85f));
            var chimney = k.Part(car.transform, "Chimney", k.Cylinder, ink, new Vector3(-0.6f, 1.75f, 0f), new Vector3(0.26f, 0.4f, 0.26f));
            // Steam hangs from the chimney's parent, so its position uses the same car space as
            // the chimney's and the chimney's uneven scale doesn't stretch it.
            Steam(chimney.transform.parent!, new Vector3(-0.6f, 2f, 0f));
        }
        else
        {
            k.Part(car.transform, "Load", k.Sphere, k.Toon(0xFFFFFF), new Vector3(0f, 1.2f, 0f), new Vector3(1.2f, 0.45f, 0.7f));
        }
        // The quarter turn about x lays each wheel's axis across the track, which makes the 0.1
        // scale its thickness.
        foreach (float wx in new[] { -0.5f, 0.5f })
            foreach (float wz in new[] { -0.45f, 0.45f })
                k.Part(car.transform, "Wheel", k.Cylinder, ink, new Vector3(wx, 0.32f, wz), new Vector3(0.5f, 0.1f, 0.5f), new Vector3(90, 0, 0));
    }

    // Soft round puffs rising from the chimney and thinning out.
    private static void Steam(Transform parent, Vector3 at)
    {
        var go = TemplateObjects.Create("Steam", parent);
        go.transform.localPosition = at;
        // Pitching by -90 degrees turns the emitter's forward z axis straight up.
        go.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0f, -90f * TrackKit.Deg, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = true;
        ps.main.startLifetime = new MinMaxCurve(1f, 1.6f);
        ps.main.startSpeed = new MinMaxCurve(0.8f, 1.3f);
        ps.main.startSize = new MinMaxCurve(0.35f, 0.6f);
        ps.main.startColor = Color.white;
        // At 5 puffs a second living at most 1.6 seconds, about 8 exist at once, so the cap of 12
        // doesn't interrupt the stream.
        ps.main.maxParticles = 12;
        ps.emission.rateOverTime = 5f;
        ps.shape.enabled = true;
        ps.shape.angle = 15f;
        ps.shape.radius = 0.1f;
        var fade = new Gradient();
        fade.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) }, new[] { new GradientAlphaKey(0.9f, 0f), new GradientAlphaKey(0f, 1f) });
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = fade;
        // The fade to zero alpha shows only with a transparent shader.
        go.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(Shader.Find(Shader.UnlitName + " Transparent"))
        {
            name = "Train_Steam", mainTexture = RunSceneBuilder.SoftSpot("Train_SteamPuff", 32, Color.white, 0.3f),
        };
    }
}
