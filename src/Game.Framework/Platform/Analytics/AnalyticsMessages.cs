/*
 * Defines messages that carry analytics and Facebook state to bus listeners. The two analytics
 * messages pass their event ID to the base constructor, and AnalyticsManager recognises them by
 * type before reading their value.
 */
namespace Critterfold;

/// <summary>"OnScreenVisited": a screen the player opened.</summary>
public class AnalyticsScreenVisitedMessage : Message
{
    public string ScreenVisited { get; set; }

    public AnalyticsScreenVisitedMessage(string inScreenVisited) : base(FrolixEventID.OnScreenVisited) => ScreenVisited = inScreenVisited;
}

/// <summary>"OnSocialShare": the player shared a character.</summary>
public class AnalyticsSocialShareMessage : Message
{
    public string PetDefId { get; set; }

    /// <summary>
    /// Only the ID is kept, not the character; a null character gives an empty ID, so the share is
    /// still reported.
    /// </summary>
    public AnalyticsSocialShareMessage(PimboDef? inPimbo) : base(FrolixEventID.OnSocialShare) => PetDefId = inPimbo?.defID ?? "";
}

public class FacebookHasFocusMessage : Message
{
    public bool FbHasFocus { get; set; }

    /// <summary>
    /// Passes no event ID to the base constructor, unlike the analytics messages above.
    /// </summary>
    public FacebookHasFocusMessage(bool inHasFocus) => FbHasFocus = inHasFocus;
}

public class FacebookStatusChangedMessage : Message
{
    public bool LoggedIn { get; set; }
    public bool PlayerCancelledLogin { get; set; }

    public FacebookStatusChangedMessage(bool inLoggedIn, bool inPlayerCancelledLogin)
    {
        LoggedIn = inLoggedIn;
        PlayerCancelledLogin = inPlayerCancelledLogin;
    }
}
