namespace Critterfold;

/// <summary>The bundle loads started for one object, to be waited for together.</summary>
public class BundleDownloadCollection : QRoutineCollection
{
    private readonly Object _target;

    public BundleDownloadCollection(Object inTarget) => _target = inTarget;

    public QRoutine AddBundleLoad<TAsset>(string inBundleID, Action<TAsset?>? inResultAction, AssetQualityLevel inQuality = AssetQualityLevel.None,
        BundlePriority inPriority = BundlePriority.Normal) where TAsset : Object =>
        Add(_target.LoadBundledAsset(inBundleID, inResultAction, inQuality, inPriority));

    public QRoutine AddBundleInstantiate<TAsset>(string inBundleID, Transform? inParentTransform, bool inActive, Action<TAsset?>? inResultAction,
        AssetQualityLevel inQuality = AssetQualityLevel.None, BundlePriority inPriority = BundlePriority.Normal) where TAsset : Object =>
        Add(_target.InstantiateBundledAsset(inBundleID, inParentTransform, inActive, inResultAction, inQuality, inPriority));

    public QRoutine? AddBundleLoadIfExists<TAsset>(string inBundleID, Action<TAsset?>? inResultAction,
        AssetQualityLevel inQuality = AssetQualityLevel.None, BundlePriority inPriority = BundlePriority.Normal) where TAsset : Object =>
        CoreBundleManager2.BundleExists(inBundleID) ? AddBundleLoad(inBundleID, inResultAction, inQuality, inPriority) : null;

    public QRoutine? AddBundleInstantiateIfExists<TAsset>(string inBundleID, Transform? inParentTransform, bool inActive, Action<TAsset?>? inResultAction,
        AssetQualityLevel inQuality = AssetQualityLevel.None, BundlePriority inPriority = BundlePriority.Normal) where TAsset : Object =>
        CoreBundleManager2.BundleExists(inBundleID) ? AddBundleInstantiate(inBundleID, inParentTransform, inActive, inResultAction, inQuality, inPriority) : null;
}
