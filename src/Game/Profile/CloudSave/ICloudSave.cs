namespace Critterfold.CloudSave;

/// <summary>A listener of the cloud copy: told the new text whenever it changes.</summary>
public interface ICloudSave
{
    void DataUpdateCallback(string data);

    int GetId();
}

/// <summary>A listener that can be told the new text as its UTF-8 bytes, so telling it makes no string of it.</summary>
public interface ICloudSaveUtf8
{
    void DataUpdateCallback(ReadOnlySpan<byte> data);
}
