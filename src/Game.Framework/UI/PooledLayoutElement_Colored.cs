using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>A sample element: its number, on a colour of the rainbow by its place among the items.</summary>
public class PooledLayoutElement_Colored : PooledGridLayoutElement
{
    [SerializeField] public Text? label;
    [SerializeField] public Graphic? background;
    private PooledGridLayoutGroup? _grid;

    public override void Setup(int inElementIndex)
    {
        base.Setup(inElementIndex);
        _grid ??= GetComponentInParent<PooledGridLayoutGroup>();
        float p = _grid.IsAlive() && _grid!.ItemCount > 0 ? inElementIndex / (float)_grid.ItemCount : inElementIndex / 100f;
        if (label.IsAlive()) label!.text = inElementIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (background.IsAlive()) background!.color = Rainbow(p);
    }

    /// <summary>Red through yellow, green, cyan, blue and magenta back to red as p goes from 0 to 1.</summary>
    public static Color Rainbow(float p)
    {
        p = Math.Clamp(p, 0f, 1f);
        float h = 6f * p;
        int k = (int)MathF.Floor(h);
        float f = h - k;
        return (k % 6) switch
        {
            0 => new Color(1f, f, 0f, 1f),
            1 => new Color(1f - f, 1f, 0f, 1f),
            2 => new Color(0f, 1f, f, 1f),
            3 => new Color(0f, 1f - f, 1f, 1f),
            4 => new Color(f, 0f, 1f, 1f),
            _ => new Color(1f, 0f, 1f - f, 1f),
        };
    }
}
