/*
 * Holds analytics names as constants, so that senders share one spelling; AnalyticsManager uses
 * PET_USED as a parameter of its share event and STARTUP_CHECK as the name of its start-up event.
 * Constants are copied into the assemblies using them, so those must be rebuilt after a change.
 */
namespace Critterfold;

/// <summary>The parameter names and event names of the game's own analytics keys.</summary>
public static class AnalyticsKeys
{
    public const string DIED = "died";
    public const string DISTANCE = "dist";
    public const string ELAPSED_TIME = "time";
    public const string NUM_COINS = "num_coins";
    public const string NUM_KEYS = "num_keys";
    public const string NUM_EMERALDS = "num_emeralds";
    public const string NUM_CHESTS = "num_chests";
    public const string NUM_PICKUPS_SPECIAL = "num_pu_special";
    public const string NUM_PETS_CAUGHT = "num_pets_caught";
    public const string PET_USED = "pet_used";
    public const string PETS_CAUGHT = "pets_caught";
    public const string LURE_USED = "lure_used";
    public const string SPAWN_LIST = "spawn_list";
    public const string ITEM_SRC = "item_src";
    public const string STARTUP_CHECK = "skd_client_check";
}
