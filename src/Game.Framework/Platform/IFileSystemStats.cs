namespace Critterfold;

public interface IFileSystemStats
{
    /// <summary>The statistics of the file system holding the folder; throws when they cannot be read.</summary>
    IFolderStats Open(string folder);
}
