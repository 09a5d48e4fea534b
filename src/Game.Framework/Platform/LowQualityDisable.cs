namespace Critterfold;

/// <summary>Switches its object off on the low levels.</summary>
public class LowQualityDisable : ManagedBehaviour
{
    public override void MStart()
    {
        var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
        if (settings.IsAlive() && settings!.quality <= DeviceQualityLevel.Low) gameObject.SetActive(false);
    }
}
