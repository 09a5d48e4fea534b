/*
 * Checks how a store of UI themes keeps its records in step with its manifests, how themes are
 * switched and edited, and how appliers copy the current theme's records onto labels, images and
 * buttons. The constructor enters one style of each kind, adds Day and Night, synchronises them
 * and publishes the store in the static _instance, where appliers find it. Theme change messages
 * gather in _changes. The Applier helper sets a component up while its object is off, so styling
 * happens as the object comes on. No test steps a frame: effects are asserted right after the call
 * that causes them.
 */
using Critterfold.Engine.UI;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.UI;

/// <summary>The theme store's synchronisation, switching and authoring, and the three appliers on their controls.</summary>
public sealed class ThemeTests : CoreFixture
{
    /// <summary>
    /// Holds the messages in the order sent. Filling the store in the constructor adds none, so a
    /// test starts with an empty list.
    /// </summary>
    private readonly List<ThemeChangedMessage> _changes = new();
    private readonly UI_Themer _themer;
    private readonly UI_Theme _day, _night;

    /// <summary>
    /// Themes are created before the synchronisation, which gives each of them a default record for
    /// t1, i1 and b1. Tests rely on those records being there and on Day, at index 0, being the
    /// current theme.
    /// </summary>
    public ThemeTests()
    {
        CoreMessageManager.AddListener<ThemeChangedMessage>(_changes.Add);
        _themer = ScriptableObject.CreateInstance<UI_Themer>();
        _themer._txtManifest.Add(new StringTuple("t1", "Title"));
        _themer._imgManifest.Add(new StringTuple("i1", "Panel"));
        _themer._btnManifest.Add(new StringTuple("b1", "Button"));
        _day = Theme("Day");
        _night = Theme("Night");
        _themer.SyncThemeContentsWithManifests();
        UI_Themer._instance = _themer;
    }

    /// <summary>
    /// Adds the theme to the store as well, so the order of calls fixes the indices: Day is 0,
    /// Night is 1.
    /// </summary>
    private UI_Theme Theme(string name)
    {
        var t = ScriptableObject.CreateInstance<UI_Theme>();
        t.name = name;
        _themer._themes.Add(t);
        return t;
    }

    /// <summary>
    /// Writes records as "id=name" in list order, so that one string comparison covers identity,
    /// name and order.
    /// </summary>
    private static string Ids<T>(IEnumerable<T> records, Func<T, string> id, Func<T, string> name) =>
        string.Join(" ", records.Select(r => id(r) + "=" + name(r)));

    // ---------------------------------------------------------------- the store

    [Fact]
    public void Synchronising_drops_stale_records_appends_missing_ones_with_defaults_in_manifest_order_and_renames()
    {
        // The stale record goes in front, which pushes t1 to index 1; the next two lines therefore
        // edit t1.
        _day._textThemeData.Insert(0, new UI_TextThemeData("gone", "Old") { FontSize = 99f });
        _day._textThemeData[1].Name = "Stale name";
        _day._textThemeData[1].FontSize = 50f;
        _themer._txtManifest.Insert(0, new StringTuple("t0", "Caption"));
        _themer._txtManifest.Add(new StringTuple("t2", "Footer"));
        // Each theme is synchronised on its own: Night loses its image record while Day keeps one,
        // and only Night needs a new one.
        _night._imageThemeData.Clear();

        _themer.Init();

        // "gone" is dropped because no manifest entry has its ID. t1 keeps its place although t0
        // now precedes it in the manifest; existing records are not reordered, and the missing t0
        // and t2 are added behind it in manifest order.
        Assert.Equal("t1=Title t0=Caption t2=Footer", Ids(_day.TextThemeData, d => d.Id, d => d.Name));
        Assert.Equal(50f, _day.GetTextThemeData("t1")!.FontSize);                 // kept, only renamed
        var added = _day.GetTextThemeData("t2")!;
        Assert.Equal((12f, 8f, 30f, Color.white, false), (added.FontSize, added.MinFontSize, added.MaxFontSize, added.Color, added.AutoSize));
        var image = Assert.Single(_night.ImageThemeData);
        Assert.Equal(("i1", "Panel", null, Color.white, Image.Type.Simple, 1f, true), (image.Id, image.Name, image.Sprite, image.Color, image.Type, image.FillAmount, image.FillCenter));
        var button = Assert.Single(_night.ButtonThemeData);
        // A new button record gets the zeroed struct default(ColorBlock), not
        // ColorBlock.defaultColorBlock with its usual tints.
        Assert.Equal((Selectable.Transition.ColorTint, default(ColorBlock)), (button.Transition, button.ColorBlock));
    }

