namespace Critterfold;

/// <summary>The free space of the persistent folder's drive.</summary>
public static class DiskSpace
{
    /// <summary>Free bytes, or -1 when they cannot be read. Counted in 64 bits, so a large drive never reads negative or small.</summary>
    public static long FreeSpace
    {
        get
        {
            var folder = PersistentDataPathUtil.PersistentDataPath;
            if (folder == null) return -1;
            IFolderStats? stats = null;
            try
            {
                stats = PlatformServices.current.fileSystem.Open(folder);
                long size = stats.blockSize, blocks = stats.availableBlocks;
                if (size < 0 || blocks < 0) return -1;
                long free;
                try { free = checked(size * blocks); }
                catch (OverflowException) { return -1; }
                return free;
            }
            catch (Exception e)
            {
                Dbg.LogException(e);
                return -1;
            }
            finally
            {
                stats?.Dispose();
            }
        }
    }
}
