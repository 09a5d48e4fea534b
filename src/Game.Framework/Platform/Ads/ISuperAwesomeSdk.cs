namespace Critterfold;

/// <summary>The events the child-safe video network reports for a placement.</summary>
public enum SAEvent { adLoaded, adEmpty, adFailedToLoad, adAlreadyLoaded, adShown, adFailedToShow, adClicked, adEnded, adClosed }

/// <summary>The calls the "SA" adapter makes on its network's library.</summary>
public interface ISuperAwesomeSdk
{
    void Init(bool logging);
    void DisableParentalGate();
    void SetConfigurationStaging();
    void SetConfigurationProduction();
    void EnableTestMode();
    void DisableSmallClickButton();
    void SetOrientationPortrait();
    void EnableBackButton();
    void EnableCloseButton();
    void DisableCloseAtEnd();
    void SetCallback(Action<int, SAEvent> callback);
    void Load(int placementId);
    void Play(int placementId);
}
