/*
 * Holds a single string constant and has no behaviour.
 */
namespace Critterfold;

public static class TOOLS
{
    public const string PROPERTY_EDITOR = "2769";
}
