using System.Globalization;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>Shows the swipe scaling and screen sizes, and rescales the resolution by a typed factor.</summary>
public class UI_Debug_SwipeInfo : Behaviour
{
    public QFRichTextLabel? _dpiText, _swipeScaleText, _screenHeightText, _systemHeightText;
    public InputField? _swipeScaleInputField;

    protected override void OnEnable()
    {
        var input = InputManager.instance;
        if (_dpiText != null) _dpiText.text = "DPI: " + (input?.DPI ?? 0f).ToString(CultureInfo.CurrentCulture);
        if (_swipeScaleText != null) _swipeScaleText.text = "Swipe Scale: " + (input?.SwipeScale ?? 0f).ToString(CultureInfo.CurrentCulture);
        if (_screenHeightText != null) _screenHeightText.text = "Screen Height: " + PlatformServices.current.screen.height.ToString(CultureInfo.CurrentCulture);
        if (_systemHeightText != null)
            _systemHeightText.text = "System Height: " + (CorePlatformManager.DeviceResolution?.h ?? 0f).ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>Sets the resolution to the factor times the recorded native size, full screen; a factor that leaves no pixel is ignored.</summary>
    public void BtnClicked_ApplyCustomSwipeScale()
    {
        if (_swipeScaleInputField == null || CorePlatformManager.DeviceResolution is not { } native) return;
        if (!float.TryParse(_swipeScaleInputField.text, NumberStyles.Float, CultureInfo.CurrentCulture, out float factor)) return;
        int width = (int)(factor * native.w), height = (int)(factor * native.h);
        if (factor <= 0f || width < 1 || height < 1) return;
        PlatformServices.current.screen.SetResolution(width, height, true);
    }
}
