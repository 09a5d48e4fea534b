/*
 * Turns the "Type" integer of a chart row into a PimboType by a plain cast, so a number outside
 * the enum is kept as it is and not rejected.
 */
namespace Critterfold;

/// <summary>
/// The explicit numbers are what the chart column holds, so renumbering a member changes the
/// meaning of existing rows.
/// </summary>
public enum PimboType
{
    Standard = 0,
    SuperHero = 1,
    Scientist = 2,
    Astronaut = 3,
    Officer = 4,
    ConstructionWorker = 5,
    Daredevil = 6,
    Pilot = 7,
    Scuba = 8,
    Pirate = 9,
    KungFu = 10,
    Robot = 11,
    Alien = 12,
    Special = 13,
}

[ChartColumn("Type", ChartColumnType.Int)]
public class PimboTypeDef : BaseDef
{
    protected PimboType _pimboType;

    public override void LoadEntry()
    {
        base.LoadEntry();
        _pimboType = (PimboType)LoadInt("Type");
    }

    public PimboType PimboType => _pimboType;
}

[ChartSlot("petTypeChartData")]
public class PimboTypeChartData : ChartDataObject<PimboTypeDef, PimboTypeChartData> { }
