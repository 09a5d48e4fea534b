/*
 * Marks fields with a label and the name of a root object, plus flags for how the choice is
 * returned and drawn. The attributes only carry this data; whatever reads them by reflection acts
 * on it. The compact variant can also tie the field to an enum type.
 */
namespace Critterfold;

[AttributeUsage(AttributeTargets.Field)]
public class RootSelectorAttribute : Attribute
{
    public string label;
    public string rootObjectName;
    public bool returnsDefNameInsteadOfID;
    public bool customDraw;

    public RootSelectorAttribute(string inLabel, string inRootObjectName, bool inReturnsDefNameInsteadOfID = false, bool inCustomDraw = false)
    {
        label = inLabel;
        rootObjectName = inRootObjectName;
        returnsDefNameInsteadOfID = inReturnsDefNameInsteadOfID;
        customDraw = inCustomDraw;
    }
}

[AttributeUsage(AttributeTargets.Field)]
public class RootSelectorCompactAttribute : RootSelectorAttribute
{
    /// <summary>
    /// Null means no constraint. A type that is not an enum is kept here, but leaves isEnum false
    /// and enumNames null.
    /// </summary>
    public Type? enumTypeConstraint;
    public bool isEnum;
    public string[]? enumNames;

    public RootSelectorCompactAttribute(string inLabel, string inRootObjectName, bool inReturnsDefNameInsteadOfID = false, bool inCustomDraw = false, Type? inEnumTypeConstraint = null)
        : base(inLabel, inRootObjectName, inReturnsDefNameInsteadOfID, inCustomDraw)
    {
        enumTypeConstraint = inEnumTypeConstraint;
        isEnum = inEnumTypeConstraint is { IsEnum: true };
        // Names are taken once at construction; Enum.GetNames orders them by the members' unsigned
        // values.
        enumNames = isEnum ? Enum.GetNames(inEnumTypeConstraint!) : null;
    }
}
