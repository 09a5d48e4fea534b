namespace Critterfold.Engine.UI;

/// <summary>A UI text label: a string drawn in the graphic's colour.</summary>
public class Text : Graphic
{
    public string text { get; set; } = "";
}
