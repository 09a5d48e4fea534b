/*
 * Builds the countdown's object tree in code: a root pinned to the bottom centre of its parent, a
 * track carrying the Slider, an inset fill area, and the text on top. Build makes the plain fill
 * and the kind fills through Fill, gives the slider the plain one as its fillRect, and returns the
 * controller with its text and flash settings filled in.
 */
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.UI;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The heads-up display's one-power-up countdown: a slider whose fill area holds a plain fill and one
/// coloured fill per power-up kind (named after the kind), with the seconds left written on it.
/// </summary>
internal static class PowerUpTimerLayout
{
    internal static UI_PowerUpTimerController Build(Transform parent, UiArt art, IReadOnlyList<Color> kindColors)
    {
        var root = (RectTransform)TemplateObjects.CreateRect("PowerUpTimer", parent).transform;
        root.anchorMin = root.anchorMax = root.pivot = new Vector2(0.5f, 0f);
        root.anchoredPosition = new Vector2(0f, 60f);
        root.sizeDelta = new Vector2(520f, 64f);
        var timer = root.gameObject.AddComponent<UI_PowerUpTimerController>();
        timer.showText = true;
        timer.startFlashPercent = 0.25f;
        timer.flashTime = 0.15f;

        var track = (RectTransform)TemplateObjects.CreateRect("Slider", root).transform;
        WindowKit.Stretch(track);
        var trackImage = track.gameObject.AddComponent<Image>();
        trackImage.sprite = art.Panel;
        trackImage.type = Image.Type.Sliced;
        trackImage.color = new Color(0.18f, 0.16f, 0.31f, 0.55f);
        trackImage.raycastTarget = false;
        var fillArea = (RectTransform)TemplateObjects.CreateRect("FillArea", track).transform;
        WindowKit.Stretch(fillArea);
        // On stretched anchors a sizeDelta is relative to the parent, so -12 makes the area 12
        // units smaller each way and the track shows as a border.
        fillArea.sizeDelta = new Vector2(-12f, -12f);
        var plain = Fill(fillArea, "Fill", art, UiArt.Accent);
        // The enum's numeric value indexes kindColors, so the list must reach the highest kind; a
        // shorter one throws here. The kind fills start inactive, which leaves the plain fill
        // visible.
        foreach (var kind in Enum.GetValues<PowerupType>())
            if (kind != PowerupType.NONE) Fill(fillArea, kind.ToString(), art, kindColors[(int)kind]).gameObject.SetActive(false);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.interactable = false;
        slider.fillRect = plain;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        // Starts the bar full without raising the slider's change event.
        slider.SetValueWithoutNotify(1f);

        var text = WindowKit.Label(track, "TimerText", "", 44f, true, Color.white);
        WindowKit.Stretch((RectTransform)text.transform);
        return timer;
    }

    private static RectTransform Fill(Transform parent, string name, UiArt art, Color color)
    {
        var rt = (RectTransform)TemplateObjects.CreateRect(name, parent).transform;
        WindowKit.Stretch(rt);
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = art.Panel;
        image.type = Image.Type.Sliced;
        image.color = color;
        image.raycastTarget = false;
        return rt;
    }
}
