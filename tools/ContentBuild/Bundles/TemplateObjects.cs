using Critterfold.Engine;

namespace Critterfold.ContentBuild.Bundles;

/// <summary>Objects for recipes: they never wake (no component callbacks run) while a recipe builds them and the tool writes them.</summary>
public static class TemplateObjects
{
    public static GameObject Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(Transform), building: true);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>An object of the interface: its transform is a rectangle.</summary>
    public static GameObject CreateRect(string name, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(Engine.UI.RectTransform), building: true);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }
}
