namespace Critterfold;

/// <summary>Keeps its object only on the listed quality levels.</summary>
public class QualityLevelSpecific : Behaviour
{
    public List<DeviceQualityLevel> _qualityLevels = new();
    public bool _hasBeenChecked;

    protected override void OnEnable()
    {
        if (_hasBeenChecked) return;
        if (!_qualityLevels.Contains(CorePlatformManager.DeviceQuality)) gameObject.SetActive(false);
    }
}
