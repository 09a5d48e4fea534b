namespace Critterfold;

/// <summary>
/// The build's identifiers at the advert networks, from the build settings file (placeholders in the
/// repository); a setting of the same meaning in the charts overrides each. The token is never logged.
/// </summary>
public sealed class AdNetworkIds
{
    public int superAwesomePlacementId { get; set; }
    public int superAwesomeDebugPlacementId { get; set; }
    public int priorityPlacementId { get; set; }
    public int priorityDebugPlacementId { get; set; }
    public string videoGameId { get; set; } = "";
    public string kidozPublisherId { get; set; } = "";
    public string kidozSecurityToken { get; set; } = "";

    public static AdNetworkIds Current => BuildSettings.current?.adNetworks ?? new AdNetworkIds();

    public override string ToString() => nameof(AdNetworkIds);
}
