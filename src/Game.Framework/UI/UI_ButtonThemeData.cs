/*
 * One serialisable button style, identified by an id and a name. It is filled either through its
 * properties or by copying the look of an existing QFButton with SetDataFromSrc, and SetDefaults
 * clears the look again. UI_ButtonThemeApplier reads the four look values and sets them on its
 * button.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>The look of a button in one style: transition, state colours and sprites, and its click sound.</summary>
[Serializable]
public class UI_ButtonThemeData
{
    [SerializeField] protected internal string _id = "";
    [SerializeField] protected internal string _name = "";
    [SerializeField] protected internal Selectable.Transition _transition = Selectable.Transition.ColorTint;
    [SerializeField] protected internal ColorBlock _colorBlock;
    [SerializeField] protected internal SpriteState _spriteState;
    [SerializeField] protected internal CoreAudioSource? _clickSound;

    /// <summary>
    /// Null is stored as an empty string, so a value set through this property never reads back as
    /// null.
    /// </summary>
    public string Id { get => _id; set => _id = value ?? ""; }
    public string Name { get => _name; set => _name = value ?? ""; }
    public Selectable.Transition Transition { get => _transition; set => _transition = value; }
    public ColorBlock ColorBlock { get => _colorBlock; set => _colorBlock = value; }
    public SpriteState SpriteState { get => _spriteState; set => _spriteState = value; }
    public CoreAudioSource? ClickSound { get => _clickSound; set => _clickSound = value; }

    public UI_ButtonThemeData() { }

    public UI_ButtonThemeData(string inId, string inName)
    {
        _id = inId;
        _name = inName;
    }

    /// <summary>
    /// The chained constructor sets the id and name first, then the look is copied from the button,
    /// which must not be null.
    /// </summary>
    public UI_ButtonThemeData(string inId, string inName, QFButton inSrc) : this(inId, inName) => SetDataFromSrc(inSrc, false);

    /// <summary>
    /// Resets only the look; the id and name stay, so the record keeps its identity.
    /// </summary>
    public void SetDefaults()
    {
        _transition = Selectable.Transition.ColorTint;
        _colorBlock = default;
        _spriteState = default;
        _clickSound = null;
    }

    /// <summary>Copies everything; the size flag only keeps the three records' shape alike.</summary>
    public void SetDataFromSrc(QFButton inSrc, bool inIgnoreSizeSettings)
    {
        // The id and name are not touched here, so a record can be refreshed from a button and
        // still be found under the same id. The flag is not read, so true and false give the same
        // result.
        _colorBlock = inSrc.colors;
        _transition = inSrc.transition;
        _spriteState = inSrc.spriteState;
        _clickSound = inSrc.ClickSound;
    }
}
