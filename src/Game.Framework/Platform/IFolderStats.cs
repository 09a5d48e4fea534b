namespace Critterfold;

/// <summary>File-system statistics of a folder; released after reading.</summary>
public interface IFolderStats : IDisposable
{
    long blockSize { get; }
    long availableBlocks { get; }
}
