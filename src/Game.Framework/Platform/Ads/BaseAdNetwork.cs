namespace Critterfold;

public enum AdPlacementType
{
    Unknown = -1,
    Keys = 0,
    SaveMe = 1,
}

/// <summary>The base of every advert message: the network and the player's country.</summary>
public class AdNetworkBaseMessage : Message
{
    public BaseAdNetwork? AdNetwork { get; set; }
    public string CountryCode { get; set; }

    public AdNetworkBaseMessage(BaseAdNetwork? inNetwork, string inCountryCode)
    {
        AdNetwork = inNetwork;
        CountryCode = inCountryCode;
    }
}

/// <summary>"OnAdReplied": a network's load attempt ended, with or without an advert.</summary>
public class AdNetworkRepliedMessage : AdNetworkBaseMessage
{
    public bool Filled { get; set; }

    public AdNetworkRepliedMessage(BaseAdNetwork? inNetwork, bool inFilled, string inCountryCode) : base(inNetwork, inCountryCode) => Filled = inFilled;
}

/// <summary>"OnAdOffered": the player was offered an advert.</summary>
public class AdOfferedMessage : Message
{
    public AdPlacementType PlacementType { get; set; }

    public AdOfferedMessage(AdPlacementType inPlacementType) => PlacementType = inPlacementType;
}

/// <summary>"OnAdStarted": an advert began to play.</summary>
public class AdStartedMessage : AdNetworkBaseMessage
{
    public AdPlacementType PlacementType { get; set; }

    public AdStartedMessage(BaseAdNetwork? inNetwork, AdPlacementType inPlacementType, string inCountryCode) : base(inNetwork, inCountryCode) =>
        PlacementType = inPlacementType;
}

/// <summary>"OnAdWatched": an advert ended, watched to the end or not.</summary>
public class AdWatchedMessage : AdNetworkBaseMessage
{
    public AdPlacementType PlacementType { get; set; }
    public bool Finished { get; set; }
    public bool Clicked { get; set; }

    public AdWatchedMessage(BaseAdNetwork? inNetwork, AdPlacementType inPlacementType, bool inFinished, bool inClicked, string inCountryCode)
        : base(inNetwork, inCountryCode)
    {
        PlacementType = inPlacementType;
        Finished = inFinished;
        Clicked = inClicked;
    }
}

/// <summary>"OnAdExpired": a loaded advert went stale.</summary>
public class AdExpiredMessage : AdNetworkBaseMessage
{
    public AdExpiredMessage(BaseAdNetwork? inNetwork, string inCountryCode) : base(inNetwork, inCountryCode) { }
}

/// <summary>One advert network behind the advert manager.</summary>
public class BaseAdNetwork
{
    public string Name { get; protected set; } = "";
    protected AdsManager? _adsManager;

    public override string ToString() => "[_" + Name + "_]";

    public virtual void Initialize(string name, AdsManager adsManager)
    {
        Name = name;
        _adsManager = adsManager;
    }

    public virtual void Destroy() { }

    public virtual void MUpdate() { }

    public virtual bool IsAdAvailable(AdPlacementType placementType) => false;

    public virtual void ShowAd(AdPlacementType placementType, string countryCode) { }

    public void OnAdServed() { }

    protected string CountryCode => _adsManager?.countryCode ?? "NULL";
}
