using System.Globalization;

namespace Critterfold;

/// <summary>Shows the device benchmark's scores and the quality level each time it is shown.</summary>
public class UI_Debug_DeviceQuality : Behaviour
{
    public QFRichTextLabel? _totalScore, _avgScore, _qualityLevel;

    protected override void OnEnable()
    {
        var benchmark = PlatformServices.current.benchmark;
        if (_totalScore != null) _totalScore.text = "Device Score Total: " + benchmark.totalScore.ToString(CultureInfo.CurrentCulture);
        if (_avgScore != null) _avgScore.text = "Device Score AVG: " + benchmark.averageScore.ToString(CultureInfo.CurrentCulture);
        if (_qualityLevel != null) _qualityLevel.text = "Quality Level: " + CorePlatformManager.DeviceQuality;
    }
}
