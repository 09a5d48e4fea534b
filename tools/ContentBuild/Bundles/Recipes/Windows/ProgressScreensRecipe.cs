/*
 * Builds four window templates in code and registers them with the content catalog. Build calls
 * one static factory per window; the factory lays out the tree with the helpers at the end of the
 * class and stores the objects that change at run time in the window's underscore fields, and Add
 * puts the result in that window's bundle. Objects for a state that does not apply at first are
 * built too, then set inactive. RoadShapes must stay above PageLocations, because static
 * initialisers run in textual order and PageLocations reads it at once.
 */
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.Animation;
using Critterfold.Engine.UI;
using Color = Critterfold.Engine.Color;
using M = Critterfold.ContentBuild.Bundles.Recipes.Windows.WindowKit;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The screens of the player's progress, each in its own bundle "UI/Windows/&lt;ID&gt;": the daily mission with
/// its three objectives and its present, the trophy list, the journey map with its pages and gifts, and the
/// journey's explanation popup.
/// </summary>
public sealed class ProgressScreensRecipe : IContentRecipe
{
    public static readonly Color Grass = UiArt.Hex(0x6CC24A);
    public static readonly Color Violet = UiArt.Hex(0xC58BFF);
    public static readonly Color Water = UiArt.Hex(0x3BB4E8);
    public static readonly Color Alert = UiArt.Hex(0xE8483B);
    /// <summary>
    /// Inside this class a bare Track means this colour, which is why the clip code spells out
    /// Recipes.Track to reach EggAnimations.
    /// </summary>
    public static readonly Color Track = new(0.18f, 0.16f, 0.31f, 0.18f);
    public static readonly Color RowTint = UiArt.Hex(0xFFF6E8);
    public static readonly Color Slot = new(0.18f, 0.16f, 0.31f, 0.15f);

    /// <summary>The size of one journey page in the map's units; location positions are relative to its centre, y up.</summary>
    public static readonly Vector2 PageSize = new(1500f, 720f);

    /// <summary>Where each page's locations lie, in journey order: the shipped journey signs carry these positions.</summary>
    // Three road shapes, taken in turn by the pages.
    private static readonly Vector2[][] RoadShapes =
    {
        new[] { new Vector2(-620f, -150f), new Vector2(-410f, 90f), new Vector2(-200f, -60f), new Vector2(0f, 170f), new Vector2(210f, -120f), new Vector2(410f, 60f), new Vector2(610f, -170f) },
        new[] { new Vector2(-620f, 150f), new Vector2(-410f, -90f), new Vector2(-200f, 60f), new Vector2(0f, -170f), new Vector2(210f, 120f), new Vector2(410f, -60f), new Vector2(610f, 170f) },
        new[] { new Vector2(-620f, -40f), new Vector2(-410f, 180f), new Vector2(-200f, -150f), new Vector2(0f, 40f), new Vector2(210f, -190f), new Vector2(410f, 140f), new Vector2(610f, -20f) },
    };

    /// <summary>
    /// The places of each page, page-centred, in journey order: seven a page over the whole journey, the last page
    /// holding what is left.
    /// </summary>
    public static readonly Vector2[][] PageLocations = Enumerable.Range(0, (UserInfoManager.JourneyLength + 6) / 7)
        .Select(page => RoadShapes[page % RoadShapes.Length].Take(Math.Min(7, UserInfoManager.JourneyLength - page * 7)).ToArray())
        .ToArray();

    // Text IDs of the labels these screens show; the titles are the menu buttons' own words.
    public const string TextInfoTitle = "6181", TextInfoSigns = "6182", TextInfoPin = "6183", TextInfoGifts = "6184", TextOpen = "6185",
        TextClaim = "6186", TextAllDone = "6187";

    /// <summary>Every text ID a label of these templates carries.</summary>
    public static readonly string[] LabelTextIDs =
    {
        MenuScreensRecipe.TextMissions, MenuScreensRecipe.TextTrophies, MenuScreensRecipe.TextJourney, MenuScreensRecipe.TextTutorialGo,
        TextInfoTitle, TextInfoSigns, TextInfoPin, TextInfoGifts, TextOpen, TextClaim, TextAllDone,
    };

    public string Name => "ProgressScreens";

    /// <summary>
    /// The window ID comes from the window class itself and decides both the bundle and the asset
    /// name, so the template is filed under the ID its class declares.
    /// </summary>
    public void Build(ContentCatalog catalog)
    {
        Add(catalog, UI_Window_DailyMissions.WindowID, DailyMissions());
        Add(catalog, UI_Window_Achievements.WindowID, Achievements());
        Add(catalog, UI_Window_JourneyMap.WindowID, JourneyMap());
        Add(catalog, UI_Window_JourneyInfo.WindowID, JourneyInfo());
    }

    /// <summary>
    /// Sounds are added last, when the window's tree is complete, and the object WithSounds returns
    /// is the one registered. The recipe's Name goes along with the template.
    /// </summary>
    private void Add(ContentCatalog catalog, string windowID, UI_Window window)
    {
        var bundle = catalog.Bundle(StandardPopupsRecipe.BundlePath(windowID));
        bundle.AddTemplate(bundle.AssetName(windowID + ".prefab"), WindowKit.WithSounds(window).gameObject, Name);
    }

    // ---------------------------------------------------------------- daily missions

