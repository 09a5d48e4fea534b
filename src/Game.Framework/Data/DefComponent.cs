namespace Critterfold;

/// <summary>A component that belongs to a definition and loads with it.</summary>
public abstract class DefComponent : ComponentBase
{
    /// <summary>The owning definition, set when the component is loaded.</summary>
    public BaseDef def;

    public string defID => def.defID;
    public string defName => def.defName;

    public void LoadEntry(BaseDef inDef)
    {
        def = inDef;
        LoadEntry();
    }

    /// <summary>Reads the component's values from <see cref="def"/>.</summary>
    public virtual void LoadEntry() { }

    /// <summary>Runs after every component of the definition has loaded.</summary>
    public virtual void OnLoaded() { }

    public T AddComponent<T>() where T : ComponentBase, new() => def.AddComponent<T>();
    public T? GetComponent<T>() where T : ComponentBase => def.GetComponent<T>();
    public void RemoveComponent<T>() where T : ComponentBase => def.RemoveComponent<T>();
    public void ForeachComponent<T>(Action<T> action) where T : ComponentBase => def.ForeachComponent(action);
}
