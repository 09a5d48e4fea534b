/*
 * Shows three switches over state that the audio and platform managers own, plus a button to the
 * gift-code window. Opening reads the managers into the switches, and each handler then writes one
 * change straight back. The window keeps no copy, so closing has nothing to save or undo.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>Music, sound effects and power saving switches, and the way to the gift-code window; every change applies at once.</summary>
public class UI_Window_MainMenuSettings : UI_Window
{
    public const string WindowID = nameof(UI_Window_MainMenuSettings);
    public const string EnterCodeWindowID = "UI_Window_EnterCode";

    [SerializeField] protected internal QFToggleSlider? _musicToggleSlider;
    [SerializeField] protected internal QFToggleSlider? _soundFXToggleSlider;
    [SerializeField] protected internal QFToggleSlider? _powerSaveToggleSlider;

    public QFToggleSlider? MusicToggle => _musicToggleSlider;
    public QFToggleSlider? SoundToggle => _soundFXToggleSlider;
    public QFToggleSlider? PowerSaveToggle => _powerSaveToggleSlider;

    public override void OnOpen()
    {
        base.OnOpen();
        var audio = CoreAudioManager.coreInstance;
        // The switch knows only on and off: a volume of 0.3 shows as on, and without a living
        // audio manager both sound switches show off.
        _musicToggleSlider?.SetInstant(audio.IsAlive() && audio!.MusicVolume > 0f, false);
        _soundFXToggleSlider?.SetInstant(audio.IsAlive() && audio!.SoundVolume > 0f, false);
        // Reads the quality level in force rather than the saved key, so a device at Low for
        // another reason also shows as on.
        _powerSaveToggleSlider?.SetInstant(CorePlatformManager.DeviceQuality == DeviceQualityLevel.Low, false);
    }

    public override void OnClose(bool inAnimate) => base.OnClose(inAnimate);

    [UiHandler]
    public void ValueChanged_MusicToggleSlider(bool inIsOn)
    {
        var audio = CoreAudioManager.coreInstance;
        // Switching on gives full volume, not the earlier level: 0.3 goes to 0 and comes back as
        // 1.
        if (audio.IsAlive()) audio!.MusicVolume = inIsOn ? 1f : 0f;
    }

    [UiHandler]
    public void ValueChanged_SoundFXToggleSlider(bool inIsOn)
    {
        var audio = CoreAudioManager.coreInstance;
        if (audio.IsAlive()) audio!.SoundVolume = inIsOn ? 1f : 0f;
    }

    /// <summary>Low quality when on, High when off (not the level the device had before); remembered for the next start.</summary>
    [UiHandler]
    public void ValueChanged_PowerSavingToggleSlider(bool inIsOn)
    {
        var platform = CoreManagerBase<CorePlatformManager>.coreInstance;
        if (platform.IsAlive()) platform!.SetDeviceQuality(inIsOn ? DeviceQualityLevel.Low : DeviceQualityLevel.High);
        // Saved even when there is no platform manager to apply the level.
        CoreLocalSaveManager.instance.SetBool(PlatformManager.PowerSavingKey, inIsOn, false, true);
    }

    [UiHandler]
    public void BtnClicked_EnterCode()
    {
        if (IsOpening || IsClosing) return;
        CoreWindowManager.OpenWindow(EnterCodeWindowID, null);
    }
}
