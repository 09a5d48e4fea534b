/*
 * Checks the lighting that is worked out in code and handed to shaders. The first half covers one
 * global light, whose values go out as shader globals, and the local lights that override them
 * while enabled. The second half covers fake lights, which register themselves in a static list
 * and tint a queried point according to its distance. Both keep their lights in static lists, so a
 * light's enabling and disabling is part of what is tested.
 */
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Runner;

public class FakeLightingTests : CoreFixture
{
    private static Vector4 Global(string name) => Shader.GetGlobalVector(name);

    /// <summary>
    /// The default position has three different numbers, so swapped axes or an unpublished value
    /// would show.
    /// </summary>
    private Actor_Global_Light GlobalLight()
    {
        var light = new GameObject("Global Light").AddComponent<Actor_Global_Light>();
        light.defaultLightPosition = new Vector3(1f, 2f, 3f);
        return light;
    }

    private static Actor_Local_Light Local(string name, Action<Actor_Local_Light> author)
    {
        var go = new GameObject(name);
        // The light registers when it is enabled, so it is kept inactive until the overrides have
        // been written.
        go.SetActive(false);
        var l = go.AddComponent<Actor_Local_Light>();
        author(l);
        go.SetActive(true);
        return l;
    }

    [Fact]
    public void The_first_frame_publishes_every_value_and_later_frames_only_changes()
    {
        var light = GlobalLight();
        var ramp = new Texture2D(4, 1) { name = "ramp" };
        light.brdfTexture = ramp;
        var shadowGo = new GameObject("Sun");
        shadowGo.AddComponent<Actor_Global_ShadowLight>();
        Host.Step();
        Assert.Same(light, Actor_Global_Light.instance);
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), Global("_CF_Global_Light_Pos"));
        Assert.Equal((Vector4)Color.white, Global("_CF_Global_Light_Color"));
        Assert.Equal(new Vector4(0.25f, 0f, 0.25f, 0.5f), Global("_CF_Global_Shadow_Color"));
        Assert.Same(ramp, Shader.GetGlobalTexture("_CF_Global_BRDF"));
        // The shadow light's object is turned by the same publishing, which is why the test can
        // later tell from its angles whether anything was published again.
        AssertAngles(new Vector3(49f, 36f, -36f), shadowGo.transform.eulerAngles);

        // Values written behind its back stay until one of the light's own values changes.
        Shader.SetGlobalVector("_CF_Global_Light_Pos", Vector4.Zero);
        Shader.SetGlobalTexture("_CF_Global_BRDF", null);
        // The shader values and the angles are all spoiled, so three quiet frames prove that
        // nothing is written without a change.
        shadowGo.transform.eulerAngles = Vector3.Zero;
        Host.Step(3);
        Assert.Equal(Vector4.Zero, Global("_CF_Global_Light_Pos"));
        Assert.Null(Shader.GetGlobalTexture("_CF_Global_BRDF"));
        AssertAngles(Vector3.Zero, shadowGo.transform.eulerAngles);

        light.defaultLightColor = new Color(1f, 0.9f, 0.8f, 1f);
        // Changing just the colour brings the position back too: one change publishes the whole
        // set.
        Host.Step();
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), Global("_CF_Global_Light_Pos"));
        Assert.Equal(new Vector4(1f, 0.9f, 0.8f, 1f), Global("_CF_Global_Light_Color"));

        light.enabled = false;
        // Disabling clears the static instance at once, with no step needed.
        Assert.Null(Actor_Global_Light.instance);
    }

    [Fact]
    public void Only_the_latest_local_light_overrides_and_disabling_it_brings_back_the_earlier_one()
    {
        var light = GlobalLight();
        var cave = Local("Cave", l => { l.overrideDefaultLightColor = true; l.lightColor = new Color(0.5f, 0.5f, 1f, 1f); l.overrideDefaultLightPosition = true; l.lightPosition = new Vector3(0f, 9f, 0f); });
        Host.Step();
        Assert.Equal(new Vector4(0.5f, 0.5f, 1f, 1f), Global("_CF_Global_Light_Color"));
        Assert.Equal(new Vector4(0f, 9f, 0f, 0f), Global("_CF_Global_Light_Pos"));

        // The later one overrides only the shadow colour: the position and light colour fall back to the defaults, not to the cave's.
        var sunset = Local("Sunset", l => { l.overrideDefaultShadowLightColor = true; l.shadowLightColor = new Color(0.35f, 0.43f, 0.69f, 1f); });
        Host.Step();
        Assert.Equal((Vector4)Color.white, Global("_CF_Global_Light_Color"));
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), Global("_CF_Global_Light_Pos"));
        Assert.Equal(new Vector4(0.35f, 0.43f, 0.69f, 1f), Global("_CF_Global_Shadow_Color"));

        // Removing the latest light makes the cave the last in the list again, so its colour
        // returns and the shadow colour goes back to the default.
        sunset.enabled = false;
        Host.Step();
        Assert.Equal(new Vector4(0.5f, 0.5f, 1f, 1f), Global("_CF_Global_Light_Color"));
        Assert.Equal(new Vector4(0.25f, 0f, 0.25f, 0.5f), Global("_CF_Global_Shadow_Color"));
        Assert.Equal(new[] { cave }, Actor_Global_Light._localLightList);

        // Enabling one again does not list it twice.
        sunset.enabled = true;
        // Enabling has already registered the light, so this second call is the duplicate that
        // must be ignored.
        Actor_Global_Light.RegisterLocalLight(sunset);
        Assert.Equal(new[] { cave, sunset }, Actor_Global_Light._localLightList);
    }

    /// <summary>
    /// Compares rotations and not angles, because -36 and 324 degrees are the same turn. A
    /// quaternion and its negative also mean the same rotation, hence the absolute value. A dot
    /// above 0.9999 allows about 1.6 degrees of difference.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        var q1 = Quaternion.Euler(expected.X, expected.Y, expected.Z);
        var q2 = Quaternion.Euler(actual.X, actual.Y, actual.Z);
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"expected {expected}, was {actual}");
    }

    // ---------------------------------------------------------------- fake lights

    private static Actor_FakeLight Fake(Vector3 at, float radius, float falloff, Color color, bool animated = false)
    {
        var go = new GameObject("Fake");
        go.SetActive(false);
        go.transform.position = at;
        // The radius is not a field of its own here: it is given through the object's scale, which
        // must be set along with the position.
        go.transform.localScale = new Vector3(radius);
        var f = go.AddComponent<Actor_FakeLight>();
        f.falloff = falloff;
        f.color = color;
        f.animated = animated;
        go.SetActive(true);
        return f;
    }

    [Theory]
    [InlineData(DeviceQualityLevel.Lowest, false)]
    [InlineData(DeviceQualityLevel.Low, false)]
    [InlineData(DeviceQualityLevel.Medium, true)]
    [InlineData(DeviceQualityLevel.High, true)]
    [InlineData(DeviceQualityLevel.Highest, true)]
    public void Fake_lights_register_only_above_low_quality(DeviceQualityLevel quality, bool registered)
    {
        var settings = new GameObject("Settings").AddComponent<GlobalSettingsManager>();
        // The settings object is installed as the core's instance before the quality is set; the
        // assert after it makes sure the value really took.
        CoreManagerBase<CoreGlobalSettingsManager>.coreInstance = settings;
        try
        {
            CorePlatformManager.DeviceQuality = quality;
            Assert.Equal(quality, CorePlatformManager.DeviceQuality);
            var f = Fake(Vector3.Zero, 1f, 1f, Color.red);
            Assert.Equal(registered, Actor_FakeLight.activeInScene.Contains(f));
            Actor_FakeLight.GetColorsForPosition(Vector3.Zero, out var tint, out _);
            // White is the neutral tint, so it is what a point gets when no light has registered.
            Assert.Equal(registered ? Color.red : Color.white, tint);
            f.enabled = false;
            // The instance is static, so it is cleared even when an assert fails; otherwise it
            // would leak into later tests.
            Assert.Empty(Actor_FakeLight.activeInScene);
        }
        finally { CoreManagerBase<CoreGlobalSettingsManager>.coreInstance = null; }
    }

    /// <summary>
    /// Up to the radius of 2 the share is full. Beyond it the share is 1 - (distance - 2) / 1, so
    /// 2.75 gives 0.25 and everything from 3 on gives 0.
    /// </summary>
    public static TheoryData<float, float> Distances => new()
    {
        // distance from a red light of radius 2 and falloff 1, share of its colour
        { 0f, 1f },
        { 2f, 1f },
        { 2.5f, 0.5f },
        { 2.75f, 0.25f },
        { 3f, 0f },
        { 3.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void A_fake_light_fades_over_its_falloff_beyond_its_radius(float distance, float share)
    {
        Fake(Vector3.Zero, 2f, 1f, new Color(1f, 0f, 0f, 1f));
        Actor_FakeLight.GetColorsForPosition(new Vector3(0f, 0f, distance), out var tint, out bool animated);
        // The tint goes from white to the light's colour by the share. For red at 0.25 that is (1,
        // 0.75, 0.75): red stays full and the other two channels lose the share.
        Assert.Equal(1f, tint.r, 4);
        Assert.Equal(1f - share, tint.g, 4);
        Assert.Equal(1f - share, tint.b, 4);
        Assert.False(animated);
    }

    [Fact]
    public void Overlapping_lights_multiply_destroyed_ones_are_dropped_and_an_animated_one_flags_the_point()
    {
        Fake(Vector3.Zero, 1f, 0.5f, new Color(1f, 0.5f, 1f, 1f));
        Fake(new Vector3(0.5f, 0f, 0f), 1f, 0.5f, new Color(0.5f, 1f, 1f, 1f), animated: true);
        // A black light of radius 5 would turn the whole tint black, so the result shows that the
        // destroyed light no longer counts.
        var gone = Fake(Vector3.Zero, 5f, 0.5f, Color.black);
        Object.DestroyImmediate(gone.gameObject);
        Actor_FakeLight.GetColorsForPosition(Vector3.Zero, out var tint, out bool animated);
        // The point lies inside both spheres, so both colours count fully: (1, 0.5, 1) times (0.5,
        // 1, 1) is (0.5, 0.5, 1).
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 1f), tint);
        Assert.True(animated);
        Assert.Equal(2, Actor_FakeLight.activeInScene.Count);

        // A light with no falloff still lights its own sphere.
        Fake(new Vector3(10f, 0f, 0f), 1f, 0f, new Color(0f, 1f, 0f, 1f));
        // The point is 0.5 from this light and far outside the other two. With a falloff of 0 the
        // inside must be settled without dividing by it.
        Actor_FakeLight.GetColorsForPosition(new Vector3(10.5f, 0f, 0f), out tint, out _);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), tint);
    }

    [Fact]
    public void An_animated_light_disabled_and_enabled_again_animates_at_its_normal_rate()
    {
        Host.deltaTime = 0.02f;
        var f = Fake(Vector3.Zero, 1f, 1f, Color.red, animated: true);
        // Without the random part the speed is the same in both rounds, so their results can be
        // compared.
        f.randomSpeed = 0f;
        f.animationSpeed = 1f;
        f.animatedUpperCap = 100f; // no turn within the test
        Host.Step(11);
        float once = f.animatedLerp;
        Assert.InRange(once, 0.15f, 0.25f);

        f.enabled = false;
        f.enabled = true;
        // Starting from zero again makes the two rounds equal in length. If the light were
        // animated twice after being enabled again, the value would come out at about double.
        f.animatedLerp = 0f;
        Host.Step(11);
        Assert.Equal(once, f.animatedLerp, 3);
        f.enabled = false;
        float stopped = f.animatedLerp;
        // A disabled light must hold its value exactly, so the comparison has no tolerance.
        Host.Step(5);
        Assert.Equal(stopped, f.animatedLerp);
    }
}
