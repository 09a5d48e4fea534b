namespace Critterfold;

/// <summary>
/// The fill bars of the running power-ups, one image per power-up kind (indexed by the kind's value; an entry
/// may be empty). A bar's parent shows while its power-up runs, in the order the power-ups started.
/// </summary>
public class UI_PowerupProgress : Behaviour
{
    public List<QFImage?> _powerupProgressImages = new();

    protected override void Update()
    {
        var powerUps = FrolixGameManager.instance?.powerUps;
        var images = _powerupProgressImages;
        if (powerUps.IsAlive())
        {
            var active = powerUps!.ActivePowerups;
            for (int i = 0; i < active.Count; i++)
            {
                int k = (int)active[i].PowerupType;
                // A kind beyond the list stops this frame's bar updates.
                if (k >= images.Count) return;
                var image = images[k];
                if (!image.IsAlive()) continue;
                image!.fillAmount = active[i].NormalizedRemainingTime;
                var bar = image.transform.parent;
                if (bar != null && !bar.gameObject.activeSelf)
                {
                    bar.gameObject.SetActive(true);
                    bar.SetSiblingIndex(i);
                }
            }
        }
        for (int j = 0; j < images.Count; j++)
        {
            var image = images[j];
            if (!image.IsAlive() || image!.transform.parent is not { } bar || !bar.gameObject.activeSelf) continue;
            if (!powerUps.IsAlive() || !powerUps!.VerifyPowerup((PowerupType)j)) bar.gameObject.SetActive(false);
        }
    }
}
