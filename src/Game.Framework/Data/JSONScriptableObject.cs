namespace Critterfold;

/// <summary>A data asset that writes itself as JSON.</summary>
public abstract class JSONScriptableObject
{
    public abstract string ToJSON();
}
