namespace Critterfold;

/// <summary>Something that turns window IDs into object trees: code builders today, bundle templates later.</summary>
public interface IContentMaker
{
    /// <summary>Makes the window's object tree in the scene being built; null when this maker has no such window.</summary>
    GameObject? MakeWindow(string inWindowID);
}
