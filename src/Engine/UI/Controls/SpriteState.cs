namespace Critterfold.Engine.UI;

/// <summary>The sprites of a control's target image per state (none keeps the image's own).</summary>
[Serializable]
public struct SpriteState
{
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}