    public static UI_Window_DailyMissions DailyMissions()
    {
        var art = new UiArt();
        var icons = new MenuArt();
        var progress = new ProgressArt();
        var window = WindowKit.Window<UI_Window_DailyMissions>(UI_Window_DailyMissions.WindowID, CoreWindowManager.UILayer.Window);
        var frame = WindowKit.PopupFrame(window, art, 1600f, topPadding: 110f);
        WindowKit.Badge(frame, art, icons.Missions, Grass);
        M.Localized(WindowKit.Title(frame, "Missions"), MenuScreensRecipe.TextMissions);
        CornerClose(frame, art, window);

        var body = Row("Body", frame, 36f);
        // Holds the three objective cards: 3 x 168 plus two gaps of 22 is 548, leaving 12 units
        // that the centred column splits above and below. A taller card or a fourth one needs more
        // height here.
        body.gameObject.AddComponent<LayoutElement>().preferredHeight = 560f;
        var column = M.Rect("Objectives", body);
        var list = column.gameObject.AddComponent<VerticalLayoutGroup>();
        list.spacing = 22f;
        list.childControlWidth = list.childControlHeight = true;
        list.childForceExpandWidth = true;
        list.childForceExpandHeight = false;
        list.childAlignment = TextAnchor.MiddleCenter;
        var columnSize = column.gameObject.AddComponent<LayoutElement>();
        // The column takes the width left over by the present box, which asks for 420 and has no
        // flexible width.
        columnSize.flexibleWidth = 1f;

        // The letter must agree in the object name, the handler and the fields assigned below. The
        // tuple is unpacked by position and several of its elements share a type, so swapping two
        // of them, such as the price and progress labels, still compiles and fills the wrong
        // fields.
        var a = ObjectiveRow(column, art, icons, progress, "ObjectiveA", window, nameof(UI_Window_DailyMissions.BtnClicked_BuyObjectiveA));
        (window._objectiveAText, window._objectiveAPriceText, window._objectiveAProgressText, window._objectiveACheckmark, window._objectiveABuyBtn,
            window._objectiveACompletePaw, window._objectiveAProgressFill) = a;
        var b = ObjectiveRow(column, art, icons, progress, "ObjectiveB", window, nameof(UI_Window_DailyMissions.BtnClicked_BuyObjectiveB));
        (window._objectiveBText, window._objectiveBPriceText, window._objectiveBProgressText, window._objectiveBCheckmark, window._objectiveBBuyBtn,
            window._objectiveBCompletePaw, window._objectiveBProgressFill) = b;
        var c = ObjectiveRow(column, art, icons, progress, "ObjectiveC", window, nameof(UI_Window_DailyMissions.BtnClicked_BuyObjectiveC));
        (window._objectiveCText, window._objectiveCPriceText, window._objectiveCProgressText, window._objectiveCCheckmark, window._objectiveCBuyBtn,
            window._objectiveCCompletePaw, window._objectiveCProgressFill) = c;

        // Added after the column, because the row lays its children out from left to right in the
        // order they were created.
        Present(body, art, icons, progress, window);
        return window;
    }

    // One objective on a soft card: its text over a progress bar, and on the right either the price to finish
    // it at once or the check and paw of a finished one.
    private static (QFRichTextLabel Text, QFRichTextLabel Price, QFRichTextLabel Progress, GameObject Check, GameObject Buy, GameObject Paw, QFImage Fill)
        ObjectiveRow(Transform parent, UiArt art, MenuArt icons, ProgressArt progress, string name, UI_Window_DailyMissions window, string buyHandler)
    {
        // The card is divided by fractions of its size: text and bar share the left part up to
        // 0.72, and the price button or the finished marks use the right part from 0.76. The
        // caller stores the returned parts in the window, which needs them to switch between the
        // two looks.
        var card = M.Panel(name, parent, art, RowTint);
        card.gameObject.AddComponent<LayoutElement>().preferredHeight = 168f;

        var text = WindowKit.Label(card, "Text", "", 42f, true, UiArt.Ink);
        text.alignment = TextAnchor.MiddleLeft;
        Anchor(text.rectTransform, new Vector2(0.03f, 0.48f), new Vector2(0.72f, 0.95f));
        // Long objective texts shrink from 42 down to 26 to stay inside their area.
        M.AutoSize(text, 26f, 42f);

        var bar = M.Panel("Progress", card, art, Track);
        Anchor(bar, new Vector2(0.03f, 0.12f), new Vector2(0.72f, 0.42f));
        var fill = Fill(bar, art, Grass);
        // The label is created after the fill and is a child of the same bar, so it is drawn over
        // the colour as the bar grows.
        var percent = WindowKit.Label(bar, "Percent", "0%", 32f, true, UiArt.Ink);
        WindowKit.Stretch(percent.rectTransform);

        // The buy button: a pizza slice and the price.
        var buy = M.Rect("Buy", card);
        Anchor(buy, new Vector2(0.76f, 0.14f), new Vector2(0.98f, 0.86f));
        var buyImage = buy.gameObject.AddComponent<Image>();
        buyImage.sprite = art.Button;
        buyImage.type = Image.Type.Sliced;
        buyImage.color = UiArt.Accent;
        // The handler is bound by name. Callers pass it with nameof, so renaming the window's
        // method is caught when this is compiled.
        M.Bind(buy.gameObject.AddComponent<QFButton>(), window, buyHandler);
        var pizza = M.Icon("Pizza", buy, icons.Pizza);
        Anchor(pizza, new Vector2(0.06f, 0.18f), new Vector2(0.42f, 0.92f));
        pizza.GetComponent<Image>()!.preserveAspect = true;
        var price = WindowKit.Label(buy, "Price", "0", 50f, true, Color.white);
        Anchor(price.rectTransform, new Vector2(0.42f, 0.12f), new Vector2(0.96f, 0.98f));

        // Done: a green check and a paw print, where the button was.
        var check = Disc("Checkmark", card, art, art.IconCheck, Grass);
        // Check and paw share the button's area: the button spans 0.76 to 0.98 of the card, the
        // check 0.77 to 0.86 and the paw 0.88 to 0.97. Both start inactive so that they do not
        // cover the button.
        Anchor(check, new Vector2(0.77f, 0.14f), new Vector2(0.86f, 0.86f));
        check.GetComponent<Image>()!.preserveAspect = true;
        check.gameObject.SetActive(false);
        var paw = Disc("Paw", card, art, progress.Paw, UiArt.Sun);
        Anchor(paw, new Vector2(0.88f, 0.14f), new Vector2(0.97f, 0.86f));
        paw.GetComponent<Image>()!.preserveAspect = true;
        paw.gameObject.SetActive(false);
        return (text, price, percent, check.gameObject, buy.gameObject, paw.gameObject, fill);
    }