    [Fact]
    public void Switching_themes_sends_only_for_a_real_change_and_an_index_out_of_range_reads_as_the_first()
    {
        _themer.SetTheme(0);
        // With two themes, index 2 is out of range. Day stays current and no message goes out,
        // just as for choosing index 0 again.
        _themer.SetTheme(2);
        Assert.Empty(_changes);
        _themer.SetTheme(1);
        Assert.Same(_night, Assert.Single(_changes).CurrentTheme);
        Assert.Equal("ThemeChangedMessage", _changes[0].EventId);

        // Writes the field directly to imitate a stored index that no longer fits. Reading
        // CurrentTheme has a side effect here: it returns the first theme and also puts the index
        // back to 0.
        _themer._currentThemeIndex = 5;
        Assert.Same(_day, _themer.CurrentTheme);
        Assert.Equal(0, _themer._currentThemeIndex);
        _themer.SetTheme(-1);
        Assert.Same(_day, _changes[^1].CurrentTheme);

        _themer.ReportChangedTheme();
        // One message for Night and two for Day. ReportChangedTheme sends even though the theme
        // has not been switched.
        Assert.Equal(3, _changes.Count);
        // With no themes at all there is no first one to fall back on, so both the theme and the
        // style lookups give null and do not throw.
        _themer._themes.Clear();
        Assert.Null(_themer.CurrentTheme);
        Assert.Null(_themer.GetTextThemeData("t1"));
    }

    [Fact]
    public void A_style_is_found_by_its_id_first_then_by_its_name()
    {
        // "Title" is now the name of record 0 and the ID of record 1. A single pass that accepted
        // either would stop at record 0; getting record 1 shows that all IDs are tried before any
        // name.
        _day._textThemeData.Add(new UI_TextThemeData("Title", "Other"));   // a record whose ID is another's name
        Assert.Same(_day._textThemeData[1], _day.GetTextThemeData("Title"));
        Assert.Same(_day._textThemeData[0], _day.GetTextThemeData("t1"));
        Assert.Same(_day.ImageThemeData[0], _day.GetImageThemeData("Panel"));
        // Asked through the store, the lookup goes to the current theme, which is Day.
        Assert.Same(_day.ButtonThemeData[0], _themer.GetButtonThemeData("Button"));
        Assert.Null(_day.GetImageThemeData("Missing"));
    }

    [Fact]
    public void Adding_a_style_from_a_control_copies_it_into_every_theme_and_refuses_bad_or_taken_names()
    {
        LogLines.Expect("invalid name");
        LogLines.Expect("Themer text manifest already includes the name Title");
        LogLines.Expect("Themer image manifest already includes the name Panel");
        var label = Label();
        label.color = Color.red;
        label.fontSize = 70f;
        // An empty name and "none" are both turned down as invalid, which makes two such lines.
        // "Title" is a valid name but already in the manifest, so it gets a message of its own.
        Assert.False(_themer.AddTextThemeDataFromSrc("", label));
        Assert.False(_themer.AddTextThemeDataFromSrc("none", label));
        Assert.False(_themer.AddTextThemeDataFromSrc("Title", label));
        Assert.Equal(2, LogLines.Messages.Count(m => m == "invalid name"));
        Assert.Contains("Themer text manifest already includes the name Title", LogLines.Messages);

        Assert.True(_themer.AddTextThemeDataFromSrc("Warning", label));
        // The store makes up the ID itself, a GUID in first with the name in second, so the test
        // has to read it back from the manifest before it can look the style up.
        var entry = _themer._txtManifest[^1];
        Assert.True(Guid.TryParse(entry.first, out _));
        Assert.Equal("Warning", entry.second);
        // Adding is not limited to the current theme: Day and Night both receive the label's
        // colour and size, under the same ID and name.
        foreach (var theme in new[] { _day, _night })
            Assert.Equal((Color.red, 70f), (theme.GetTextThemeData(entry.first)!.Color, theme.GetTextThemeData("Warning")!.FontSize));

        var image = new GameObject("img", typeof(RectTransform)).AddComponent<QFImage>();
        Assert.False(_themer.AddImageThemeDataFromSrc("Panel", image));
        Assert.Contains("Themer image manifest already includes the name Panel", LogLines.Messages);
        Assert.True(_themer.AddButtonThemeDataFromSrc("Big", new GameObject("b").AddComponent<QFButton>()));
        // Night is not current, yet it holds b1 and the new "Big".
        Assert.Equal(2, _night.ButtonThemeData.Count);
    }

