/*
 * Turns the "Rarity" integer of a chart row into the enum by an unchecked cast; the numbers 0 to 3
 * are therefore part of the data format.
 */
namespace Critterfold;

public enum Rarity
{
    Standard = 0,
    Special = 1,
    Rare = 2,
    SuperRare = 3,
}

[ChartColumn("Rarity", ChartColumnType.Int)]
public class RarityDef : BaseDef
{
    protected Rarity _rarity;

    public override void LoadEntry()
    {
        base.LoadEntry();
        _rarity = (Rarity)LoadInt("Rarity");
    }

    public Rarity Rarity => _rarity;
}

[ChartSlot("rarityChartData")]
public class RarityChartData : ChartDataObject<RarityDef, RarityChartData> { }