    // The present on the right: a bouncing gift over its sun rays, the claim button once all three are done,
    // and a thank-you once it has been opened.
    private static void Present(Transform parent, UiArt art, MenuArt icons, ProgressArt progress, UI_Window_DailyMissions window)
    {
        var box = M.Panel("PresentBox", parent, art, UiArt.Hex(0xFFF3B0));
        var size = box.gameObject.AddComponent<LayoutElement>();
        // A fixed 420 units; the objective column absorbs any change in the frame's width.
        size.preferredWidth = 420f;
        size.flexibleWidth = 0f;

        // Created before the gift, so the rays are drawn behind it. They start hidden and are
        // handed to the window as its opening effect.
        var fx = M.Icon("OpenFX", box, progress.Starburst);
        Anchor(fx, new Vector2(0.02f, 0.3f), new Vector2(0.98f, 0.98f));
        fx.GetComponent<Image>()!.preserveAspect = true;
        fx.gameObject.SetActive(false);
        window._openFX = fx.gameObject;

        var present = M.Rect("Present", box);
        Anchor(present, new Vector2(0.1f, 0.34f), new Vector2(0.9f, 0.94f));
        // The clips below address this object by the path "Gift", relative to the Animation on its
        // parent. Renaming it or moving it deeper would leave the curves without a target.
        var gift = Disc("Gift", present, art, icons.Gift, UiArt.Accent);
        // Centred, so the clips can scale it about its middle.
        gift.anchorMin = gift.anchorMax = new Vector2(0.5f, 0.5f);
        gift.sizeDelta = new Vector2(250f, 250f);
        var animation = present.gameObject.AddComponent<Animation>();
        animation.playAutomatically = false;
        // The curves are flat lists of time and value. At 0.2 seconds the gift is 1.1 wide and 0.9
        // high, at 0.45 it is 0.94 by 1.1, so it squashes and stretches. First and last values are
        // equal, which lets the bounce repeat without a jump.
        animation.AddClip(Recipes.Track.EggAnimations.Clip(UI_Window_DailyMissions.BounceClip, 0.9f, true,
            ("Gift", "localScale.x", new[] { 0f, 1f, 0.2f, 1.1f, 0.45f, 0.94f, 0.65f, 1.04f, 0.9f, 1f }),
            ("Gift", "localScale.y", new[] { 0f, 1f, 0.2f, 0.9f, 0.45f, 1.1f, 0.65f, 0.97f, 0.9f, 1f }),
            ("Gift", "localEulerAngles.z", new[] { 0f, 0f, 0.2f, -6f, 0.45f, 6f, 0.65f, -3f, 0.9f, 0f })), UI_Window_DailyMissions.BounceClip);
        // The gift shakes, swells to 1.5 and shrinks to nothing at 1.25 seconds. The clip's length
        // is the window's ClaimDelay while the key times are fixed here, so a change to that
        // constant means checking these times too.
        animation.AddClip(Recipes.Track.EggAnimations.Clip(UI_Window_DailyMissions.OpenClip, UI_Window_DailyMissions.ClaimDelay, false,
            ("Gift", "localScale.x", new[] { 0f, 1f, 0.3f, 0.8f, 0.6f, 1.35f, 1.0f, 1.5f, 1.25f, 0f }),
            ("Gift", "localScale.y", new[] { 0f, 1f, 0.3f, 1.2f, 0.6f, 1.35f, 1.0f, 1.5f, 1.25f, 0f }),
            ("Gift", "localEulerAngles.z", new[] { 0f, 0f, 0.3f, 10f, 0.45f, -10f, 0.6f, 0f })), UI_Window_DailyMissions.OpenClip);
        window._giftAnimation = animation;
        window._groupPresent = present.gameObject;

        // This group is itself the claim button, so activating it both shows the button and makes
        // the reward claimable. It lies below the gift, in the lowest 30 percent of the box.
        var done = M.Rect("Completed", box);
        Anchor(done, new Vector2(0.08f, 0.04f), new Vector2(0.92f, 0.3f));
        var claim = done.gameObject.AddComponent<Image>();
        claim.sprite = art.Button;
        claim.type = Image.Type.Sliced;
        claim.color = Grass;
        M.Bind(done.gameObject.AddComponent<QFButton>(), window, nameof(UI_Window_DailyMissions.BtnClicked_ClaimReward));
        var claimLabel = M.Localized(WindowKit.Label(done, "Label", "Open!", 56f, true, Color.white), TextOpen);
        WindowKit.Stretch(claimLabel.rectTransform);
        // Raising the lower edge by 12 moves the centre of the text area up by 6.
        claimLabel.rectTransform.offsetMin = new Vector2(0f, 12f);
        done.gameObject.SetActive(false);
        window._groupCompleted = done.gameObject;

        // Spans the whole box, the gift's area included, as the look after claiming. It starts
        // inactive, and the window gets it as a separate group beside the present and the claim
        // button.
        var claimed = M.Rect("Claimed", box);
        WindowKit.Stretch(claimed);
        var thanks = Disc("Check", claimed, art, art.IconCheck, Grass);
        Anchor(thanks, new Vector2(0.3f, 0.5f), new Vector2(0.7f, 0.85f));
        thanks.GetComponent<Image>()!.preserveAspect = true;
        var note = M.Localized(WindowKit.Label(claimed, "Note", "All done! New missions tomorrow.", 40f, true, UiArt.Ink), TextAllDone);
        Anchor(note.rectTransform, new Vector2(0.06f, 0.08f), new Vector2(0.94f, 0.46f));
        claimed.gameObject.SetActive(false);
        window._groupRewardClaimed = claimed.gameObject;
    }

