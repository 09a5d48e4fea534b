namespace Critterfold.Engine.UI;

/// <summary>A UI text label: a string drawn in the graphic's colour.</summary>
public class Text : Graphic
{
    [SerializeField] private string _text = "";

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }
}
