/*
 * Builds switches on canvases and checks their handle, content, check mark, change event and
 * sound. Switch assembles one from parts while it is inactive and then enables it, with its
 * changes recorded in _changes. The facts flip it from code through Set, SetInstant and isOn, or
 * by a scripted click, and step the host where a slide or a click needs time. StartedClips tells
 * which sounds were played, and only a click should add one.
 */
using Critterfold.Engine.Audio;
using Critterfold.Engine.UI;
using Critterfold.Tests.Audio;

namespace Critterfold.Tests.UI;

/// <summary>The switch over scripted clicks, with the main core's audio so its sound is heard.</summary>
public sealed class QFToggleSliderTests : AudioFixture
{
    private static Vector2 Centre => new(Screen.width / 2f, Screen.height / 2f);

    private readonly ScriptedInput _in = new();
    private readonly List<bool> _changes = new();

    public QFToggleSliderTests()
    {
        Input.source = _in;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Clip("Audio/SFX/Toggle");
        // The minimum time between plays is zero, so this source drops no sound for following
        // another too closely.
        MainCore.frolixAudioManager!.defaultAudioSource = Sound("shared", x => x.minTimeBetweenPlays = 0f, clipPath: "");
    }

    private QFToggleSlider Switch(bool startOn = false, QFToggleSlider.ToggleTransition transition = QFToggleSlider.ToggleTransition.Fade)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var root = new GameObject("Switch", typeof(RectTransform));
        // The object stays inactive until all parts are assigned. Enabling applies the stored
        // state, and without this it would happen when the component is added, before there is a
        // handle or content to place.
        root.SetActive(false);
        var rt = (RectTransform)root.transform;
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(200, 100);
        root.AddComponent<Image>();
        var s = root.AddComponent<QFToggleSlider>();
        s.m_IsOn = startOn;
        s.toggleTransition = transition;
        s.m_HandleRect = Child(rt, "Handle");
        s.m_ContentRect = Child(rt, "Content");
        s.m_ContentGraphic = s.m_ContentRect.gameObject.AddComponent<Image>();
        s.m_ContentColorOff = Color.red;
        s.m_ContentColorOn = Color.green;
        s.graphic = Child(rt, "Check").gameObject.AddComponent<Image>();
        s.m_ToggleSound = Sound("toggle", clipPath: "Audio/SFX/Toggle");
        // The listener is in place before the switch is enabled, so an event raised by enabling
        // would be caught.
        s.onValueChanged.AddListener(_changes.Add);
        root.SetActive(true);
        return s;
    }

    private static RectTransform Child(RectTransform parent, string name)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>
    /// The switch moves its handle by the anchors, so the state reads directly from them: 0 is off,
    /// 1 is on and anything between is a slide under way.
    /// </summary>
    private static float HandleX(QFToggleSlider s) => s.m_HandleRect!.anchorMin.X;

    [Fact]
    public void Enabling_shows_the_stored_state_at_once()
    {
        var on = Switch(startOn: true);
        var off = Switch(startOn: false);
        // No frame has been stepped, so these values come from enabling alone and not from a
        // finished slide.
        Assert.Equal((1f, 1f, 1f, 1f), (on.m_HandleRect!.anchorMin.X, on.m_HandleRect.anchorMax.X, on.m_ContentRect!.anchorMax.X, on.m_ContentRect.anchorMax.Y));
        Assert.Equal(Color.green, on.m_ContentGraphic!.color);
        Assert.Equal(1f, on.graphic!.crossFadeAlpha);
        Assert.Equal((0f, 0f), (HandleX(off), off.m_ContentRect!.anchorMin.Y));
        Assert.Equal(Color.red, off.m_ContentGraphic!.color);
        Assert.Equal(0f, off.graphic!.crossFadeAlpha);
        Assert.Empty(_changes);
    }

    [Fact]
    public void Set_instant_slides_on_quietly_and_a_click_then_flips_it_back_with_the_sound_and_the_event()
    {
        var s = Switch();
        Host.Step(2);
        // The second argument keeps the listeners out of it. Despite the method's name the handle
        // still slides with the Fade transition: it is part way at 0.1 seconds and there by 0.4.
        s.SetInstant(true, false);
        Host.StepSeconds(0.1f);
        Assert.InRange(HandleX(s), 0.05f, 0.95f);       // sliding, not jumping
        Host.StepSeconds(0.3f);
        Assert.Equal((1f, 1f), (HandleX(s), s.m_ContentRect!.anchorMin.X));
        Assert.Equal(Color.green, s.m_ContentGraphic!.color);
        Assert.Equal(1f, s.graphic!.crossFadeAlpha, 3);
        Assert.Empty(_changes);
        Assert.Empty(StartedClips());

        _in.Click(Centre);
        // The time covers both the handling of the click and the whole slide back.
        Host.StepSeconds(0.4f);
        // Only the click is recorded, as a single false, since SetInstant was told to stay quiet.
        Assert.Equal(new[] { false }, _changes);
        Assert.Equal(new[] { "Audio/SFX/Toggle" }, StartedClips());
        Assert.Equal(0f, HandleX(s));
        Assert.Equal(0f, s.graphic.crossFadeAlpha, 3);
    }

    [Fact]
    public void Set_jumps_without_a_transition_tells_only_when_asked_and_ignores_the_same_value()
    {
        var s = Switch(transition: QFToggleSlider.ToggleTransition.None);
        s.Set(true);
        Assert.Equal(1f, HandleX(s));        // no frame needed
        s.Set(true);
        s.Set(false, false);
        Assert.Equal(0f, HandleX(s));
        s.isOn = true;
        // The first Set gives one true, the repeated one nothing, the quiet change to false
        // nothing, and the assignment to isOn the second true.
        Assert.Equal(new[] { true, true }, _changes);
        Assert.Empty(StartedClips());       // only a player's flip makes a sound

        // A switch that cannot be used ignores clicks.
        s.interactable = false;
        _in.Click(Centre);
        Host.Step(3);
        Assert.True(s.isOn);
        Assert.Empty(StartedClips());
    }

    [Fact]
    public void The_default_switch_built_in_code_flips_its_knob_when_clicked()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        // No resources are passed in, so the switch has to work with just the parts that the
        // factory makes and links.
        var made = QFUIDefaultControls.CreateToggleSlider(default);
        made.transform.SetParent(canvas.transform, false);
        var s = made.GetComponent<QFToggleSlider>()!;
        s.onValueChanged.AddListener(_changes.Add);
        Host.Step(2);
        _in.Click(Centre);
        Host.StepSeconds(0.4f);
        Assert.Equal(new[] { true }, _changes);
        // The factory's handle follows the same anchor rule as the switches assembled by hand.
        Assert.Equal(1f, s.m_HandleRect!.anchorMax.X);
        Assert.Equal(1f, s.graphic!.crossFadeAlpha, 3);
        // The factory's button is checked along the way: it has to come with its target graphic
        // already linked.
        Assert.NotNull(QFUIDefaultControls.CreateButton(default).GetComponent<QFButton>()!.targetGraphic);
    }
}