    // ---------------------------------------------------------------- achievements

    public static UI_Window_Achievements Achievements()
    {
        var art = new UiArt();
        var icons = new MenuArt();
        var progress = new ProgressArt();
        var window = WindowKit.Window<UI_Window_Achievements>(UI_Window_Achievements.WindowID, CoreWindowManager.UILayer.Window);
        var frame = WindowKit.PopupFrame(window, art, 1600f, topPadding: 110f);
        WindowKit.Badge(frame, art, icons.Trophy, Violet);
        M.Localized(WindowKit.Title(frame, "Trophies"), MenuScreensRecipe.TextTrophies);
        CornerClose(frame, art, window);

        var scroll = M.Rect("Scroll", frame);
        // The height of the visible part of the list. Three rows need 3 x 200 plus two gaps of 20
        // and 16 of padding, 656 in all, and fit; a fourth brings it to 876 and the list scrolls.
        scroll.gameObject.AddComponent<LayoutElement>().preferredHeight = 700f;
        var viewport = M.Rect("Viewport", scroll);
        WindowKit.Stretch(viewport);
        viewport.gameObject.AddComponent<RectMask2D>();
        // Drags start anywhere in the view, between rows too.
        var catcher = viewport.gameObject.AddComponent<Image>();
        // Fully transparent, but as an Image it still receives pointer events, which the empty
        // space between rows would not.
        catcher.color = new Color(1f, 1f, 1f, 0f);
        var content = M.Rect("Content", viewport);
        // Pinned to the top edge with its pivot there, so the content grows downwards as rows are
        // added and the first row stays at the top.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        var rows = content.gameObject.AddComponent<VerticalLayoutGroup>();
        rows.spacing = 20f;
        rows.padding = new RectOffset(8, 8, 8, 8);
        rows.childControlWidth = rows.childControlHeight = true;
        rows.childForceExpandWidth = true;
        rows.childForceExpandHeight = false;
        // Takes the height the layout group computes from its rows. Without it the content would
        // keep its zero height and the scroll view would have nothing to scroll.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scrollRect = scroll.gameObject.AddComponent<ScrollRect>();
        scrollRect.viewport = viewport;
        scrollRect.content = content;
        scrollRect.horizontal = false;
        scrollRect.vertical = true;
        scrollRect.movementType = ScrollRect.MovementType.Elastic;
        window._scrollRect = scrollRect;
        window._achievementItemParent = content;

        // The row template hangs under the window and not under the content, so the list's layout
        // does not count it as a row. It is inactive, and the window receives it as the prefab for
        // its rows.
        var template = AchievementRow(window.transform, art, icons, progress);
        template.gameObject.SetActive(false);
        window._achievementItemPrefab = template;
        return window;
    }

    // One trophy: the cup with its three tier stars, the title and the current tier's goal over a progress bar,
    // and on the right the next reward or the claim button.
    private static UI_AchievementItem AchievementRow(Transform parent, UiArt art, MenuArt icons, ProgressArt progress)
    {
        var card = M.Panel("AchievementItem", parent, art, RowTint);
        // The size the template has on its own. Inside the list the layout group controls width
        // and height, and the LayoutElement below supplies the 200.
        card.sizeDelta = new Vector2(1480f, 200f);
        card.gameObject.AddComponent<LayoutElement>().preferredHeight = 200f;
        var item = card.gameObject.AddComponent<UI_AchievementItem>();

        var cup = Disc("Cup", card, art, icons.Trophy, Violet);
        Anchor(cup, new Vector2(0.01f, 0.3f), new Vector2(0.1f, 0.95f));
        cup.GetComponent<Image>()!.preserveAspect = true;
        var tiers = new QFImage[3];
        var available = new GameObject[3];
        // Builds the slots from left to right as A, B and C; the index sets the letter, the
        // position and the array entry, and the assignments after the loop rely on that order. The
        // third slot spans 0.07 to 0.10 of the card and so ends where the cup above it ends.
        for (int i = 0; i < 3; i++)
        {
            var slot = M.Icon("TierSlot" + (char)('A' + i), card, progress.Star);
            slot.GetComponent<Image>()!.color = Slot;
            Anchor(slot, new Vector2(0.01f + i * 0.03f, 0.04f), new Vector2(0.04f + i * 0.03f, 0.3f));
            slot.GetComponent<Image>()!.preserveAspect = true;
            // A gold star over the grey slot: the row's code shows or hides it through its tint's alpha.
            var star = M.Rect("Tier" + (char)('A' + i), slot);
            WindowKit.Stretch(star);
            var image = star.gameObject.AddComponent<QFImage>();
            image.sprite = progress.GoldStar;
            image.preserveAspect = true;
            image.raycastTarget = false;
            image.color = new Color(1f, 1f, 1f, 0f);
            tiers[i] = image;
            var dot = M.Rect("RewardAvailable", slot);
            // Centred 4 units inside the slot's top right corner, so the alert dot overlaps the
            // star's edge. It starts inactive.
            M.Place(dot, new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-4f, -4f), new Vector2(22f, 22f));
            var dotImage = dot.gameObject.AddComponent<Image>();
            dotImage.sprite = art.Disc;
            dotImage.color = Alert;
            dotImage.raycastTarget = false;
            dot.gameObject.SetActive(false);
            available[i] = dot.gameObject;
        }
        (item._tierAIcon, item._tierBIcon, item._tierCIcon) = (tiers[0], tiers[1], tiers[2]);
        (item._tierARewardAvailableGroup, item._tierBRewardAvailableGroup, item._tierCRewardAvailableGroup) = (available[0], available[1], available[2]);

