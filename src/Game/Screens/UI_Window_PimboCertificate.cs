/*
 * Fills the window for the character selected in the profile. OnOpen clears SetupDone and starts
 * SetupRoutine, which writes the texts before its first wait, then loads the portrait and, once
 * that has ended, the rarity tag. SetupDone turns true on both ways out of the routine, so it
 * tells that setup has ended, not that a picture arrived.
 */
using System.Collections;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>The selected character's certificate: name, two fun facts, a short biography, portrait and rarity tag.</summary>
public class UI_Window_PimboCertificate : UI_Window
{
    public const string WindowID = nameof(UI_Window_PimboCertificate);
    public const string MissingText = "TODO";

    [SerializeField] protected internal QFImage? _petIcon;
    [SerializeField] protected internal QFImage? _rarityIcon;
    [SerializeField] protected internal QFRichTextLabel? _nameText;
    [SerializeField] protected internal QFRichTextLabel? _toyText;
    [SerializeField] protected internal QFRichTextLabel? _foodText;
    [SerializeField] protected internal QFRichTextLabel? _bioText;

    public bool SetupDone { get; private set; }

    public override void OnOpen()
    {
        base.OnOpen();
        SetupDone = false;
        StartCoroutine(SetupRoutine());
    }

    public IEnumerator SetupRoutine()
    {
        var pimbo = UserInfoManager.instance is { IsLoaded: true } profile ? profile.SelectedPimbo : null;
        // Without a loaded profile or a selection the labels and pictures keep what they showed,
        // and setup still counts as done, so nobody waits on SetupDone for ever.
        if (pimbo == null)
        {
            SetupDone = true;
            yield break;
        }
        if (_nameText.IsAlive()) _nameText!.text = pimbo.PimboName;
        if (_toyText.IsAlive()) _toyText!.text = UI_StateSignResultsItem.LocalizedOr(pimbo.InfoALocalizationDefID, MissingText);
        if (_foodText.IsAlive()) _foodText!.text = UI_StateSignResultsItem.LocalizedOr(pimbo.InfoBLocalizationDefID, MissingText);
        if (_bioText.IsAlive()) _bioText!.text = UI_StateSignResultsItem.LocalizedOr(pimbo.BioLocalizationDefID, MissingText);

        if (_petIcon.IsAlive())
        {
            var icon = _petIcon!;
            // The window may be destroyed during the download, so the callback tests the picture
            // again; a null result leaves its enabled state alone.
            yield return StartCoroutine(SharedUtils.DownloadIconUsingPath(pimbo.IconPath, icon, s => { if (s != null && icon.IsAlive()) icon.enabled = true; }, true));
        }

        string rarity = pimbo.Rarity switch
        {
            Rarity.SuperRare => ImageDefDefines.ICON_RARITY_SUPERRARE,
            Rarity.Rare => ImageDefDefines.ICON_RARITY_RARE,
            _ => "",
        };
        // Only the rare ones carry a tag; an earlier character's tag must not stay.
        if (_rarityIcon.IsAlive()) _rarityIcon!.enabled = false;
        // Tested afresh because the portrait download above may have taken many frames.
        if (rarity.Length > 0 && _rarityIcon.IsAlive())
        {
            var tag = _rarityIcon!;
            var path = CoreSharedUtils.GetImagePath(ImageChartData.GetDefWithDefID(rarity, true), CoreSharedUtils.EImageQuality.HQ);
            yield return StartCoroutine(SharedUtils.DownloadIconUsingPath(path, tag, s => { if (s != null && tag.IsAlive()) tag.enabled = true; }, true));
        }
        SetupDone = true;
    }
}
