namespace Critterfold.Engine.UI;

/// <summary>Clips the graphics at and below its object to its rectangle (a scissor in screen space); what falls fully outside is not drawn.</summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }
}
