/*
 * Draws a sprite that is either assigned directly or fetched by its definition ID. Awake starts
 * the fetch in play mode when a bundled image is enabled and has an ID, and
 * DownloadAndAssignBundledImage raises the started and completed events around it. Until a sprite
 * is there, OnPopulateMesh leaves the mesh empty.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>The game's image: an optional pixels-per-unit override and a picture that may come from the content bundles.</summary>
public class QFImage : Image
{
    [SerializeField] protected internal bool m_useOverridePixelsPerUnit;
    [SerializeField] protected internal float m_overridePixelsPerUnit = 100f;
    [SerializeField] protected internal bool m_UseBundledImage;
    [SerializeField] protected internal string m_BundledImageDefID = "";
    [SerializeField] protected internal CoreSharedUtils.EImageQuality m_BundledImageQuality = CoreSharedUtils.EImageQuality.HQ;
    [SerializeField] protected internal GameObject? m_LoadingGroup;
    [SerializeField] protected internal UiEvent m_OnLoadingStarted = new();
    [SerializeField] protected internal UiEvent m_OnLoadingCompleted = new();

    public bool useOverridePixelsPerUnit
    {
        get => m_useOverridePixelsPerUnit;
        set { if (m_useOverridePixelsPerUnit != value) { m_useOverridePixelsPerUnit = value; SetAllDirty(); } }
    }

    public float overridePixelsPerUnit
    {
        get => m_overridePixelsPerUnit;
        set { if (m_overridePixelsPerUnit != value) { m_overridePixelsPerUnit = value; SetAllDirty(); } }
    }

    public bool useBundledImage { get => m_UseBundledImage; set => m_UseBundledImage = value; }
    /// <summary>
    /// Setting the ID loads nothing by itself; after Awake, call DownloadAndAssignBundledImage to
    /// show the new picture. Null is stored as an empty string.
    /// </summary>
    public string bundledImageDefID { get => m_BundledImageDefID; set => m_BundledImageDefID = value ?? ""; }
    public CoreSharedUtils.EImageQuality bundledImageQuality { get => m_BundledImageQuality; set => m_BundledImageQuality = value; }
    public UiEvent onLoadingStarted => m_OnLoadingStarted;
    public UiEvent onLoadingCompleted => m_OnLoadingCompleted;
    public GameObject? loadingGroup { get => m_LoadingGroup; set => m_LoadingGroup = value; }

    public override float pixelsPerUnit
    {
        get
        {
            // The override wins over the sprite's own value, and 100 serves when there is no
            // sprite. A value of 200 on a canvas with reference 100 gives 2.
            float ppu = m_useOverridePixelsPerUnit ? m_overridePixelsPerUnit : sprite.IsAlive() ? sprite!.pixelsPerUnit : 100f;
            float reference = canvas is { } c ? c.referencePixelsPerUnit : 100f;
            return ppu / reference;
        }
    }

    /// <summary>True while a bundled picture is still on its way: nothing is drawn instead of a blank box.</summary>
    public bool IsWaitingForBundledImage => m_UseBundledImage && !sprite.IsAlive();

    protected override void Awake()
    {
        base.Awake();
        // The owners are set before the download below can raise either event.
        m_OnLoadingStarted.owner = this;
        m_OnLoadingCompleted.owner = this;
        if (Application.isPlaying && m_UseBundledImage && !string.IsNullOrEmpty(m_BundledImageDefID)) DownloadAndAssignBundledImage();
    }

    /// <summary>Fills the image with the picture of its image row, telling the listeners when loading starts and when it is done.</summary>
    public void DownloadAndAssignBundledImage()
    {
        var def = ImageChartData.GetDefWithDefID(m_BundledImageDefID, true);
        // An unknown ID is logged and ends here, before the started event, so listeners never wait
        // for a completion that will not come.
        if (def == null)
        {
            Dbg.LogError("Unable to load Bundled Image! Could not find ImageDef");
            return;
        }
        // Raised before the request, so started precedes completed even if the callback runs at
        // once. The callback ignores its argument and reports completion whatever it receives.
        m_OnLoadingStarted.Invoke();
        CoreSharedUtils.SetIconUsingImageDef(def, this, m_BundledImageQuality, _ => m_OnLoadingCompleted.Invoke(), true);
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        // A sprite assigned beforehand counts as present, so it is drawn while the bundled one
        // loads.
        if (IsWaitingForBundledImage) return;
        base.OnPopulateMesh(mesh);
    }
}