    [Fact]
    public void Updating_renames_the_style_in_every_theme_but_changes_values_only_in_the_current_one()
    {
        LogLines.Expect("Current Theme is null, can't update data");
        LogLines.Expect("Themer image manifest does not include the id nope");
        var label = Label();
        label.color = Color.green;
        label.fontSize = 80f;
        // Night becomes current, so it alone should take over the label's values. Day still has
        // its default white to compare with.
        _themer.SetTheme(1);
        Assert.True(_themer.UpdateTextThemeDataFromSrc("t1", "Heading", label, inIgnoreSizeSettings: true));
        Assert.Equal(("Heading", "Heading"), (_day.GetTextThemeData("t1")!.Name, _night.GetTextThemeData("t1")!.Name));
        Assert.Equal((Color.white, Color.green), (_day.GetTextThemeData("t1")!.Color, _night.GetTextThemeData("t1")!.Color));
        // The label's size is 80, but the record keeps the default 12 because size settings were
        // ignored; the second update, with the flag off, brings in the 80.
        Assert.Equal(12f, _night.GetTextThemeData("t1")!.FontSize);               // size settings kept
        Assert.True(_themer.UpdateTextThemeDataFromSrc("t1", "Heading", label, inIgnoreSizeSettings: false));
        Assert.Equal(80f, _night.GetTextThemeData("t1")!.FontSize);

        Assert.False(_themer.UpdateImageThemeDataFromSrc("nope", "X", new GameObject("i", typeof(RectTransform)).AddComponent<QFImage>()));
        Assert.Contains("Themer image manifest does not include the id nope", LogLines.Messages);
        // b1 is still a known ID, so this failure comes from the missing current theme and not
        // from the manifest check.
        _themer._themes.Clear();
        Assert.False(_themer.UpdateButtonThemeDataFromSrc("b1", "X", new GameObject("b").AddComponent<QFButton>()));
        Assert.Contains("Current Theme is null, can't update data", LogLines.Messages);
    }

    [Fact]
    public void Without_the_resource_the_store_is_missing_logged_and_looked_for_again()
    {
        LogLines.Expect("could not find scriptable object named UIThemer of type UI_Themer in the Resources");
        // Clears what the constructor published, which forces the getter to search the Resources.
        // A failed search is not remembered: two reads log the line twice.
        UI_Themer._instance = null;
        Assert.Null(UI_Themer.instance);
        Assert.Null(UI_Themer.instance);
        Assert.Equal(2, LogLines.Messages.Count(m => m == "could not find scriptable object named UIThemer of type UI_Themer in the Resources folder!!!"));

        // Appliers then leave their controls alone.
        var label = Label();
        label.color = Color.red;
        Applier<UI_TextThemeApplier>(label.gameObject, "t1");
        Assert.Equal(Color.red, label.color);
    }

    // ---------------------------------------------------------------- appliers

    private static QFRichTextLabel Label() => new GameObject("Label", typeof(RectTransform)).AddComponent<QFRichTextLabel>();

    /// <summary>
    /// Switches the object off before adding the component, so that dataId and the optional setUp
    /// are in place when the applier is first enabled. On an active object it would try to style
    /// with no ID set. The earlier active state is then restored, so an object that was off stays
    /// off.
    /// </summary>
    private static T Applier<T>(GameObject go, string id, Action<T>? setUp = null) where T : UI_ThemeApplier
    {
        bool was = go.activeSelf;
        go.SetActive(false);
        var a = go.AddComponent<T>();
        a.dataId = id;
        setUp?.Invoke(a);
        go.SetActive(was);
        return a;
    }

