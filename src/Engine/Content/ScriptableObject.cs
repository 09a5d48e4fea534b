namespace Critterfold.Engine;

/// <summary>
/// A data asset: a plain record of saved fields (see <see cref="SerializationRules"/>) that lives as an
/// asset, in a bundle or in the built-in resources, rather than on a scene object.
/// </summary>
public abstract class ScriptableObject : Object
{
    protected ScriptableObject() { }

    public static T CreateInstance<T>() where T : ScriptableObject => (T)CreateInstance(typeof(T));

    public static ScriptableObject CreateInstance(Type type)
    {
        if (!typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("CreateInstance needs a concrete data asset type, not " + type.FullName, nameof(type));
        return (ScriptableObject)Activator.CreateInstance(type, nonPublic: true)!;
    }
}
