namespace Critterfold;

/// <summary>The calls the "UN" adapter makes on the video service.</summary>
public interface IVideoAdSdk
{
    void SetMetaData(string category, string key, string value);
    void Initialize(string gameId, bool testMode, IVideoAdListener listener);
    void Load(string placementId, IVideoAdListener listener);
    void Show(string placementId, IVideoAdListener listener);
}
