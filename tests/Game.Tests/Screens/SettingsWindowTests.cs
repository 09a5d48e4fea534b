/*
 * Checks the settings window in both directions: what its switches show on opening, and what
 * flipping them does to the audio volumes, the device quality and the local save. The constructor
 * serves the window's template, which has to happen before a test loads it. Most tests load the
 * window directly through OpenSettings; the last goes through the main menu to check that the menu
 * hides and returns.
 */
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;

namespace Critterfold.Tests.Screens;

/// <summary>The settings window from its recipe: its switches follow and change the volumes and the device quality.</summary>
public sealed class SettingsWindowTests : MenuFixture
{
    public SettingsWindowTests() => Serve(UI_Window_MainMenuSettings.WindowID, MenuScreensRecipe.Settings());

    private static CoreAudioManager Audio => CoreAudioManager.coreInstance!;

    private UI_Window_MainMenuSettings OpenSettings()
    {
        var settings = Load<UI_Window_MainMenuSettings>(UI_Window_MainMenuSettings.WindowID);
        Assert.True(Host.StepUntil(() => settings.IsOpen, 60));
        return settings;
    }

    /// <summary>
    /// A volume switch is on for any volume above zero, so 0.2 counts as on; power saving is on for
    /// Low only, not for Medium or High.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, DeviceQualityLevel.Low, true, false, true)]
    [InlineData(0f, 0.5f, DeviceQualityLevel.Medium, false, true, false)]
    [InlineData(0.2f, 1f, DeviceQualityLevel.High, true, true, false)]
    public void Opening_shows_the_current_volumes_and_power_saving_without_changing_anything(float music, float sound, DeviceQualityLevel quality,
        bool musicOn, bool soundOn, bool saving)
    {
        (Audio.MusicVolume, Audio.SoundVolume) = (music, sound);
        CorePlatformManager.DeviceQuality = quality;
        // Cleared before opening, so that finding the key afterwards would mean the window had
        // saved a choice the player never made.
        CoreLocalSaveManager.instance.DeleteKey(PlatformManager.PowerSavingKey);
        var settings = OpenSettings();
        Assert.Equal((musicOn, soundOn, saving), (settings.MusicToggle!.isOn, settings.SoundToggle!.isOn, settings.PowerSaveToggle!.isOn));
        // A volume of 0.2 or 0.5 must survive: setting a switch to on while opening must not write
        // back the full volume of 1.
        Assert.Equal((music, sound, quality), (Audio.MusicVolume, Audio.SoundVolume, CorePlatformManager.DeviceQuality));
        Assert.False(CoreLocalSaveManager.instance.HasKey(PlatformManager.PowerSavingKey));
    }

    [Fact]
    public void Flipping_the_switches_sets_the_volumes_and_power_saving_goes_low_then_high_and_is_remembered()
    {
        (Audio.MusicVolume, Audio.SoundVolume) = (0.6f, 0.6f);
        // Starting from Medium shows that switching power saving off goes to High and does not
        // restore the earlier level.
        CorePlatformManager.DeviceQuality = DeviceQualityLevel.Medium;
        var settings = OpenSettings();
        var store = CoreLocalSaveManager.instance;

        settings.MusicToggle!.OnSubmit(null!);
        settings.SoundToggle!.OnSubmit(null!);
        Assert.Equal((0f, 0f), (Audio.MusicVolume, Audio.SoundVolume));
        // The fallback of -1 makes a volume that was never saved fail the comparison with 0.
        Assert.Equal((0f, 0f), (store.GetFloat(CoreAudioManager.MusicVolumeKey, -1f), store.GetFloat(CoreAudioManager.SoundVolumeKey, -1f)));
        // Switching music back on gives full volume, not the 0.6 it had before.
        settings.MusicToggle.OnSubmit(null!);
        Assert.Equal(1f, Audio.MusicVolume);

        Assert.False(settings.PowerSaveToggle!.isOn);
        int flushes = store.flushCount;
        settings.PowerSaveToggle.OnSubmit(null!);
        Assert.Equal(DeviceQualityLevel.Low, CorePlatformManager.DeviceQuality);
        // The fallback is the opposite of the expected value, here and in the last check, so a
        // missing key cannot pass for a saved one.
        Assert.True(store.GetBool(PlatformManager.PowerSavingKey, false));
        Assert.True(store.flushCount > flushes);
        settings.PowerSaveToggle.OnSubmit(null!);
        Assert.Equal(DeviceQualityLevel.High, CorePlatformManager.DeviceQuality);
        Assert.False(store.GetBool(PlatformManager.PowerSavingKey, true));
    }

    [Fact]
    public void The_gift_code_button_asks_for_its_window_and_a_missing_one_breaks_nothing()
    {
        // These errors are announced before the click that causes them; they follow the failed
        // lookup from the manifest up to the window manager.
        LogLines.Expect("Unable to find manifest def with path: UI/Windows/UI_Window_EnterCode");
        LogLines.Expect("#Bundle#  (Error) Can't find manifestdef for UI/Windows/UI_Window_EnterCode");
        LogLines.Expect("Unable to load bundled window: UI_Window_EnterCode");
        LogLines.Expect("Window is NULL: UI_Window_EnterCode");
        LogLines.Expect("loadedWindow is null UI_Window_EnterCode");
        var settings = OpenSettings();
        settings.BtnClicked_EnterCode();
        Host.Step(10);
        Assert.Contains(LogLines.OfType(LogType.Error).Select(e => e.Message), m => m.Contains(UI_Window_MainMenuSettings.EnterCodeWindowID, StringComparison.Ordinal));
        Assert.True(settings.IsOpen);
    }

    [Fact]
    public void Settings_opened_from_the_menu_hide_it_until_closed_by_the_corner_button()
    {
        var menu = OpenMenu();
        menu.BtnClicked_Settings();
        UI_Window_MainMenuSettings? settings = null;
        // The condition also stores the window it finds; a window not loaded yet is null, fails
        // the pattern and keeps the wait going.
        Assert.True(Host.StepUntil(() => (settings = Window<UI_Window_MainMenuSettings>(UI_Window_MainMenuSettings.WindowID)) is { IsOpen: true }, 60));
        Host.Step(20);
        Assert.False(menu.gameObject.activeSelf);
        settings!.GetComponentInChildren<UI_CloseButton>()!.GetComponent<QFButton>()!.onClick.Invoke();
        // No frame is stepped after the click, so the menu has to be back within the click itself.
        Assert.True(menu.gameObject.activeSelf);
    }
}