    [Fact]
    public void A_text_style_sets_colour_font_and_gradient_and_its_sizes_only_when_not_told_to_ignore_them()
    {
        var style = _day.GetTextThemeData("t1")!;
        style.Color = Color.blue;
        style.FontStyle = FontStyles.Bold;
        style.UseGradient = true;
        style.VertexGradient = new VertexGradient(Color.red, Color.green, Color.blue, Color.black);
        style.FontSize = 50f;
        style.AutoSize = true;
        style.MinFontSize = 10f;
        style.MaxFontSize = 40f;

        // Sizes are ignored unless told otherwise: this label keeps its own 33, and its auto size
        // limits stay at 18 and 72, while colour, font style and gradient come from the theme. The
        // ID given here is the style's name, which works too.
        var kept = Label();
        kept.fontSize = 33f;
        Applier<UI_TextThemeApplier>(kept.gameObject, "Title");
        Assert.Equal((Color.blue, FontStyles.Bold, true, Color.black), (kept.color, kept.fontStyle, kept.enableVertexGradient, kept.colorGradient.bottomRight));
        Assert.Equal((33f, false, 18f, 72f), (kept.fontSize, kept.enableAutoSizing, kept.fontSizeMin, kept.fontSizeMax));

        var sized = Label();
        // Passed as setUp because the flag must be cleared before the applier is enabled and
        // copies the style.
        Applier<UI_TextThemeApplier>(sized.gameObject, "t1", a => a.ignoreSizeSettings = false);
        Assert.Equal((50f, true, 10f, 40f), (sized.fontSize, sized.enableAutoSizing, sized.fontSizeMin, sized.fontSizeMax));
    }

    [Fact]
    public void A_text_style_without_a_font_gives_the_default_font_and_leaves_the_materials_alone()
    {
        var own = new Material(Shader.unlit) { name = "own" };
        // The label gets a font and a material of its own first, to show that the two are treated
        // differently: a style with no font replaces the font with the default, but a style with
        // no material keeps the label's.
        var label = Label();
        label.font = new Font("/nowhere/Round.ttf");
        label.fontMaterial = own;
        Applier<UI_TextThemeApplier>(label.gameObject, "t1");
        Assert.Same(Font.systemDefault, label.font);
        Assert.Same(own, label.fontSharedMaterial);

        var themed = new Font("/nowhere/Bold.ttf");
        var glow = new Material(Shader.unlit) { name = "glow" };
        var preset = ScriptableObject.CreateInstance<ColorGradientPreset>();
        (_day.GetTextThemeData("t1")!.FontAsset, _day.GetTextThemeData("t1")!.FontMaterial, _day.GetTextThemeData("t1")!.GradientPreset) = (themed, glow, preset);
        var other = Label();
        Applier<UI_TextThemeApplier>(other.gameObject, "t1");
        // The same glow object is expected from both properties, so the style's material is
        // assigned as it is and not copied for this label.
        Assert.Equal((themed, glow, glow, preset), (other.font, other.fontMaterial, other.fontSharedMaterial, other.colorGradientPreset));

        // Dropping the style's assets leaves none behind on the label.
        other.GetComponent<UI_TextThemeApplier>()!.DereferenceAssets();
        Assert.Null(other.font);
        Assert.Null(other.colorGradientPreset);
        Assert.NotSame(glow, other.material);
    }

