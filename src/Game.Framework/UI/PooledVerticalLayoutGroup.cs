/*
 * Passes isVertical as true to the shared methods, so heights stack along axis 1 while widths are
 * fitted one by one across axis 0.
 */
namespace Critterfold;

/// <summary>A recycling list laid out top to bottom.</summary>
public class PooledVerticalLayoutGroup : PooledHorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() => CalcAlongAxis(0, true);
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
