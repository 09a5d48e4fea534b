/*
 * Gives texture option records a common base with no members.
 */
namespace Critterfold;

public abstract class GetTextureOptionsBase
{
}