    [Fact]
    public void An_image_style_applies_everything_but_the_fill_amount_unless_asked_and_none_touches_nothing()
    {
        var sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var style = _day.GetImageThemeData("i1")!;
        (style.Sprite, style.Color, style.Type, style.FillMethod, style.FillAmount, style.UseOverridePixelsPerUnit, style.OverridePixelsPerUnit, style.PreserveAspect) =
            (sprite, Color.green, Image.Type.Filled, Image.FillMethod.Vertical, 1f, true, 50f, true);

        // Sets the fill to 0.5 before the applier runs, while the style says 1. A progress bar
        // that ignores the style's fill stays at 0.5; the other goes to 1.
        Image bar(string name, bool ignoreFill)
        {
            var image = new GameObject(name, typeof(RectTransform)).AddComponent<QFImage>();
            image.fillAmount = 0.5f;
            Applier<UI_ImageThemeApplier>(image.gameObject, "Panel", a => a.IgnoreFillAmount = ignoreFill);
            return image;
        }
        var progress = (QFImage)bar("Progress", true);
        Assert.Equal((sprite, Color.green, Image.Type.Filled, Image.FillMethod.Vertical, 0.5f, true, 50f, true),
            (progress.sprite, progress.color, progress.type, progress.fillMethod, progress.fillAmount, progress.useOverridePixelsPerUnit, progress.overridePixelsPerUnit, progress.preserveAspect));
        Assert.Equal(1f, bar("Full", false).fillAmount);

        // Carries two appliers that must both do nothing, one with the NoStyle ID and one with a
        // real ID in edit mode. Reporting a theme change gives them a second chance to act, and
        // the image still stays red without a sprite.
        var untouched = new GameObject("Plain", typeof(RectTransform)).AddComponent<QFImage>();
        untouched.color = Color.red;
        Applier<UI_ImageThemeApplier>(untouched.gameObject, UI_ThemeApplier.NoStyle);
        Applier<UI_ImageThemeApplier>(untouched.gameObject, "i1", a => a.editMode = true);
        _themer.ReportChangedTheme();
        Assert.Equal((Color.red, (Sprite?)null), (untouched.color, untouched.sprite));

        progress.GetComponent<UI_ImageThemeApplier>()!.DereferenceAssets();
        Assert.Null(progress.sprite);
    }

    [Fact]
    public void A_button_style_sets_sound_transition_colours_and_sprites()
    {
        var pressed = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        // A click sound as the game's are made: its source template beside it, the audio manager up.
        StandInManagers.Provide(typeof(CoreAudioManager));
        var click = new GameObject("click", typeof(Critterfold.Engine.Audio.AudioSource)).AddComponent<CoreAudioSource>();
        var style = _day.GetButtonThemeData("b1")!;
        // Starts from the default colours and changes only the pressed one to red, so that finding
        // red on the button proves the block came from the style.
        var colors = ColorBlock.defaultColorBlock;
        colors.pressedColor = Color.red;
        (style.ClickSound, style.Transition, style.ColorBlock, style.SpriteState) =
            (click, Selectable.Transition.SpriteSwap, colors, new SpriteState { pressedSprite = pressed });
        var button = new GameObject("Button", typeof(RectTransform)).AddComponent<QFButton>();
        var applier = Applier<UI_ButtonThemeApplier>(button.gameObject, "Button");
        Assert.Equal((click, Selectable.Transition.SpriteSwap, Color.red, pressed), (button.ClickSound, button.transition, button.colors.pressedColor, button.spriteState.pressedSprite));
        // Lets go of the assets the style had handed over, so the button no longer holds the click
        // sound or the pressed sprite.
        applier.DereferenceAssets();
        Assert.Equal((null, null), (button.ClickSound, button.spriteState.pressedSprite));
    }

    [Fact]
    public void A_theme_change_restyles_enabled_controls_at_once_and_hidden_ones_when_they_show_again()
    {
        _night.GetTextThemeData("t1")!.Color = Color.black;
        var shown = Label();
        Applier<UI_TextThemeApplier>(shown.gameObject, "t1");
        var window = new GameObject("Window");
        // The label itself stays switched on; it is hidden through its parent window. Painting it
        // red afterwards makes any restyling while hidden visible.
        var hidden = Label();
        hidden.transform.SetParent(window.transform, false);
        Applier<UI_TextThemeApplier>(hidden.gameObject, "t1");
        window.SetActive(false);
        hidden.color = Color.red;

        _themer.SetTheme(1);
        // The shown label follows the change inside SetTheme. The hidden one keeps its red and
        // catches up when the window is activated, as the applier styles its control each time it
        // is enabled.
        Assert.Equal((Color.black, Color.red), (shown.color, hidden.color));
        window.SetActive(true);
        Assert.Equal(Color.black, hidden.color);

        // A destroyed applier no longer listens.
        Object.DestroyImmediate(shown.GetComponent<UI_TextThemeApplier>()!);
        // Red belongs to neither theme, so a label that is still red after the switch was left
        // alone. The other label turns to Day's default white, which shows that the message did go
        // out.
        shown.color = Color.red;
        _themer.SetTheme(0);
        Assert.Equal((Color.red, Color.white), (shown.color, hidden.color));
    }
}
