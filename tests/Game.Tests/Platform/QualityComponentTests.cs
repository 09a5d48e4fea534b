/*
 * Runs the quality components in a headless engine and calls the desktop battery reader and
 * benchmark directly. The component tests set a level in the settings manager supplied by the
 * fixture, add a component to a new object, and let a start call, an activation or a host step run
 * it before they look at the result. The device tests use no shared fixture: they own a host and a
 * temporary directory, and release both in Dispose.
 */
namespace Critterfold.Tests.Platform;

public sealed class QualityComponentTests : QualityFixture
{
    [Theory]
    [InlineData(DeviceQualityLevel.Lowest, false)]
    [InlineData(DeviceQualityLevel.Low, false)]
    [InlineData(DeviceQualityLevel.Medium, true)]
    [InlineData(DeviceQualityLevel.High, true)]
    public void Low_quality_objects_switch_off_at_their_start(DeviceQualityLevel level, bool stays)
    {
        Settings.quality = level;
        // The component is ticked by the platform manager the game always has.
        StandInManagers.Provide(typeof(PlatformManager));
        var disable = new GameObject("Decoration").AddComponent<LowQualityDisable>();
        disable.MStart();
        Assert.Equal(stays, disable.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(DeviceQualityLevel.Medium, false)]
    [InlineData(DeviceQualityLevel.High, true)]
    [InlineData(DeviceQualityLevel.Highest, true)]
    public void A_settings_override_applies_its_shadows_while_it_lives_and_post_processing_on_high_levels(DeviceQualityLevel level, bool post)
    {
        Settings.quality = level;
        var volumeObject = new GameObject("Volume") { tag = SharedUtils.PostProcessingTag };
        var volume = volumeObject.AddComponent<PostProcessVolume>();
        // The volume starts in the opposite state to the one expected, so the assert can pass only
        // if the override wrote the flag. At Medium it starts enabled and must end disabled.
        volume.enabled = !post;
        (Engine.shadows, Engine.shadowDistance, Engine.shadowProjection) = (ShadowQuality.All, 40f, ShadowProjection.StableFit);

        var overrideObject = new GameObject("Override");
        var over = overrideObject.AddComponent<QualitySettingsOverride>();
        over.overrides = new OverrideValues { enableShadows = ShadowQuality.HardOnly, shadowDistance = 12f, shadowProjectionOverride = ShadowProjection.CloseFit };
        Host.Step();
        Assert.Equal((ShadowQuality.HardOnly, 12f, ShadowProjection.CloseFit), (Engine.shadows, Engine.shadowDistance, Engine.shadowProjection));
        Assert.Equal(post, volume.enabled);

        // The step after Destroy gives the host a frame in which to remove the override. The
        // values set before it was added must then be back.
        Object.Destroy(overrideObject);
        Host.Step();
        Assert.Equal((ShadowQuality.All, 40f, ShadowProjection.StableFit), (Engine.shadows, Engine.shadowDistance, Engine.shadowProjection));
        Assert.Equal(post, volume.enabled); // post-processing is not switched back
    }

    [Theory]
    [InlineData(DeviceQualityLevel.High, true)]
    [InlineData(DeviceQualityLevel.Low, false)]
    public void A_level_specific_object_stays_only_on_its_levels(DeviceQualityLevel level, bool stays)
    {
        Settings.quality = level;
        var go = new GameObject("Specific");
        // The check runs inside SetActive(true), with no host step, so the object stays inactive
        // until its list of levels is filled.
        go.SetActive(false);
        go.AddComponent<QualityLevelSpecific>()._qualityLevels.AddRange(new[] { DeviceQualityLevel.High, DeviceQualityLevel.Highest });
        go.SetActive(true);
        Assert.Equal(stays, go.activeSelf);

        // Once checked, the list is not consulted again.
        var checkedOne = new GameObject("Checked");
        checkedOne.SetActive(false);
        // The flag is set before activation, so the object stays on although its own list names no
        // level.
        checkedOne.AddComponent<QualityLevelSpecific>()._hasBeenChecked = true;
        checkedOne.SetActive(true);
        Assert.True(checkedOne.activeSelf);
    }

    [Fact]
    public void The_platform_toggle_shows_the_android_objects_and_hides_the_others()
    {
        var android = new GameObject("Android");
        android.SetActive(false);
        var ios = new GameObject("iOS");
        var toggle = new GameObject("Toggle").AddComponent<PlatformObjectToggle>();
        toggle.android_Objects = new List<GameObject> { android };
        Host.Step();
        Assert.True(android.activeSelf);
        Assert.True(ios.activeSelf); // no list: skipped

        // The first toggle had no iOS list, so it left that object on. This one has only the iOS
        // list.
        var second = new GameObject("Toggle2").AddComponent<PlatformObjectToggle>();
        second.iOS_Objects = new List<GameObject> { ios };
        Host.Step();
        Assert.False(ios.activeSelf);
    }
}

public sealed class DesktopDeviceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The test framework makes a new instance for each case, so batteries written by one case are
    /// not seen by the next.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("power-").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    // Batteries the kernel lists (name, capacity text) and the level read.
    [Theory]
    [InlineData(new string[0], -1f)]
    [InlineData(new[] { "AC:1" }, -1f)]
    [InlineData(new[] { "BAT1:57", "BAT0:80" }, 0.8f)]
    [InlineData(new[] { "BAT0:full" }, -1f)]
    [InlineData(new[] { "BAT0:140" }, -1f)]
    public void The_battery_is_the_first_the_kernel_lists_else_unknown(string[] supplies, float expected)
    {
        // Each "name:capacity" pair becomes a directory holding a capacity file. In the
        // two-battery case BAT1 is created first, yet BAT0's 80 is expected as 0.8, so the order
        // of creation does not decide. Text that is not a number, a value over 100 and a root
        // without a battery give -1.
        foreach (var supply in supplies)
        {
            var (name, capacity) = (supply.Split(':')[0], supply.Split(':')[1]);
            Directory.CreateDirectory(Path.Combine(_root, name));
            File.WriteAllText(Path.Combine(_root, name, "capacity"), capacity + "\n");
        }
        Assert.Equal(expected, SysfsBattery.ReadLevel(_root));
    }

    [Fact]
    public void The_benchmark_has_a_score_at_once_and_stops_after_its_samples()
    {
        var benchmark = new CpuBenchmark();
        var host = new GameObject("PlatformManager");
        benchmark.Start(host);
        Assert.True(benchmark.averageScore > 0f);
        // Start has taken one sample by now, so the sum and the average are the same number.
        Assert.Equal(benchmark.averageScore, benchmark.totalScore);

        // Five frames more than the sample count make sure that sampling has ended before the
        // total is noted and compared.
        _host.Step(CpuBenchmark.Samples + 5);
        float total = benchmark.totalScore;
        _host.Step(5);
        Assert.Equal(total, benchmark.totalScore);
        Assert.True(benchmark.averageScore > 0f && total > benchmark.averageScore * CpuBenchmark.Samples * 0.5f);
    }
}
