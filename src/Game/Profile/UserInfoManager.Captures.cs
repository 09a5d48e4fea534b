using QF.Debug;

namespace Critterfold;

public partial class UserInfoManager
{
    partial void RegisterCaptureListener() => CoreMessageManager.AddListener(FrolixEventID.OnPimboCaught, OnPimboCaught);

    partial void UnregisterCaptureListener() => CoreMessageManager.RemoveListener(FrolixEventID.OnPimboCaught, OnPimboCaught);

    // The caught character's stats while one of them is raised; kept, so a catch makes no list.
    private readonly List<PimboStat> _caughtStats = new(3);

    private void OnPimboCaught(Message inMessage)
    {
        if (inMessage is PimboCaughtMessage caught) OnPimboCaught(caught);
    }

    /// <summary>Records a catch (the latest wins) and adds the caught character, or raises one of its stats when it is owned.</summary>
    public void OnPimboCaught(PimboCaughtMessage inMessage)
    {
        var caughtPimbo = inMessage.AIRunner?.CarriedPimboDef;
        if (caughtPimbo == null) return;
        _pimboCaptureData[caughtPimbo.defID] = new CaptureData(inMessage.PouncingPimbo, caughtPimbo, SelectedVehicle);
        if (InventoryContainsDef(_pimboInventory, caughtPimbo.defID))
        {
            FillStatsForPimbo(caughtPimbo, _caughtStats);
            PimboStatManager.AutoUpgradeStatForPet(_caughtStats, TransactionContext.Pickup);
            _caughtStats.Clear();
        }
        else
        {
            CoreMessageManager.SendMessage(FrolixEventID.OnUniquePimboCaught, new PimboMessage(caughtPimbo));
            AddPetToInventory(caughtPimbo, AcquisitionType.Soft, TransactionContext.Pickup, "");
        }
        FrolixAudioManager.SetVoId(caughtPimbo.defID);
    }

    /// <summary>The character's record; without one, a new one is made and kept with a random other owned character as the catcher.</summary>
    public CaptureData GetCaptureData(PimboDef inCaughtPimbo)
    {
        if (_pimboCaptureData.TryGetValue(inCaughtPimbo.defID, out var known)) return known;
        // Drawn among the others, so a single owned character cannot loop forever.
        var owned = _pimboInventory.FindAll(p => p.AmountOwned > 0);
        var others = owned.FindAll(p => p.Def.defID != inCaughtPimbo.defID);
        var pool = others.Count > 0 ? others : owned;
        var catcher = pool.Count > 0 ? pool[Random.Range(0, pool.Count)].Def : inCaughtPimbo;
        var record = new CaptureData(catcher, inCaughtPimbo, SelectedVehicle);
        _pimboCaptureData[inCaughtPimbo.defID] = record;
        return record;
    }

    /// <summary>A developer command: removes one character's record, or every record for "all"; the store sees it at the next save.</summary>
    [ConsoleCommand("clearpetcapture", "Clears capture data for a specific pet or 'all' pets")]
    public static string ClearCaptureData(string inPetDefId)
    {
        const string prefix = "Capture data ";
        var profile = instance;
        if (profile == null) return prefix + "NOT cleared. UserInfoManager not available.";
        if (inPetDefId.Contains("all", StringComparison.OrdinalIgnoreCase))
        {
            profile._pimboCaptureData.Clear();
            return prefix + "CLEARED for ALL pets!";
        }
        var pimbo = PimboChartData.GetDefWithDefID(inPetDefId, false);
        if (pimbo == null) return prefix + "NOT cleared. No pet found with def Id '" + inPetDefId + "'.";
        var name = pimbo.PimboName;
        return profile._pimboCaptureData.Remove(pimbo.defID)
            ? prefix + "CLEARED for '" + name + "'."
            : prefix + "NOT cleared. No capture data for '" + name + "' exists.";
    }
}
