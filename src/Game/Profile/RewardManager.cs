using System.Collections;
using System.Globalization;

namespace Critterfold;

/// <summary>Sent after a reward has gone into the profile.</summary>
public class RewardGivenMessage : Message
{
    public RewardDef RewardDef;

    public RewardGivenMessage(RewardDef inRewardDef) : base(FrolixEventID.OnRewardGiven) => RewardDef = inRewardDef;
}

/// <summary>
/// The one place rewards are handed out: each goes into the profile at once and is shown in a gift window,
/// one at a time. Rewards given during a run or while others wait are shown when the main menu has loaded
/// or the results screen asks.
/// </summary>
public class RewardManager : SingletonManagerBase<RewardManager>
{
    public const string GiftWindowID = "UI_Window_Gift";
    public const string RandomPimboWeightsID = "2536";

    [SerializeField] protected internal string _testRewardDefID = "Missing";

    private WindowShowQueue<RewardDef, UI_Window_Gift>? _rewardQueue;

    /// <summary>A gift window is open or about to open.</summary>
    public bool ShowingReward => _rewardQueue?.Showing ?? false;

    public int QueuedRewards => _rewardQueue?.Count ?? 0;

    public override void Init()
    {
        base.Init();
        _rewardQueue = new WindowShowQueue<RewardDef, UI_Window_Gift>(GiftWindowID, (w, r) => w.Setup(r, "-1"));
        CoreMessageManager.AddListener(CoreEventID.LevelLoaded, OnLevelLoaded);
    }

    public static void GiveReward(string? inRewardDefID, AcquisitionType inAcquisitionType, TransactionContext inTransactionContext)
    {
        if (RewardChartData.GetDefWithDefID(inRewardDefID, true) is { } reward)
            GiveReward(reward, inAcquisitionType, inTransactionContext);
    }

    public static void GiveReward(RewardDef? inRewardDef, AcquisitionType inAcquisitionType, TransactionContext inTransactionContext)
    {
        if (inRewardDef == null) return;
        UserInfoManager.instance?.AddRewardToInventory(inRewardDef, inAcquisitionType, inTransactionContext);
        CoreMessageManager.SendMessage(FrolixEventID.OnRewardGiven, new RewardGivenMessage(inRewardDef));
        instance?.Show(inRewardDef);
    }

    private void Show(RewardDef inRewardDef)
    {
        if (_rewardQueue == null) return;
        if (_rewardQueue.Showing || _rewardQueue.Count > 0 || PlayerIsRunning()) _rewardQueue.Enqueue(inRewardDef);
        else _rewardQueue.Open(inRewardDef);
    }

    private static bool PlayerIsRunning() => FrolixGameManager.instance is { PlayerIsRunning: true };

    /// <summary>Shows the waiting rewards once the loading window has closed.</summary>
    public static void ShowQueuedRewards()
    {
        var m = instance;
        if (m == null) return;
        GCR.instance?.StartCoroutine(m.RewardWindowRoutine());
    }

    public IEnumerator RewardWindowRoutine()
    {
        while (!LoadingWindowClosed()) yield return null;
        // A gift window already showing brings the rest of the queue itself.
        _rewardQueue?.ShowNext();
    }

    // A missing loading window counts as closed.
    private static bool LoadingWindowClosed() => UI_GlobalWindow_Loading.instance is not { } window || window.CurrentState == UI_Window.WindowState.Closed;

    private void OnLevelLoaded(Message inMessage)
    {
        if (LevelManager.instance?.CurrentLevelID == LevelDefDefines.MAIN_MENU) ShowQueuedRewards();
    }

    public static void GiveTestReward()
    {
        if (instance != null) GiveReward(instance._testRewardDefID, AcquisitionType.Soft, TransactionContext.None);
    }

    /// <summary>Gives that many characters the player does not own, drawn by rarity weight; never the same one twice.</summary>
    public static void GiveRandomPimbosFromMod(int inRewardCount)
    {
        var weights = ParseWeights(GlobalChartData.GetStringWithDefID(RandomPimboWeightsID, ""));
        var candidates = new List<Tuple<PimboDef, float>>();
        for (int i = 0; i < inRewardCount; i++)
        {
            candidates.Clear();
            foreach (var pimbo in PimboChartData.GetAvailablePimbos(false))
            {
                if (UserInfoManager.instance?.OwnsPimbo(pimbo.defID) == true) continue;
                candidates.Add(new Tuple<PimboDef, float>(pimbo, WeightFor(pimbo.Rarity, weights)));
            }
            if (candidates.Count == 0)
            {
                Dbg.LogError("GiveRandomPimbosFromMod: no character left to give");
                continue;
            }
            if (candidates.WeightedRandom() is not { } chosen) continue;
            GiveReward(new RewardDef(1, RewardType.Pimbo, chosen.defID, ""), AcquisitionType.Soft, TransactionContext.ModGift);
        }
    }

    /// <summary>The comma-separated weights; a part that is no number counts as 0.</summary>
    public static float[] ParseWeights(string? inSetting)
    {
        var parts = (inSetting ?? "").Split(',');
        if (parts.Length != 3) Dbg.LogError("Setting " + RandomPimboWeightsID + " should hold 3 weights: \"" + inSetting + "\"");
        var weights = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var w)) weights[i] = w;
            else Dbg.LogError("Setting " + RandomPimboWeightsID + ": \"" + parts[i] + "\" is no number, counted as 0");
        }
        return weights;
    }

    /// <summary>Standard and Special take the first weight, Rare the second, the rest the third; a missing part weighs 0.</summary>
    public static float WeightFor(Rarity inRarity, float[] inWeights)
    {
        int index = inRarity switch
        {
            Rarity.Standard or Rarity.Special => 0,
            Rarity.Rare => 1,
            _ => 2,
        };
        return index < inWeights.Length ? inWeights[index] : 0f;
    }
}
