namespace Critterfold.CloudSave;

/// <summary>A listener of the cloud copy: told the new text whenever it changes.</summary>
public interface ICloudSave
{
    void DataUpdateCallback(string data);

    int GetId();
}