        // Title, description and bar are stacked in the band from 0.12 to 0.74 of the card,
        // between the cup and the reward. The two labels shrink to fit, since their texts vary in
        // length.
        item._titleText = WindowKit.Label(card, "Title", "", 44f, true, UiArt.Ink);
        item._titleText.alignment = TextAnchor.MiddleLeft;
        Anchor(item._titleText.rectTransform, new Vector2(0.12f, 0.64f), new Vector2(0.74f, 0.95f));
        M.AutoSize(item._titleText, 28f, 44f);
        item._descrText = WindowKit.Label(card, "Description", "", 36f, false, UiArt.Ink);
        item._descrText.alignment = TextAnchor.MiddleLeft;
        Anchor(item._descrText.rectTransform, new Vector2(0.12f, 0.36f), new Vector2(0.74f, 0.64f));
        M.AutoSize(item._descrText, 24f, 36f);
        var bar = M.Panel("Progress", card, art, Track);
        Anchor(bar, new Vector2(0.12f, 0.08f), new Vector2(0.74f, 0.32f));
        item._progressFillImage = Fill(bar, art, Violet);
        item._progressText = WindowKit.Label(bar, "Percent", "0%", 30f, true, UiArt.Ink);
        WindowKit.Stretch(item._progressText.rectTransform);

        // The next reward: a gift and its amount, whatever kind of reward it is.
        var reward = M.Rect("Reward", card);
        Anchor(reward, new Vector2(0.77f, 0.12f), new Vector2(0.98f, 0.88f));
        var next = Disc("Gift", reward, art, icons.Gift, UiArt.Sun);
        Anchor(next, new Vector2(0f, 0.1f), new Vector2(0.42f, 0.9f));
        next.GetComponent<Image>()!.preserveAspect = true;
        item._rewardAmountText = WindowKit.Label(reward, "Amount", "0", 54f, true, UiArt.Accent);
        item._rewardAmountText.alignment = TextAnchor.MiddleLeft;
        Anchor(item._rewardAmountText.rectTransform, new Vector2(0.44f, 0f), new Vector2(1f, 1f));
        // The whole group, gift and amount together, is what the row switches when a claim becomes
        // possible.
        item._rewardGroup = reward.gameObject;

