namespace Critterfold.Engine.UI;

/// <summary>Told when the rectangle of its object's <see cref="RectTransform"/> changes size or shape.</summary>
public interface IRectDimensionsListener
{
    void OnRectTransformDimensionsChange();
}
