/*
 * Carries an enum type, its member names and a label width as field metadata, and pairs an enum
 * name held as text with a value.
 */
namespace Critterfold;

// ---- Inspector attributes: data for the editor; nothing at run time reads them ----

[AttributeUsage(AttributeTargets.Field)]
public class EnumListAttribute : Attribute
{
    public Type enumType;
    public float labelWidthPercent;
    public bool isEnum;
    public string[]? enumNames;

    public EnumListAttribute(Type inEnumType, float inLabelWidthPercent = 0.5f)
    {
        enumType = inEnumType;
        // A width of 1.5 is stored as 1, and -0.2 as 0.
        labelWidthPercent = Math.Clamp(inLabelWidthPercent, 0f, 1f);
        isEnum = inEnumType.IsEnum;
        // Enum.GetNames throws for a type that is not an enum, so such a type gets null.
        enumNames = isEnum ? Enum.GetNames(inEnumType) : null;
    }
}

[AttributeUsage(AttributeTargets.Field)]
public class SerializedEnumListAttribute : EnumListAttribute
{
    public SerializedEnumListAttribute(Type inEnumType, float inLabelWidthPercent = 0.5f) : base(inEnumType, inLabelWidthPercent) { }
}

[Serializable]
public class SerializedEnumListEntry<TEnum, TValue> where TEnum : struct, Enum
{
    /// <summary>
    /// Held as text, so renaming an enum member leaves stored entries with the old name.
    /// </summary>
    public string enumName = "";
    public TValue? value;
}