        // Something to claim: a green button with a gift.
        var claim = M.Rect("Claim", card);
        // The same rectangle as the reward group, so the two would overlap if both were active.
        // The template starts with the reward showing and the claim button hidden.
        Anchor(claim, new Vector2(0.77f, 0.12f), new Vector2(0.98f, 0.88f));
        var claimImage = claim.gameObject.AddComponent<Image>();
        claimImage.sprite = art.Button;
        claimImage.type = Image.Type.Sliced;
        claimImage.color = Grass;
        // Bound to the row's own component and not to the window, so a press reaches the item it
        // belongs to.
        M.Bind(claim.gameObject.AddComponent<QFButton>(), item, nameof(UI_AchievementItem.BtnClicked_ClaimReward));
        var giftIcon = M.Icon("Gift", claim, icons.Gift);
        Anchor(giftIcon, new Vector2(0.06f, 0.2f), new Vector2(0.38f, 0.92f));
        giftIcon.GetComponent<Image>()!.preserveAspect = true;
        var claimLabel = M.Localized(WindowKit.Label(claim, "Label", "Claim!", 46f, true, Color.white), TextClaim);
        Anchor(claimLabel.rectTransform, new Vector2(0.36f, 0.12f), new Vector2(0.98f, 1f));
        claim.gameObject.SetActive(false);
        item._rewardAvailableGroup = claim.gameObject;
        return item;
    }

    // ---------------------------------------------------------------- journey map

    public static UI_Window_JourneyMap JourneyMap()
    {
        var art = new UiArt();
        var icons = new MenuArt();
        var progress = new ProgressArt();
        var window = WindowKit.Window<UI_Window_JourneyMap>(UI_Window_JourneyMap.WindowID, CoreWindowManager.UILayer.Window);
        // Negative because the strip moves left to bring in later pages: page i lies at i x 1500
        // on the strip, so a shift of i x -1500 centres it in the viewport.
        window._pageDistance = -PageSize.X;

        // A fixed board, centred: the map is framed by a white border with the counters on top.
        var board = M.Panel("Board", window.transform, art, UiArt.PanelWhite);
        board.anchorMin = board.anchorMax = new Vector2(0.5f, 0.5f);
        // The board is 1560 x 940. With the viewport 70 below the centre, this leaves a border of
        // 30 at the sides and 40 at the bottom, and 180 at the top for title and counters.
        board.sizeDelta = new Vector2(PageSize.X + 60f, PageSize.Y + 220f);
        board.anchoredPosition = new Vector2(0f, -10f);
        WindowKit.PopIn(board, window._openTweenID);
        var badge = Disc("Badge", board, art, icons.Journey, Water);
        M.Place(badge, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 150f));
        var title = M.Localized(WindowKit.Title(board, "Journey"), MenuScreensRecipe.TextJourney);
        M.Place(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(600f, 90f));

        // The counters: signs reached and gifts reached, on pills at the top corners.
        window._stateCounterText = Counter(board, art, icons.Journey, Water, "Signs", new Vector2(0f, 1f), new Vector2(40f, -40f));
        // Counter places the pill by its top left corner, so from the right edge this one spans
        // -630 to -330. That leaves room for the info button at -280 to -170 and the close button
        // in the corner.
        window._rewardCounterText = Counter(board, art, icons.Gift, UiArt.Accent, "Gifts", new Vector2(1f, 1f), new Vector2(-630f, -40f));

        var info = Disc("Info", board, art, art.IconQuestion, UiArt.Cool);
        M.Place(info, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-170f, -40f), new Vector2(110f, 110f));
        // Disc switches raycasts off, so a disc used as a button has to switch them on again to be
        // clicked.
        info.GetComponent<Image>()!.raycastTarget = true;
        M.Bind(info.gameObject.AddComponent<QFButton>(), window, nameof(UI_Window_JourneyMap.BtnClicked_Info));
        CornerClose(board, art, window);

        // The pages side by side on one strip, seen through a page-sized window.
        var viewport = M.Rect("Viewport", board);
        viewport.anchorMin = viewport.anchorMax = new Vector2(0.5f, 0.5f);
        viewport.sizeDelta = PageSize;
        viewport.anchoredPosition = new Vector2(0f, -70f);
        // Clips the strip to one page; without the mask the neighbouring pages would show beyond
        // the board.
        viewport.gameObject.AddComponent<RectMask2D>();
        var strip = M.Rect("Pages", viewport);
        strip.anchorMin = strip.anchorMax = new Vector2(0.5f, 0.5f);
        strip.sizeDelta = PageSize;
        // The window moves this strip to change pages, and the pages move along as its children.
        window._pageContent = strip;

        // Like the trophy row, the gift template is kept inactive under the window, outside the
        // pages.
        window._rewardItemPrefab = GiftItem(window.transform, art, icons, progress);
        window._rewardItemPrefab.gameObject.SetActive(false);
        float revealSpan = 0f;
        foreach (var page in PageLocations) revealSpan += page.Length;
        // Counts the locations on earlier pages, so each page's reveal starts where the one before
        // it ends. With seven locations on the first two pages, page 0 covers 0 to 7 steps of
        // RevealPerLocation and page 1 covers 7 to 14.
        float revealed = 0f;
        for (int i = 0; i < PageLocations.Length; i++)
        {
            var page = MapPage(strip, art, progress, i, revealed * UI_JourneyMapPage.RevealPerLocation,
                (revealed + PageLocations[i].Length) * UI_JourneyMapPage.RevealPerLocation);
            revealed += PageLocations[i].Length;
            // The list is in journey order, matching the pages' positions on the strip.
            window._mapPages.Add(page);
        }

        // Created after the viewport, so the arrows are drawn over the map's edges. Each call also
        // hands back its alert dot, which the window can show on its own.
        window._btnPrev = Arrow(board, art, "Previous", false, window, nameof(UI_Window_JourneyMap.BtnClicked_PreviousPage), out window._alertPrev);
        window._btnNext = Arrow(board, art, "Next", true, window, nameof(UI_Window_JourneyMap.BtnClicked_NextPage), out window._alertNext);
        return window;
    }

    /// <summary>
    /// The pivot is the pill's top left corner whatever the anchor, so a pill anchored on the right
    /// needs an offset of more than its 300 width to stay on the board.
    /// </summary>
    private static QFRichTextLabel Counter(Transform parent, UiArt art, Sprite icon, Color color, string name, Vector2 anchor, Vector2 offset)
    {
        var pill = M.Panel(name, parent, art, RowTint);
        M.Place(pill, anchor, new Vector2(0f, 1f), offset, new Vector2(300f, 110f));
        var disc = Disc("Icon", pill, art, icon, color);
        M.Place(disc, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(90f, 90f));
        var label = WindowKit.Label(pill, "Count", "0/0", 52f, true, UiArt.Ink);
        Anchor(label.rectTransform, new Vector2(0.36f, 0f), new Vector2(0.96f, 1f));
        return label;
    }

    // One page: its landscape, the mist that lifts as the journey reaches it, the gifts' layer and the pin.
    private static UI_JourneyMapPage MapPage(RectTransform strip, UiArt art, ProgressArt progress, int index, float revealFrom, float revealTo)
    {
        var page = M.Rect("Page" + (index + 1), strip);
        page.anchorMin = page.anchorMax = new Vector2(0.5f, 0.5f);
        page.sizeDelta = PageSize;
        // The first page sits in the strip's centre and the others follow to its right, one page
        // width apart. The object's name counts from 1, the index from 0.
        page.anchoredPosition = new Vector2(index * PageSize.X, 0f);
        var component = page.gameObject.AddComponent<UI_JourneyMapPage>();
        // The number of places on this page. Pages hold seven and the last one the rest: a journey
        // of 30 would give five pages, the last with 2 places.
        component._locationCount = PageLocations[index].Length;

        var map = M.Rect("Map", page);
        WindowKit.Stretch(map);
        var mapImage = map.gameObject.AddComponent<Image>();
        // The picture is drawn from the same locations and page size the screen uses, so its dots
        // fall where objects placed at those positions on the page appear.
        mapImage.sprite = ProgressArt.Page(index, PageLocations[index], PageSize);
        mapImage.raycastTarget = false;

        // The order of creation is the order of drawing: the mist covers the landscape, while
        // gifts and pin come later and stay clear above it.
        var mist = M.Rect("Mist", page);
        WindowKit.Stretch(mist);
        var mistImage = mist.gameObject.AddComponent<Image>();
        mistImage.color = new Color(0.96f, 0.95f, 1f, 0.78f);
        mistImage.type = Image.Type.Filled;
        mistImage.fillMethod = Image.FillMethod.Horizontal;
        mistImage.fillOrigin = 1;
        mistImage.raycastTarget = false;
        var reveal = page.gameObject.AddComponent<UI_MapRevealEffect>();
        reveal._mist = mistImage;
        // The start and end of this page's share of the whole map's reveal, as computed by
        // JourneyMap.
        reveal._revealFrom = revealFrom;
        reveal._revealTo = revealTo;
        component._mapTransitionEffect = reveal;

        var gifts = M.Rect("Gifts", page);
        gifts.anchorMin = gifts.anchorMax = new Vector2(0.5f, 0.5f);
        // A layer without size at the page's centre, so a gift anchored to its middle can use a
        // page-centred location directly as its position.
        gifts.sizeDelta = Vector2.Zero;
        component._rewardItemParent = gifts;

        var pin = M.Rect("Pin", page);
        pin.anchorMin = pin.anchorMax = new Vector2(0.5f, 0.5f);
        // The pivot lies near the picture's lower end, 6.6 units up at a height of 110, so putting
        // the pin at a location sets its foot there and not its middle.
        pin.pivot = new Vector2(0.5f, 0.06f);
        pin.sizeDelta = new Vector2(110f, 110f);
        var pinImage = pin.gameObject.AddComponent<Image>();
        pinImage.sprite = progress.Pin;
        pinImage.raycastTarget = false;
        pin.gameObject.SetActive(false);
        component._locationPin = pin;
        return component;
    }

    // A gift on the map, in one of its three looks: locked, closed with sun rays behind it, or opened.
    private static UI_JourneyRewardItem GiftItem(Transform parent, UiArt art, MenuArt icons, ProgressArt progress)
    {
        var root = M.Rect("JourneyRewardItem", parent);
        root.anchorMin = root.anchorMax = new Vector2(0.5f, 0.5f);
        root.sizeDelta = new Vector2(130f, 130f);
        var item = root.gameObject.AddComponent<UI_JourneyRewardItem>();
        var hit = root.gameObject.AddComponent<Image>();
        // The transparent image gives the button a click area of the full 130 x 130, whichever of
        // the looks is showing; the discs on top do not take clicks themselves.
        hit.color = new Color(1f, 1f, 1f, 0f);
        var button = root.gameObject.AddComponent<QFButton>();
        M.Bind(button, item, nameof(UI_JourneyRewardItem.BtnClicked_RedeemReward));
        item._button = button;

        var burst = M.Icon("Starburst", root, progress.Starburst);
        burst.anchorMin = burst.anchorMax = new Vector2(0.5f, 0.5f);
        // Wider than the gift by 50 units on each side, so the rays show around it; created first,
        // so they lie behind it.
        burst.sizeDelta = new Vector2(230f, 230f);
        burst.gameObject.AddComponent<UI_Spin>().spinSpeed = 30f;
        item._starburst = burst.gameObject;

        var locked = Disc("Locked", root, art, icons.Lock, UiArt.Hex(0xB9B4CC));
        WindowKit.Stretch(locked);
        item._giftLocked = locked.gameObject;
        var closed = Disc("Closed", root, art, icons.Gift, UiArt.Accent);
        WindowKit.Stretch(closed);
        item._giftClosed = closed.gameObject;
        var opened = Disc("Opened", root, art, progress.GiftOpened, UiArt.Sun);
        WindowKit.Stretch(opened);
        item._giftOpened = opened.gameObject;
        // The locked look is the one left active, so a new gift appears locked until its item
        // switches the groups.
        closed.gameObject.SetActive(false);
        opened.gameObject.SetActive(false);
        burst.gameObject.SetActive(false);
        return item;
    }

    /// <summary>
    /// The flag next picks the side, the glyph and the direction of the small shifts, so both
    /// arrows come from the same code as mirror images. The button is returned and its alert dot
    /// comes out inactive.
    /// </summary>
    private static Selectable Arrow(Transform parent, UiArt art, string name, bool next, UI_Window_JourneyMap window, string handler, out GameObject alert)
    {
        var disc = M.Rect(name, parent);
        // The arrow is centred on the board's side edge. Its offset of -70 repeats the viewport's,
        // which keeps it level with the middle of the map; the two must change together.
        M.Place(disc, new Vector2(next ? 1f : 0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(140f, 140f));
        var image = disc.gameObject.AddComponent<Image>();
        image.sprite = art.Disc;
        image.color = UiArt.Accent;
        var glyph = WindowKit.Label(disc, "Arrow", next ? ">" : "<", 90f, true, Color.white);
        WindowKit.Stretch(glyph.rectTransform);
        // Shifts the glyph's centre 4 units towards the side it points to and 3 units up.
        glyph.rectTransform.offsetMin = new Vector2(next ? 8f : -8f, 6f);
        var button = disc.gameObject.AddComponent<QFButton>();
        M.Bind(button, window, handler);
        var dot = M.Rect("Alert", disc);
        M.Place(dot, new Vector2(next ? 0.85f : 0.15f, 0.85f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 56f));
        var dotImage = dot.gameObject.AddComponent<Image>();
        dotImage.sprite = art.Disc;
        dotImage.color = Alert;
        dotImage.raycastTarget = false;
        var mark = WindowKit.Label(dot, "Mark", "!", 42f, true, Color.white);
        WindowKit.Stretch(mark.rectTransform);
        dot.gameObject.SetActive(false);
        alert = dot.gameObject;
        return button;
    }

    // ---------------------------------------------------------------- journey info

    public static UI_Window_JourneyInfo JourneyInfo()
    {
        var art = new UiArt();
        var icons = new MenuArt();
        var progress = new ProgressArt();
        // Uses the Popup layer, where the other three windows use Window; the map's info button
        // leads to this explanation.
        var window = WindowKit.Window<UI_Window_JourneyInfo>(UI_Window_JourneyInfo.WindowID, CoreWindowManager.UILayer.Popup);
        var frame = WindowKit.PopupFrame(window, art, 1100f, topPadding: 110f);
        WindowKit.Badge(frame, art, icons.Journey, Water);
        M.Localized(WindowKit.Title(frame, "Your journey"), TextInfoTitle);
        InfoLine(frame, art, icons.Journey, Water, "Grab the signs on your runs to travel from place to place.", TextInfoSigns);
        // A white tint leaves the disc uncoloured, because the pin is painted in its own colours.
        InfoLine(frame, art, progress.Pin, UiArt.Hex(0xFFFFFF), "The pin shows the last place you reached.", TextInfoPin);
        InfoLine(frame, art, icons.Gift, UiArt.Accent, "Reach a gift and tap it to open your surprise!", TextInfoGifts);
        var row = WindowKit.ButtonRow(frame);
        // No handler is passed to the button. Closing comes from the UI_CloseButton added below,
        // which needs both the button and the window it belongs to.
        var (button, go) = WindowKit.Button(row, art, "Ok", "Let's go!", UiArt.Accent, null, null, width: 420f);
        M.Localized(go, MenuScreensRecipe.TextTutorialGo);
        var closer = button.gameObject.AddComponent<UI_CloseButton>();
        closer._button = button;
        closer._window = window;
        return window;
    }

    /// <summary>
    /// One picture with its sentence. The text passed in is the label's initial wording, and the
    /// text ID ties the label to its localized version.
    /// </summary>
    private static void InfoLine(RectTransform frame, UiArt art, Sprite icon, Color color, string text, string textID)
    {
        var line = Row("Line", frame, 30f);
        line.gameObject.AddComponent<LayoutElement>().preferredHeight = 120f;
        // Replaces the centring set by Row, so the icons of all lines start at the same left edge.
        line.GetComponent<HorizontalLayoutGroup>()!.childAlignment = TextAnchor.MiddleLeft;
        var disc = Disc("Icon", line, art, icon, color);
        var discSize = disc.gameObject.AddComponent<LayoutElement>();
        discSize.preferredWidth = discSize.preferredHeight = 110f;
        var label = M.Localized(WindowKit.Label(line, "Text", text, 42f, false, UiArt.Ink), textID);
        label.alignment = TextAnchor.MiddleLeft;
        var labelSize = label.gameObject.AddComponent<LayoutElement>();
        // Icon, gap and text ask for 110 + 30 + 820 = 960 units; the flexible width gives the text
        // whatever else the frame offers.
        labelSize.preferredWidth = 820f;
        labelSize.flexibleWidth = 1f;
    }

    // ---------------------------------------------------------------- helpers

    // A round close button on a frame's top right corner.
    private static void CornerClose(RectTransform frame, UiArt art, UI_Window window)
    {
        var close = M.Rect("Close", frame);
        // Takes the button out of the frame's automatic layout, which would otherwise place it
        // among the content like another row.
        close.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        // Its centre is 20 units inside the corner and its radius is 55, so it reaches 35 units
        // beyond the frame on both sides.
        M.Place(close, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-20f, -20f), new Vector2(110f, 110f));
        var disc = close.gameObject.AddComponent<Image>();
        disc.sprite = art.Disc;
        disc.color = UiArt.Accent;
        var button = close.gameObject.AddComponent<QFButton>();
        WindowKit.Stretch(M.Icon("Icon", close, art.IconClose));
        var closer = close.gameObject.AddComponent<UI_CloseButton>();
        closer._button = button;
        closer._window = window;
    }

    /// <summary>
    /// Children get their width from their own LayoutElement or content, since width is controlled
    /// but not expanded, while their height is stretched to the row's. A child without a preferred
    /// or flexible width can therefore end up with no width.
    /// </summary>
    private static RectTransform Row(string name, Transform parent, float spacing)
    {
        var row = M.Rect(name, parent);
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = spacing;
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.childControlWidth = layout.childControlHeight = true;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = true;
        return row;
    }

    // A left-to-right fill over the whole bar, empty in the template.
    private static QFImage Fill(RectTransform bar, UiArt art, Color color)
    {
        var rt = M.Rect("Fill", bar);
        WindowKit.Stretch(rt);
        // The fill is a QFImage because the window and the trophy row keep it in fields of that
        // type and drive its fillAmount, from 0 for empty to 1 for full.
        var fill = rt.gameObject.AddComponent<QFImage>();
        fill.sprite = art.Panel;
        fill.color = color;
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        return fill;
    }

    // Spans the parent's fractions given, with no offsets, so it keeps its place at any parent size.
    private static void Anchor(RectTransform rt, Vector2 min, Vector2 max)
    {
        // With both size and position at zero the rectangle is exactly the anchored part: 0.12 to
        // 0.74 of a card 1480 wide runs from 177.6 to 1095.2. Leftover values in either would
        // enlarge or shift it.
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// A coloured disc with a glyph over the middle 64 percent of it: 160 units on a disc of 250.
    /// The glyph keeps its proportions by itself, but the disc does not, so callers that anchor it
    /// to a non-square area set preserveAspect on it. It ignores clicks unless the caller turns
    /// raycasts on.
    /// </summary>
    private static RectTransform Disc(string name, Transform parent, UiArt art, Sprite icon, Color color)
    {
        var disc = M.Rect(name, parent);
        var image = disc.gameObject.AddComponent<Image>();
        image.sprite = art.Disc;
        image.color = color;
        image.raycastTarget = false;
        var glyph = M.Icon("Icon", disc, icon);
        glyph.anchorMin = new Vector2(0.18f, 0.18f);
        glyph.anchorMax = new Vector2(0.82f, 0.82f);
        glyph.sizeDelta = Vector2.Zero;
        glyph.GetComponent<Image>()!.preserveAspect = true;
        return disc;
    }
}
