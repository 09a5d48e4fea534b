/*
 * Pairs a colour with a name in a serializable object whose fields stay writable.
 */
namespace Critterfold;

/// <summary>A named colour.</summary>
[Serializable]
public class ColorType
{
    public string name;
    public Color color;

    public ColorType(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }
}
