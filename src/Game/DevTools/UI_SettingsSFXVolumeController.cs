/*
 * Takes its start-up from the stored-volume base; SaveSFXVolume itself does nothing.
 */
namespace Critterfold;

public class UI_SettingsSFXVolumeController : UI_StoredVolumeController
{
    public void SaveSFXVolume() { }
}
