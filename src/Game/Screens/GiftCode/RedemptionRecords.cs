/*
 * Holds the two JSON shapes of a code redemption: the request body sent out and the gifts read
 * from the reply. HandleReply calls Redeem on each gift in reply order, and Redeem picks a branch
 * by type. Each branch checks the gift against the charts or the profile before anything reaches
 * RewardManager, and a gift that fails its check is skipped without stopping the ones after it.
 */
namespace Critterfold;

public partial class UI_Window_EnterCode
{
    /// <summary>The request body: its members in this order and with these names are what the service reads.</summary>
    public sealed class RedemptionRequest
    {
        public RedemptionRequest(string device_id, string ip_address, string client_version)
        {
            this.device_id = device_id;
            this.ip_address = ip_address;
            this.client_version = client_version;
        }

        public string device_id { get; }
        public string ip_address { get; }
        public string client_version { get; }
    }

    /// <summary>One gift of a reply: 0 suns, 1 pizza slices, 2 keys, 3 a character, 4 a vehicle, 5 a chest.</summary>
    public sealed class RedemptionGift
    {
        public int type { get; set; }
        /// <summary>
        /// Stays 0 when the reply leaves it out. Only currency and random character gifts use it; a
        /// named character, a vehicle or a chest is granted once whatever it says.
        /// </summary>
        public int amount { get; set; }
        public string? defId { get; set; }

        /// <summary>Grants the gift through the reward manager; what the profile cannot take is left out.</summary>
        public void Redeem()
        {
            switch (type)
            {
                case 0: Currency(RewardType.Suns); break;
                case 1: Currency(RewardType.PizzaSlices); break;
                case 2: Currency(RewardType.Keys); break;
                case 3: Character(); break;
                case 4: Vehicle(); break;
                case 5: Chest(); break;
                default: Dbg.LogError("Gift code: unknown gift type " + type); break;
            }
        }

        private static void Give(RewardDef inReward) => RewardManager.GiveReward(inReward, AcquisitionType.Soft, TransactionContext.ModGift);

        private void Currency(RewardType inType)
        {
            // A grant below 1 would take currency away.
            if (amount <= 0)
            {
                Dbg.LogError("Gift code: ignored " + inType + " gift of " + amount);
                return;
            }
            Give(new RewardDef(amount, inType, "", ""));
        }

        private void Character()
        {
            // A defId found in the chart gives exactly that character; an empty or unknown one
            // falls through to the random grant below.
            if (!string.IsNullOrEmpty(defId) && PimboChartData.GetDefWithDefID(defId, false) != null)
            {
                Give(new RewardDef(1, RewardType.Pimbo, defId, ""));
                return;
            }
            var profile = UserInfoManager.instance;
            int unowned = profile != null ? profile.NumUniqueUnownedPimbos : 0;
            if (unowned < 1) return;
            // Limits the count to between 1 and one more than the unowned characters: with 3
            // unowned, an amount of 10 gives 4 and an amount of 0 gives 1.
            RewardManager.GiveRandomPimbosFromMod(Math.Clamp(amount, 1, unowned + 1));
        }

        private void Vehicle()
        {
            if (string.IsNullOrEmpty(defId) || VehicleChartData.GetDefWithDefID(defId, false) == null) return;
            // Being in the vehicle chart is not enough: the vehicle must also be in at least one
            // of these two lists.
            if (!InList(ListDefDefines.VEHICLESHOPITEMS) && !InList(ListDefDefines.REWARDVEHICLES)) return;
            Give(new RewardDef(1, RewardType.Vehicle, defId, ""));
        }

        /// <summary>
        /// Needs a non-empty defId, which Vehicle checks first. A list that does not exist counts
        /// as not containing it.
        /// </summary>
        private bool InList(string inListID) => ListChartData.GetListWithDefID(inListID) is { } list && list.Contains(defId!);

        private void Chest()
        {
            if (string.IsNullOrEmpty(defId) || TreasureChestChartData.GetDefWithDefID(defId, false) is not { } chest) return;
            // The gift is what the chest yields, not the chest itself; when no reward is selected,
            // nothing is granted.
            if (chest.SelectReward(true) is { } reward) RewardManager.GiveReward(reward, AcquisitionType.Soft, TransactionContext.ModGift);
        }
    }
}
