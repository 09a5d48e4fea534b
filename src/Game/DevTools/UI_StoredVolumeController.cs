namespace Critterfold;

/// <summary>A volume slider that starts at the stored volume (1 without one); moving it stores nothing.</summary>
public abstract class UI_StoredVolumeController : UI_BaseController
{
    protected override void Start()
    {
        base.Start();
        float value = 1f;
        var store = CoreLocalSaveManager.instance;
        if (!string.IsNullOrEmpty(saveKey) && store.HasKey(saveKey)) value = store.GetFloat(saveKey, 1f);
        if (slider != null) slider.value = value;
        initialized = true;
    }
}
