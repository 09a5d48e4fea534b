/*
 * Connects a QFButton to the button styles held by UI_Themer. ApplyTheme looks up the record for
 * _dataId and copies it onto the button, while the two FromTarget methods go the other way and
 * hand the button to the themer to be stored as a style.
 */
namespace Critterfold;

/// <summary>Styles a button: click sound, transition, state colours and state sprites.</summary>
public class UI_ButtonThemeApplier : UI_ThemeApplier
{
    [SerializeField] protected internal QFButton? _buttonTarget;

    /// <summary>
    /// Looks the button up on the same object when the field is empty or its button is destroyed,
    /// and keeps the result for later calls.
    /// </summary>
    public QFButton? ButtonTarget => _buttonTarget.IsAlive() ? _buttonTarget : _buttonTarget = GetComponent<QFButton>();

    public override List<StringTuple> GetDataOptions() => UI_Themer.instance?.GetButtonDataOptions() ?? new List<StringTuple>();

    /// <summary>
    /// Returns false without storing anything when there is no button or no themer.
    /// </summary>
    public override bool AddThemeDataFromTarget(string inName) =>
        ButtonTarget is { } t && UI_Themer.instance is { } themer && themer.AddButtonThemeDataFromSrc(inName, t);

    public override bool UpdateThemeDataFromTarget(string inId, string inName) =>
        ButtonTarget is { } t && UI_Themer.instance is { } themer && themer.UpdateButtonThemeDataFromSrc(inId, inName, t);

    public override void ApplyTheme()
    {
        if (!ShouldApply) return;
        var data = UI_Themer.instance?.GetButtonThemeData(_dataId);
        var button = ButtonTarget;
        // An unknown style or a missing button leaves everything as it is, so a style is never
        // half applied.
        if (data == null || button == null) return;
        button.ClickSound = data.ClickSound;
        button.transition = data.Transition;
        button.colors = data.ColorBlock;
        button.spriteState = data.SpriteState;
    }

    public override void DereferenceAssets() => ButtonTarget?.ClearAssetReferences();
}
