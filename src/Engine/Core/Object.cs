namespace Critterfold.Engine;

// Temporary: the base of every engine object; the engine core fills in names, flags, identity and destruction.
public class Object
{
    public string name { get; set; } = "";
}
