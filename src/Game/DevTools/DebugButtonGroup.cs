/*
 * Builds the view of one DebugMethodGroup by cloning a row prefab for each sub-group, field and
 * method into the layout group meant for that kind. Setup is called once by DebugButtonPanel on a
 * fresh clone; it only adds rows, so a changed group is shown by destroying the view and making
 * another.
 */
using System.Globalization;
using Critterfold;
using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>One group's view: header, links to sub-groups, field rows and button rows.</summary>
public class DebugButtonGroup : Behaviour
{
    public Text? _headerText;
    public LayoutGroup? _simpleButtonGroup, _parameterButtonGroup, _linkButtonGroup, _fieldButtonGroup;
    public DebugButton_Simple? _simpleButtonPrefab;
    public DebugButton_WParam? _parameterButtonPrefab;
    public DebugButton_Link? _linkButtonPrefab;
    public DebugButton_Field? _fieldButtonPrefab;

    public void Setup(DebugMethodGroup inGroup, DebugButtonPanel inPanel)
    {
        if (_headerText != null) _headerText.text = inGroup.Name;
        foreach (var sub in inGroup.subGroups) Row(_linkButtonPrefab, _linkButtonGroup)?.Setup(sub.Path, inPanel);
        foreach (var field in inGroup.fields) Row(_fieldButtonPrefab, _fieldButtonGroup)?.Setup(field, inPanel);
        foreach (var method in inGroup.methods)
        {
            // The parameter count picks the prefab; a method with two or more parameters gets no
            // row.
            if (method.parameterTypes.Length == 0) Row(_simpleButtonPrefab, _simpleButtonGroup)?.Setup(method, inPanel);
            else if (method.parameterTypes.Length == 1) Row(_parameterButtonPrefab, _parameterButtonGroup)?.Setup(method, inPanel);
        }
    }

    private static T? Row<T>(T? inPrefab, LayoutGroup? inParent) where T : Behaviour
    {
        // A missing prefab or parent yields null, and the caller's ?. then skips that row's Setup.
        if (inPrefab == null || inParent == null) return null;
        var row = Instantiate(inPrefab, inParent.transform);
        // A clone takes over the active state of its prefab, so a prefab kept inactive would
        // otherwise give a hidden row.
        row.gameObject.SetActive(true);
        return row;
    }
}
