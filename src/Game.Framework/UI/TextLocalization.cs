namespace Critterfold;

/// <summary>The text definitions of its object's label, kept for the tools; it does nothing by itself.</summary>
public class TextLocalization : Behaviour
{
    [SerializeField] public string localizationDefID = "";
    [SerializeField] public string systemLocalizationDefID = "";
}
