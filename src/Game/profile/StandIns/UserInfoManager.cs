// Temporary: profile manager until the profile issue replaces it; no routines. It holds only the
// owned characters (by definition ID, with their counts) and the owned vehicles.
namespace Critterfold;

public class UserInfoManager : SingletonManagerBase<UserInfoManager>
{
    /// <summary>The owned vehicles, compared by definition ID.</summary>
    public List<VehicleDef> _vehicleInventory = new();

    internal readonly Dictionary<string, int> _pimboInventory = new(StringComparer.Ordinal);

    /// <summary>Whether the inventory holds the character with an owned count above 0.</summary>
    public bool OwnsPimbo(string? inPimboDefID) =>
        inPimboDefID != null && _pimboInventory.TryGetValue(inPimboDefID, out var count) && count > 0;
}
