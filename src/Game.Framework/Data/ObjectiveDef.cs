/*
 * Loads objective rows: what to count, over which span, how many, and optionally the one
 * definition that counts. LoadEntry turns the number cells into enums and keeps references as ID
 * text. DoVerification is a separate check on a loaded row, and counting progress is left to the
 * users of these values.
 */
namespace Critterfold;

/// <summary>
/// The numbers are what the chart's Action cells hold, so renumbering a member changes the meaning
/// of existing rows.
/// </summary>
public enum ObjectiveAction
{
    Distance = 0,
    Capture = 5,
    CaptureUnique = 6,
    CollectCoins = 10,
    Jump = 15,
    Slide = 20,
    UseLure = 25,
    PlayAs = 30,
    CollectItem = 35,
    UsePowerup = 40,
    CollectKeys = 45,
    CollectEmeralds = 46,
    CollectChests = 50,
    CollectSpeedBoost = 51,
    OpenChest = 55,
    OpenChestPremium = 60,
}

public enum ObjectiveScope
{
    AllTime = 0,
    Day = 5,
    Round = 10,
    RoundExact = 15,
}

/// <summary>A counted goal, optionally limited to one definition (a character, a lure, a power-up...).</summary>
[ChartColumn("Action", ChartColumnType.Int)]
[ChartColumn("Scope", ChartColumnType.Int)]
[ChartColumn("Count", ChartColumnType.Int)]
[ChartRef("LocalizedDescription", ChartReferenceKind.Text)]
[ChartRef("FilterObjectRef", ChartReferenceKind.ChartRefs)]
public class ObjectiveDef : BaseDef
{
    protected ObjectiveAction _action;
    protected ObjectiveScope _scope;
    protected int _requiredCount;
    protected string _localizedDescriptionID = "Missing";
    protected string? _filterObjectDefID;

    public override void LoadEntry()
    {
        base.LoadEntry();
        // The cast accepts numbers that no member has: an absent column reads -1 and becomes an
        // unnamed action. Scope behaves likewise.
        _action = (ObjectiveAction)LoadInt("Action");
        _scope = (ObjectiveScope)LoadInt("Scope");
        _requiredCount = LoadInt("Count");
        _localizedDescriptionID = LoadString("LocalizedDescription", "Missing");
        // The cell names the chart first; only the ID after it is used.
        var filter = LoadStringList("FilterObjectRef");
        // A cell "PimboChart&334" gives "334"; a cell with fewer than two items gives null,
        // meaning no filter ID.
        _filterObjectDefID = filter != null && filter.Count >= 2 ? filter[1] : null;
    }

    public bool HasFilter => isValidDefID(_filterObjectDefID);

    public void DoVerification()
    {
        // Only logs; the row keeps its count. An absent Count column reads -1 and is reported here
        // too.
        if (_requiredCount <= 0)
            Dbg.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} as an invalid Required Count of {1}", defName, _requiredCount));
    }

    public ObjectiveAction Action => _action;

    public ObjectiveScope Scope => _scope;

    public int RequiredCount => _requiredCount;

    public string? FilterObjectDefID => _filterObjectDefID;

    public string LocalizedDescriptionID => _localizedDescriptionID;
}

[ChartSlot("objectiveChartData")]
public class ObjectiveChartData : ChartDataObject<ObjectiveDef, ObjectiveChartData> { }

public static class ObjectiveDefDefines
{
    public const string TEST_USELURE_APPLE = "975";
}
