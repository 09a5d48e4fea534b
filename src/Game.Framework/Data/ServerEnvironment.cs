/*
 * Groups the hosts, ports and flags of an environment and derives two answers from which hosts are
 * filled in.
 */
namespace Critterfold;

/// <summary>One server environment; nothing at run time reads it.</summary>
public class ServerEnvironment : Object
{
    public ServerTier tier;
    public string webAPIHost = "";
    public string ingressHost = "";
    public string gameServerHost = "";
    public int gameServerPort;
    public string blueboxHost = "";
    public int blueboxPort;
    public bool isDebug;
    public bool useSecure;
    /// <summary>
    /// Computed in OnEnable only, so a later change to gameServerHost does not show here until
    /// OnEnable runs again.
    /// </summary>
    private bool _overrideGameServerHost;

    public bool OverrideGameServerHost => _overrideGameServerHost;

    /// <summary>
    /// Tested on each read, so it follows changes to ingressHost at once.
    /// </summary>
    public bool IsIngress => !string.IsNullOrEmpty(ingressHost);

    /// <summary>Called when the asset is loaded.</summary>
    public void OnEnable() => _overrideGameServerHost = !string.IsNullOrEmpty(gameServerHost);

    public override string ToString() => "webApi=" + webAPIHost + "  issURL=" + gameServerHost;
}
