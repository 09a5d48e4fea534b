namespace Critterfold;

/// <summary>One download queue: its name, its value and its waiting downloads, oldest first.</summary>
public sealed class BundleDownloadQueue
{
    public readonly string editorQueueName;
    public readonly BundleQueue queue;
    public readonly List<DownloadingBundle> bundles = new();

    public BundleDownloadQueue(BundleQueue inQueue)
    {
        queue = inQueue;
        editorQueueName = inQueue.ToString();
    }
}
