using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.UI;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The template of a character's stat row (<see cref="UI_PimboStatItem"/>), shared by every window that
/// lists stats, and the UI sound component the results screens use.
/// </summary>
internal static class StatRowKit
{
    public const float RowWidth = 860f, RowHeight = 150f;
    public static readonly Color BarFill = UiArt.Hex(0x6CC24A);

    /// <summary>
    /// A rounded pale row: stat name over a five-step level bar on the left, the value on the right of the
    /// name, and an upgrade button with the currency and price at the right end; a starburst waits hidden
    /// behind it for a level gained. The button calls the row's upgrade handler.
    /// </summary>
    public static UI_PimboStatItem Row(Transform parent, UiArt art, ResultsArt results, string name = "StatRow")
    {
        var rt = (RectTransform)TemplateObjects.CreateRect(name, parent).transform;
        rt.sizeDelta = new Vector2(RowWidth, RowHeight);
        var size = rt.gameObject.AddComponent<LayoutElement>();
        size.preferredWidth = RowWidth;
        size.preferredHeight = RowHeight;
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        var item = rt.gameObject.AddComponent<UI_PimboStatItem>();
        item._canvasGroup = group;

        var burst = Picture<QFImage>(rt, "Starburst", results.Starburst, new Color(1f, 1f, 1f, 0f));
        burst.rectTransform.sizeDelta = new Vector2(RowHeight * 2.6f, RowHeight * 2.6f);
        burst.gameObject.SetActive(false);
        item._starburstImage = burst;

        var panel = Picture<Image>(rt, "Panel", art.Panel, new Color(1f, 0.97f, 0.9f, 1f));
        panel.type = Critterfold.Engine.UI.Image.Type.Sliced;
        WindowKit.Stretch(panel.rectTransform);

        // The name on the top line; the level bar and the value side by side below it.
        var header = WindowKit.Label(rt, "Header", "", 38f, true, UiArt.Ink);
        header.alignment = TextAnchor.MiddleLeft;
        // Long names (and longer languages) shrink to fit their line.
        WindowKit.AutoSize(header, 20f, 38f);
        Place(header.rectTransform, new Vector2(0f, 0.5f), new Vector2(0.7f, 1f), new Vector2(32f, 0f), new Vector2(0f, -8f));
        item._headerText = header;

        var value = WindowKit.Label(rt, "Value", "", 38f, true, UiArt.Accent);
        value.alignment = TextAnchor.MiddleRight;
        WindowKit.AutoSize(value, 20f, 38f);
        Place(value.rectTransform, new Vector2(0.5f, 0.1f), new Vector2(0.7f, 0.5f), Vector2.Zero, Vector2.Zero);
        item._valueText = value;

        // Five steps: the track shows them as notches, the fill covers the reached ones.
        var track = Picture<Image>(rt, "LevelBar", art.Panel, new Color(UiArt.Ink.r, UiArt.Ink.g, UiArt.Ink.b, 0.14f));
        track.type = Critterfold.Engine.UI.Image.Type.Sliced;
        Place(track.rectTransform, new Vector2(0f, 0.16f), new Vector2(0.5f, 0.44f), new Vector2(32f, 0f), new Vector2(-12f, 0f));
        var fill = Picture<QFImage>(track.transform, "Fill", art.Panel, BarFill);
        WindowKit.Stretch(fill.rectTransform);
        fill.type = Critterfold.Engine.UI.Image.Type.Filled;
        fill.fillMethod = Critterfold.Engine.UI.Image.FillMethod.Horizontal;
        fill.fillAmount = 0.2f;
        item._progressImage = fill;
        for (int i = 1; i < PimboStat.MaxLevel; i++)
        {
            var notch = Picture<Image>(track.transform, "Notch" + i, null, new Color(1f, 1f, 1f, 0.75f));
            var n = notch.rectTransform;
            n.anchorMin = new Vector2(i / (float)PimboStat.MaxLevel, 0.15f);
            n.anchorMax = new Vector2(i / (float)PimboStat.MaxLevel, 0.85f);
            n.sizeDelta = new Vector2(5f, 0f);
        }

        var buttonRt = (RectTransform)TemplateObjects.CreateRect("Upgrade", rt).transform;
        Place(buttonRt, new Vector2(0.71f, 0.1f), new Vector2(1f, 0.9f), new Vector2(0f, 0f), new Vector2(-20f, 0f));
        var face = buttonRt.gameObject.AddComponent<Image>();
        face.sprite = art.Button;
        face.type = Critterfold.Engine.UI.Image.Type.Sliced;
        face.color = UiArt.Accent;
        var button = buttonRt.gameObject.AddComponent<QFButton>();
        button.targetGraphic = face;
        button.onClick.AddPersistentListener(new PersistentCall(item, nameof(UI_PimboStatItem.BtnClicked_Upgrade), PersistentListenerMode.Void));
        item._upgradeButton = button;
        var currency = Picture<QFImage>(buttonRt, "CurrencyIcon", null, Color.white);
        Place(currency.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(18f, 6f), new Vector2(18f, 6f));
        currency.rectTransform.pivot = new Vector2(0f, 0.5f);
        currency.rectTransform.sizeDelta = new Vector2(72f, 72f);
        item._currencyImage = currency;
        var price = WindowKit.Label(buttonRt, "Price", "", 44f, true, Color.white);
        Place(price.rectTransform, new Vector2(0.4f, 0f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(-10f, 0f));
        price.rectTransform.offsetMin = new Vector2(0f, 12f);
        item._priceText = price;

        item._upgradeSound = UiSound(rt, "StatUpgrade");
        return item;
    }

    /// <summary>A UI sound of the game's UI clips, not playing on its own (under the parent, or a root of its own).</summary>
    public static CoreAudioSource UiSound(Transform? parent, string clip)
    {
        var go = TemplateObjects.Create(clip + "Sound", parent);
        go.AddComponent<Critterfold.Engine.Audio.AudioSource>().playOnAwake = false;
        var source = go.AddComponent<CoreAudioSource>();
        // The global interface mixer holds the interface group.
        source.audioMixerName = "UISounds";
        source.outputAudioMixerGroupName = CoreAudioManager.UIGroupName;
        source.bundledAssetsAudioClipPath = AudioContent.UIRoot + clip;
        return source;
    }

    private static T Picture<T>(Transform parent, string name, Sprite? sprite, Color color) where T : Image
    {
        var rt = (RectTransform)TemplateObjects.CreateRect(name, parent).transform;
        var image = rt.gameObject.AddComponent<T>();
        image.sprite = sprite;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    private static void Place(RectTransform rt, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax)
    {
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
    }
}
