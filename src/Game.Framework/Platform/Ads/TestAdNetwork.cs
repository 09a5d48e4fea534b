namespace Critterfold;

/// <summary>A network that always has an advert and reports it watched and clicked 3 s after showing; the manager never creates it.</summary>
public class TestAdNetwork : BaseAdNetwork
{
    public override bool IsAdAvailable(AdPlacementType placementType) => true;

    public override void ShowAd(AdPlacementType placementType, string countryCode) => GCR.instance?.StartCoroutine(FakePlayAd());

    public System.Collections.IEnumerator FakePlayAd()
    {
        yield return new WaitForSeconds(3f);
        _adsManager?.OnAdCompleted(this, true, true);
    }
}
