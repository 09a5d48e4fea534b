/*
 * Builds the collection window as an inactive-until-used template and registers it, together with
 * the rarity and currency icons, in the content catalog. Build is the entry point: it calls
 * Window, wraps the result with sounds, then adds one or two sprites for each row of the Icons
 * table. Window creates the art once and hands it to Grid, Cell and SortPanel, which build the
 * object tree and fill the fields that the window, sorter and cell components read at run time.
 * The small helpers at the end create, place and bind single elements. Component fields must be
 * set here, because the template carries its own references.
 */
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.UI;
using SkiaSharp;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The character collection "UI/Windows/UI_Window_PimboSelection" (a hub station over the 3D scene: the grid
/// of characters on the left with the count and the sorter, the picked character's stat rows at the bottom
/// right and the certificate button at the top right), and the icons its cells and price buttons load: the
/// rarity gems and the sun and pizza-slice currency icons.
/// </summary>
public sealed class CollectionRecipe : IContentRecipe
{
    /// <summary>
    /// Sizes are tied to the grid panel: four cells and three gaps take 4 * 196 + 3 * 12 = 820
    /// units, and the scroll area is 900 - 30 - 30 = 840 wide. Widening a cell by more than 5 units
    /// overflows it, and the viewport mask then cuts the outer columns.
    /// </summary>
    public const float CellWidth = 196f, CellHeight = 236f, CellGapX = 12f, CellGapY = 16f;
    /// <summary>
    /// A fifth column would need 5 * 196 + 4 * 12 = 1028 units, so raising this means resizing the
    /// grid panel or the cells too.
    /// </summary>
    public const int Columns = 4;

    /// <summary>The image chart's icon bundles this recipe writes, with how each is drawn; the currency ones in both qualities.</summary>
    public static readonly (string BundleID, string Name, bool BothQualities, Action<SKCanvas> Draw)[] Icons =
    {
        ("ui/icons/rarity_rare", "RarityRare", false, c => CollectionArt.DrawGem(c, false)),
        ("ui/icons/rarity_superrare", "RaritySuperRare", false, c => CollectionArt.DrawGem(c, true)),
        ("ui/icons/currency_sun", "CurrencySun", true, MenuArt.DrawSun),
        ("ui/icons/currency_sun_winter", "CurrencySunWinter", true, MenuArt.DrawSun),
        ("ui/icons/currency_pizzaslice", "CurrencyPizzaSlice", true, MenuArt.DrawPizza),
    };

    /// <summary>
    /// Used twice in the cell template: as the silhouette colour handed to the cell and as the
    /// starting colour of its name label.
    /// </summary>
    public static readonly Color SilhouetteColor = UiArt.Ink;

    /// <summary>
    /// Passed along with the template and each icon that Build adds to the catalog.
    /// </summary>
    public string Name => "Collection";

    public void Build(ContentCatalog catalog)
    {
        var window = Window();
        // The bundle path and the prefab's file name both come from the window's own WindowID, so
        // a changed ID moves them together.
        var bundle = catalog.Bundle(StandardPopupsRecipe.BundlePath(UI_Window_PimboSelection.WindowID));
        bundle.AddTemplate(bundle.AssetName(UI_Window_PimboSelection.WindowID + ".prefab"), WindowKit.WithSounds(window).gameObject, Name);
        foreach (var (bundleID, name, both, draw) in Icons)
        {
            // Single-quality icons go straight into the bundle named in the table. The others get
            // two bundles, for example "ui/icons/currency_sun/HQ" and "ui/icons/currency_sun/LQ",
            // and nothing under the bare ID.
            if (!both)
            {
                AddIcon(catalog, bundleID, name, CollectionArt.Icon(name, draw));
                continue;
            }
            // The suffix goes into the drawn icon's name but not into the asset name: both bundles
            // hold a "CurrencySun.png", told apart by bundle alone.
            AddIcon(catalog, bundleID + "/HQ", name, CollectionArt.Icon(name + "HQ", draw));
            // The same drawing action serves both qualities; only the size passed to Icon is
            // halved here.
            AddIcon(catalog, bundleID + "/LQ", name, CollectionArt.Icon(name + "LQ", draw, CollectionArt.IconSize / 2));
        }
    }

    private void AddIcon(ContentCatalog catalog, string bundleID, string name, Sprite sprite)
    {
        var bundle = catalog.Bundle(bundleID);
        bundle.AddAsset(bundle.AssetName(name + ".png"), sprite, Name);
    }

    /// <summary>The window's template, asleep (tests serve it in place of its bundle).</summary>
    public static UI_Window_PimboSelection Window()
    {
        var art = new UiArt();
        var icons = new CollectionArt();
        // A station of the hub: the 3D scene stays visible and takes the taps beside the panels.
        var window = WindowKit.Window<UI_Window_PimboSelection>(UI_Window_PimboSelection.WindowID, CoreWindowManager.UILayer.Window, backdrop: false);
        // The visible panels hang from this holder. The sleeping cell and row templates hang from
        // the window itself, so they stay out of the opening animation given to the holder.
        var content = Rect("Content", window.transform);
        WindowKit.Stretch(content);
        WindowKit.PopIn(content, window._openTweenID);

        // Its top stays below the currency strip, which draws over the top-left corner.
        var gridPanel = Panel("GridPanel", content, art);
        // Anchored to the middle of the left edge and lowered by 55, the 870-high panel reaches
        // 435 - 55 = 380 above the screen's middle and 490 below it.
        Place(gridPanel, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(40f, -55f), new Vector2(900f, 870f));

        // Header: how many are caught, and the sorter's button showing the order in use.
        var count = Rect("Count", gridPanel);
        Place(count, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(30f, -24f), new Vector2(320f, 100f));
        var countPill = count.gameObject.AddComponent<Image>();
        countPill.sprite = art.Button;
        countPill.type = Image.Type.Sliced;
        countPill.color = MenuScreensRecipe.Grass;
        countPill.raycastTarget = false;
        var critter = Picture(count, "Icon", icons.Critter, Color.white);
        Place(critter.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(18f, 4f), new Vector2(76f, 76f));
        var countText = WindowKit.Label(count, "CountText", "0/0", 54f, true, Color.white);
        // The text box starts at 104, after the icon's right edge at 18 + 76 = 94, and ends at 304
        // inside the 320-wide pill.
        Place(countText.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(104f, 6f), new Vector2(200f, 80f));
        window._pimboCountText = countText;

        var sorter = gridPanel.gameObject.AddComponent<UI_PimboSorter>();
        // The order of this list matters: index 0 is the picture shown first below, and SortPanel
        // takes the even indices for its buttons.
        sorter._sortingIcons.AddRange(icons.SortIcons);
        window._pimboSorter = sorter;
        var sortButton = Round(gridPanel, art, "SortButton", icons.Sort, UiArt.Cool, 110f);
        Place(sortButton.Rect, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-30f, -20f), new Vector2(110f, 110f));
        Bind(sortButton.Button, sorter, nameof(UI_PimboSorter.BtnClicked_ToggleSortPanel));
        var current = Picture<QFImage>(gridPanel, "CurrentSortMethod", icons.SortIcons[0], Color.white);
        // Measured from the panel's right edge, this picture covers 150 to 240 and the sort button
        // 30 to 140, which leaves a gap of 10 between them.
        Place(current.rectTransform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-150f, -30f), new Vector2(90f, 90f));
        sorter._currentSortMethodImage = current;

        Grid(window, gridPanel, art, icons);
        // Built after Grid so that the sort column is a later sibling and draws over the cells it
        // slides across.
        SortPanel(sorter, gridPanel, icons);

        // Top right: the picked character's certificate.
        var certificate = Round(content, art, "Certificate", icons.Ribbon, MenuScreensRecipe.Violet, 150f);
        Place(certificate.Rect, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(150f, 150f));
        Bind(certificate.Button, window, nameof(UI_Window_PimboSelection.BtnClicked_PimboCertificate));

        // Bottom right: the three stat rows of the picked character.
        var stats = Panel("StatsPanel", content, art);
        Place(stats, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(940f, 580f));
        var column = stats.gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(40, 40, 40, 40);
        column.spacing = 20f;
        column.childAlignment = TextAnchor.UpperCenter;
        // The layout only positions the rows and leaves their sizes alone. Inside the padding
        // there is 860 by 500; with two gaps of 20, three rows fit while each is at most (500 -
        // 40) / 3, about 153 high.
        column.childControlWidth = column.childControlHeight = false;
        column.childForceExpandWidth = column.childForceExpandHeight = false;
        window._pimboStatItemParent = column;
        // The inactive holder keeps the row template from showing, whatever the row's own active
        // flag says. The cell template has no such holder and is switched off itself.
        var templates = TemplateObjects.CreateRect("RowTemplates", window.transform);
        templates.SetActive(false);
        window._pimboStatItemPrefab = StatRowKit.Row(templates.transform, art, new ResultsArt());

        // Shown while the hub swaps the character in the middle of the screen.
        var loading = Rect("Loading", content);
        Place(loading, new Vector2(0.68f, 0.72f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f));
        var spinner = loading.gameObject.AddComponent<Image>();
        spinner.sprite = icons.Sort;
        spinner.color = UiArt.Accent;
        spinner.raycastTarget = false;
        loading.gameObject.AddComponent<UI_Spin>();
        // Starts hidden; the window gets the object through its field and can switch the disc,
        // picture and spin together.
        loading.gameObject.SetActive(false);
        window._loadingObject = loading.gameObject;

        window._pimboFullyUpgradedSound = StatRowKit.UiSound(window.transform, "FullyUpgraded");
        return window;
    }

    // The scroll view of cells: only a screenful of cells exists, each refilled as the list scrolls.
    private static void Grid(UI_Window_PimboSelection window, RectTransform panel, UiArt art, CollectionArt icons)
    {
        var scrollRt = Rect("Scroll", panel);
        WindowKit.Stretch(scrollRt);
        scrollRt.offsetMin = new Vector2(30f, 30f);
        // The 140 at the top clears the header, whose lowest element, the sort button, ends 20 +
        // 110 = 130 below the panel's top. That leaves 870 - 140 - 30 = 700 for the cells, a
        // little under three rows.
        scrollRt.offsetMax = new Vector2(-30f, -140f);
        var viewport = Rect("Viewport", scrollRt);
        WindowKit.Stretch(viewport);
        viewport.gameObject.AddComponent<RectMask2D>();
        // Catches drags and the wheel between the cells.
        var catcher = viewport.gameObject.AddComponent<Image>();
        // Zero alpha hides the image while it still takes pointer events; disabling it would lose
        // them.
        catcher.color = new Color(1f, 1f, 1f, 0f);

        var gridRt = Rect("Grid", viewport);
        // Anchored across the viewport's top with a top pivot, the grid takes the viewport's full
        // width and grows downward as the fitter sets its height from the rows.
        gridRt.anchorMin = new Vector2(0f, 1f);
        gridRt.anchorMax = new Vector2(1f, 1f);
        gridRt.pivot = new Vector2(0.5f, 1f);
        gridRt.sizeDelta = Vector2.Zero;
        gridRt.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var grid = gridRt.gameObject.AddComponent<PooledGridLayoutGroup>();
        grid.cellSize = new Vector2(CellWidth, CellHeight);
        grid.spacing = new Vector2(CellGapX, CellGapY);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = Columns;
        grid.startAxis = GridLayoutGroup.Axis.Horizontal;
        grid.childAlignment = TextAnchor.UpperCenter;
        grid.padding = new RectOffset(0, 0, 6, 6);
        // Two row pitches, 2 * (236 + 16) = 504 units, so the value follows the cell size when
        // that changes.
        grid.m_ViewportOverflow = 2f * (CellHeight + CellGapY);
        grid.m_ItemPrefab = Cell(window, art, icons);
        window._pooledGridLayoutGroup = grid;

        var scroll = scrollRt.gameObject.AddComponent<ScrollRect>();
        scroll.content = gridRt;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // The grid and the scroll view need each other: the scroll view moves the grid as its
        // content, and the grid holds the scroll view it is moved by.
        grid.m_ScrollRect = scroll;
    }

    // The cell template, asleep under the window so the grid copies it.
    private static UIItem_Pimbo Cell(UI_Window_PimboSelection window, UiArt art, CollectionArt icons)
    {
        var rt = Rect("PimboCell", window.transform);
        rt.sizeDelta = new Vector2(CellWidth, CellHeight);
        var container = rt.gameObject.AddComponent<Image>();
        container.sprite = art.Panel;
        container.type = Image.Type.Sliced;
        var cell = rt.gameObject.AddComponent<UIItem_Pimbo>();
        cell._window = window;
        cell._containerImage = container;
        cell._silhouetteColor = SilhouetteColor;
        var button = rt.gameObject.AddComponent<QFButton>();
        button.targetGraphic = container;
        // The cell's own colours tell owned from not owned; no tint on top.
        button.transition = Selectable.Transition.None;
        // The target is the cell, not the window, so the handler runs on the cell that was
        // pressed.
        Bind(button, cell, nameof(UIItem_Pimbo.BtnClicked_SelectPimbo));
        cell._selectBtn = button;

        var icon = Picture<QFImage>(rt, "Icon", null, Color.white);
        Place(icon.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(172f, 172f));
        icon.preserveAspect = true;
        // Disabled while it has no sprite, since an image without one draws as a plain white
        // block. The rarity picture below is treated the same way.
        icon.enabled = false;
        cell._image = icon;
        var effect = icon.gameObject.AddComponent<UIImageSilhouette>();
        effect._image = icon;
        effect.enabled = false;
        cell._pimboIconEffect = effect;

        var name = WindowKit.Label(rt, "Name", "", 32f, true, SilhouetteColor);
        Place(name.rectTransform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(CellWidth - 16f, 52f));
        // Long names shrink from 32 down to 20 on a single line, within a box that leaves 8 units
        // free on each side of the cell.
        name.enableAutoSizing = true;
        name.fontSizeMin = 20f;
        name.fontSizeMax = 32f;
        name.enableWordWrapping = false;
        cell._nameText = name;

        var rarity = Picture<QFImage>(rt, "Rarity", null, Color.white);
        Place(rarity.rectTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(8f, -8f), new Vector2(58f, 58f));
        rarity.preserveAspect = true;
        rarity.enabled = false;
        cell._rarityImage = rarity;

        var max = Picture(rt, "MaxStats", icons.MaxStats, Color.white);
        Place(max.rectTransform, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-6f, 54f), new Vector2(62f, 62f));
        // This mark and the "New" one are switched off by their own flags, so waking a cell does
        // not reveal them.
        max.gameObject.SetActive(false);
        cell._maxStatsImage = max.gameObject;

        var fresh = Picture(rt, "New", icons.NewMark, Color.white);
        Place(fresh.rectTransform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(56f, 56f));
        fresh.gameObject.SetActive(false);
        cell._newImage = fresh.gameObject;

        rt.gameObject.SetActive(false);
        return cell;
    }

    // Five round sort buttons in a column that slides in under the sort button; hidden, it sits above the clip.
    private static void SortPanel(UI_PimboSorter sorter, RectTransform gridPanel, CollectionArt icons)
    {
        var holder = Rect("SortPanelClip", gridPanel);
        Place(holder, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-20f, -134f), new Vector2(150f, 720f));
        holder.gameObject.AddComponent<RectMask2D>();
        var panel = Rect("SortPanel", holder);
        // The hidden height comes from the sorter's own constant, so the template starts where the
        // sorter expects a closed panel.
        Place(panel, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, UI_PimboSorter.PanelHiddenY), new Vector2(150f, 700f));
        var column = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 16f;
        column.padding = new RectOffset(10, 10, 10, 10);
        column.childAlignment = TextAnchor.UpperCenter;
        // Buttons keep the size SortButton gives them. Five of them need 5 * 118 + 4 * 16 + 20 =
        // 674 units, which fits the 700-high panel; a sixth would not.
        column.childControlWidth = column.childControlHeight = false;
        column.childForceExpandWidth = column.childForceExpandHeight = false;
        sorter._sortPanel = panel;

        // Each button starts on the first order of its pair.
        sorter._sortButtonChronological = SortButton(panel, sorter, "SortChronological", icons.SortIcons[0], nameof(UI_PimboSorter.BtnClicked_SortChronological));
        sorter._sortButtonAlphabetical = SortButton(panel, sorter, "SortAlphabetical", icons.SortIcons[2], nameof(UI_PimboSorter.BtnClicked_SortAlphabetical));
        sorter._sortButtonType = SortButton(panel, sorter, "SortType", icons.SortIcons[4], nameof(UI_PimboSorter.BtnClicked_SortByType));
        sorter._sortButtonRarity = SortButton(panel, sorter, "SortRarity", icons.SortIcons[6], nameof(UI_PimboSorter.BtnClicked_SortByRarity));
        sorter._sortButtonStats = SortButton(panel, sorter, "SortStats", icons.SortIcons[8], nameof(UI_PimboSorter.BtnClicked_SortByStats));
    }

    private static QFButton SortButton(RectTransform panel, UI_PimboSorter sorter, string name, Sprite icon, string handler)
    {
        var image = Picture<QFImage>(panel, name, icon, Color.white);
        image.rectTransform.sizeDelta = new Vector2(118f, 118f);
        // Picture turns raycasts off, so they must come back on here or the button would get no
        // presses.
        image.raycastTarget = true;
        var button = image.gameObject.AddComponent<QFButton>();
        button.targetGraphic = image;
        button.transition = Selectable.Transition.None;
        Bind(button, sorter, handler);
        return button;
    }

    /// <summary>
    /// The button is returned without a handler, and the caller places and binds it. The glyph is
    /// inset by 16% of the size on each side, so a 150 disc holds a glyph of 150 - 2 * 24 = 102.
    /// The glyph ignores raycasts, which leaves presses to the disc.
    /// </summary>
    private static (RectTransform Rect, QFButton Button) Round(Transform parent, UiArt art, string name, Sprite icon, Color color, float size)
    {
        var rt = Rect(name, parent);
        rt.sizeDelta = new Vector2(size, size);
        var disc = rt.gameObject.AddComponent<Image>();
        disc.sprite = art.Disc;
        disc.color = color;
        var glyph = Picture(rt, "Icon", icon, Color.white);
        WindowKit.Stretch(glyph.rectTransform);
        glyph.rectTransform.offsetMin = new Vector2(size * 0.16f, size * 0.16f);
        glyph.rectTransform.offsetMax = new Vector2(-size * 0.16f, -size * 0.16f);
        var button = rt.gameObject.AddComponent<QFButton>();
        button.targetGraphic = disc;
        return (rt, button);
    }

    /// <summary>
    /// Unlike Picture, this leaves the image's raycast setting alone, so the panel can stop taps
    /// from reaching the scene behind it.
    /// </summary>
    private static RectTransform Panel(string name, Transform parent, UiArt art)
    {
        var rt = Rect(name, parent);
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = art.Panel;
        image.type = Image.Type.Sliced;
        image.color = UiArt.PanelWhite;
        return rt;
    }

    private static Image Picture(Transform parent, string name, Sprite? sprite, Color color) => Picture<Image>(parent, name, sprite, color);

    /// <summary>
    /// A null sprite is allowed for pictures filled in later; such callers also disable the image.
    /// Raycasts are off so that decoration does not take presses meant for the button beneath.
    /// </summary>
    private static T Picture<T>(Transform parent, string name, Sprite? sprite, Color color) where T : Image
    {
        var rt = Rect(name, parent);
        var image = rt.gameObject.AddComponent<T>();
        image.sprite = sprite;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// The cast relies on CreateRect making an object whose transform is a RectTransform; any other
    /// kind would throw here.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent) => (RectTransform)TemplateObjects.CreateRect(name, parent).transform;

    /// <summary>
    /// Both anchors share one point, so size is the exact width and height, and position is the
    /// pivot's offset from that point with y pointing up. With anchor and pivot at (1, 1), a
    /// position of (-30, -20) means 30 in from the right edge and 20 down from the top.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
    }

    /// <summary>
    /// The call is stored as a target and a method name, so it is part of the template. The name is
    /// plain text the compiler cannot check, which is why callers pass nameof; the Void mode calls
    /// the handler without arguments.
    /// </summary>
    private static void Bind(QFButton button, Critterfold.Engine.Object target, string handler) =>
        button.onClick.AddPersistentListener(new PersistentCall(target, handler, PersistentListenerMode.Void));
}
