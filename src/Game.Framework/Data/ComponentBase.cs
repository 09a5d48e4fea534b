namespace Critterfold;

/// <summary>The base of every component a <see cref="ComponentContainer"/> can hold.</summary>
public class ComponentBase
{
}
