using System.Text.Json;

namespace Critterfold;

/// <summary>
/// One definition row of a chart: its ID (the row's "DefID" in lower case), its name and its
/// components. Definitions are equal when their IDs are, whatever their classes.
/// </summary>
[Serializable]
public partial class BaseDef : ParsableDefBase
{
    public string defName = "-1";
    public string lowerDefName = "-1";
    public string defID = "-1";

    /// <summary>Nothing sets it.</summary>
    public Type? templateType;

    internal readonly ComponentContainer _components = new();

    public override void LoadEntry()
    {
        base.LoadEntry();
        defID = LoadString("DefID", "Missing").ToLowerInvariant();
        defName = LoadString("DefName", "Missing");
        lowerDefName = defName.ToLowerInvariant();
    }

    /// <summary>Every definition component loads from this row, then every one finishes.</summary>
    public override void OnLoaded()
    {
        base.OnLoaded();
        // A snapshot, so a component that adds another while loading does not disturb the passes.
        var components = _components.AllOf<DefComponent>().ToList();
        foreach (var c in components) c.LoadEntry(this);
        foreach (var c in components) c.OnLoaded();
    }

    /// <summary>Logs that the class names no chart; no class overrides it.</summary>
    public virtual Type? ChartType()
    {
        Dbg.LogError("Chart type not overridden on " + GetType().Name);
        return null;
    }

    public override bool Equals(object? obj) => obj is BaseDef other && string.Equals(other.defID, defID, StringComparison.Ordinal);

    // Derived from the ID so that definitions equal by ID also hash alike in sets and maps.
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(defID ?? "");

    public override string ToString() => defName;

    public static bool operator ==(BaseDef? a, BaseDef? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        return a.Equals(b);
    }

    public static bool operator !=(BaseDef? a, BaseDef? b) => !(a == b);

    /// <summary>False for an absent or empty ID and for "-1".</summary>
    public static bool isValidDefID(string? inDefID) => !string.IsNullOrEmpty(inDefID) && inDefID != "-1";

    /// <summary>False for an absent or empty bundle ID and for "-1".</summary>
    public static bool IsValidBundleID(string? inBundleID) => !string.IsNullOrEmpty(inBundleID) && inBundleID != "-1";

    /// <summary>A definition with the "defID" and "defName" entries of a JSON object.</summary>
    public static BaseDef FromJson(string data)
    {
        var def = new BaseDef();
        using var doc = JsonDocument.Parse(data);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Object)
        {
            if (root.TryGetProperty("defID", out var id)) def.defID = Text(id);
            if (root.TryGetProperty("defName", out var name)) def.defName = Text(name);
        }
        return def;

        static string Text(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText();
    }

    // ---- Components ----

    public bool HasComponent<T>() where T : ComponentBase => _components.HasComponent<T>();

    public T? GetComponent<T>() where T : ComponentBase => _components.GetComponent<T>();

    public T AddComponent<T>() where T : ComponentBase, new() => _components.AddComponent<T>();

    public T AddComponent<T>(T inDefComponent) where T : ComponentBase => _components.AddComponent(inDefComponent);

    public T AddComponentByTypeof<T>(T inDefComponent) where T : ComponentBase => _components.AddComponentByTypeof(inDefComponent);

    public void RemoveComponent<T>() where T : ComponentBase => _components.RemoveComponent<T>();

    public void ForeachComponent<T>(Action<T> action) where T : ComponentBase => _components.Foreach(action);

    // ---- Editor records; nothing in the game makes or reads them ----

    [Serializable]
    public class ChartSerializedJSON
    {
        public string templateClass = "";
        public string templateFormatHash = "";
        public List<ChartSerializedJSONComponent> components = new();
    }

    [Serializable]
    public class ChartSerializedJSONComponent
    {
        public string componentClass = "";
        public string componentJSON = "";
        public bool componentIsCustom;
    }
}

/// <summary>A definition as the editor shows it; nothing in the game uses it.</summary>
[Serializable]
public class EditorSerializedDef
{
    public string defName = "";
    public string lowerDefName = "";
    public string defID = "";
    public Dictionary<string, string> fields = new();
}
