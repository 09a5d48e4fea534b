namespace Critterfold;

/// <summary>A bundle-naming definition with a localized name ("LocalizedName").</summary>
public abstract class LocalizedNameBundledDef : BundledDef
{
    public string localizedNameID = "Missing";

    public override void LoadEntry()
    {
        base.LoadEntry();
        localizedNameID = LoadString("LocalizedName", "Missing");
    }
}
