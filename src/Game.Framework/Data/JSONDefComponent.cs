namespace Critterfold;

/// <summary>A definition component filled from the owning row's "DataJSON" cell; its own fields are the payload.</summary>
public abstract class JSONDefComponent : DefComponent
{
    public override void LoadEntry() => ParsableDefBase.JsonOverwrite(def.LoadString("DataJSON", "Missing"), this);
}
