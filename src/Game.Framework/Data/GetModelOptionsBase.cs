namespace Critterfold;

/// <summary>Option records for model and texture requests; nothing derives from them yet.</summary>
public abstract class GetModelOptionsBase
{
    public string bundleIDPostfix = "";
}
