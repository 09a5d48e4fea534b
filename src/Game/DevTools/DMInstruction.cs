/*
 * Carries one debug menu step as plain data: what to do, which kind of element, its layout
 * direction, its callbacks and its place under a parent.
 */
namespace QF.Debug;

/// <summary>One recorded element of the debug menu.</summary>
public sealed class DMInstruction
{
    /// <summary>
    /// The sets of codes overlap: 1 is CREATE, HORIZONTAL and TEXT, so a number means something
    /// only together with the field that holds it.
    /// </summary>
    public static readonly int CREATE = 1, GROUP = 2, UNGROUP = 3, SECTION = 4, UNSECTION = 5, COLLAPSE = 6, UNCOLLAPSE = 7;
    public static readonly int HORIZONTAL = 1, VERTICAL = 2;
    public static readonly int TEXT = 1, INPUT = 2, BUTTON = 3, TOGGLE = 4;

    public int action;
    public GameObject? template;
    public int type;
    public int direction;
    public Action? onClick;
    public Func<string>? sGetter;
    public Action<string>? sSetter;
    public Func<bool>? bGetter;
    public Action<bool>? bSetter;
    public string? text;
    public string? title;
    public bool open;
    public string? id;
    public string? parentId;
    public bool isParent;
    public bool isParentEnd;
}
