namespace Critterfold.Engine;

/// <summary>
/// Shaders to have ready before they are first drawn. The desktop device compiles every program when it
/// opens, so warming up only records that the collection has been asked for; a headless host draws nothing.
/// </summary>
public sealed class ShaderVariantCollection : ScriptableObject
{
    public List<Shader?> shaders = new();

    public bool isWarmedUp { get; private set; }

    public int shaderCount => shaders.Count;

    public void WarmUp() => isWarmedUp = true;
}
