/*
 * Takes its start-up from the stored-volume base; SaveMusicVolume itself does nothing.
 */
namespace Critterfold;

public class UI_SettingsMusicVolumeController : UI_StoredVolumeController
{
    public void SaveMusicVolume() { }
}
