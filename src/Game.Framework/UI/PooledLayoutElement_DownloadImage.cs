/*
 * Shows a loading group in place of the image from each Setup until the download calls OnLoaded,
 * which swaps the two back.
 */
namespace Critterfold;

/// <summary>A sample element that shows the test image, with a loading group while it arrives.</summary>
public class PooledLayoutElement_DownloadImage : PooledGridLayoutElement
{
    [SerializeField] public QFImage? image;
    [SerializeField] public GameObject? loadingGroup;
    private Coroutine? _load;

    public override void Setup(int inElementIndex)
    {
        base.Setup(inElementIndex);
        // An element can be set up again while its earlier download still runs; stopping that one
        // keeps it from ending the new loading state early.
        if (_load != null) StopCoroutine(_load);
        if (image.IsAlive()) image!.gameObject.SetActive(false);
        if (loadingGroup.IsAlive()) loadingGroup!.SetActive(true);
        _load = StartCoroutine(CoreSharedUtils.DownloadIconUsingImageDef(ImageChartData.GetDefWithDefID(ImageDefDefines.TESTIMAGE, true), image,
            CoreSharedUtils.EImageQuality.HQ, OnLoaded, true));
    }

    private void OnLoaded(Sprite? inSprite)
    {
        _load = null;
        if (loadingGroup.IsAlive()) loadingGroup!.SetActive(false);
        if (image.IsAlive()) image!.gameObject.SetActive(true);
    }
}
