/*
 * Edits one swipe magnitude, X or Y as the x flag selects. Start applies the stored value to the
 * player and fills the field; SetMagValue parses the field into the global setting, refreshes the
 * game data and stores the value.
 */
using System.Globalization;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>Edits one of the two touch-input magnitude tunables and stores it.</summary>
public class UI_InputMinMagsController : UI_BaseController
{
    public const string XMagnitude = "Input X Magnitude";
    public const string YMagnitude = "Input Y Magnitude";

    public bool x;

    protected override void OnEnable()
    {
        var field = inputField ?? GetComponentInChildren<InputField>(true);
        if (field != null && InputManager.instance is { } input) field.text = input.MinSwipeDistance.ToString(CultureInfo.CurrentCulture);
    }

    protected override void Start()
    {
        base.Start();
        var store = CoreLocalSaveManager.instance;
        float value = store.GetFloat(saveKey, 0f);
        // The axis this instance does not edit gets -1: with x set and 0.5 stored, the call is
        // (0.5, -1). Without a stored key the player is left alone.
        if (!string.IsNullOrEmpty(saveKey) && store.HasKey(saveKey))
            game?.player?.SetTouchInputMagnitudes(x ? value : -1f, x ? -1f : value);
        if (inputField != null) inputField.text = value.ToString(CultureInfo.CurrentCulture);
    }

    public void SetMagValue()
    {
        var setting = TrackDataManager.instance?.GlobalSettings?.GetSetting(x ? XMagnitude : YMagnitude);
        if (setting != null && inputField != null)
        {
            // Text that is not a number ends the method before anything is refreshed or stored.
            if (!float.TryParse(inputField.text, NumberStyles.Float, CultureInfo.CurrentCulture, out float value)) return;
            setting.fValue = value;
        }
        (game ?? FrolixGameManager.instance)?.UpdateFrolixDataSetting(true, false);
        if (!string.IsNullOrEmpty(saveKey) && setting != null)
            CoreLocalSaveManager.instance.SetFloat(saveKey, setting.fValue, false, true);
    }
}
