namespace Critterfold;

/// <summary>Warms up the scene's shader-variant collections, in list order, as it is created.</summary>
public class LoadShaderVariants : Behaviour
{
    public List<ShaderVariantCollection?>? _shaderVariantCollections;

    protected override void Awake()
    {
        if (_shaderVariantCollections == null) return;
        foreach (var collection in _shaderVariantCollections)
            if (collection.IsAlive()) collection.WarmUp();
    }
}
