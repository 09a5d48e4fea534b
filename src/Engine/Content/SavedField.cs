using System.Reflection;

namespace Critterfold.Engine.Content;

/// <summary>
/// One saved field. Its value is read and set through the field's own reflection accessors: compiling an
/// accessor per field cost more at start-up, where nearly every field is read once, than it ever saved.
/// </summary>
public sealed class SavedField
{
    private readonly FieldInfo _info;

    internal SavedField(FieldInfo info)
    {
        _info = info;
        Name = info.Name;
        FieldType = info.FieldType;
        Utf8Name = System.Text.Encoding.UTF8.GetBytes(Name);
    }

    public string Name { get; }
    public Type FieldType { get; }
    internal byte[] Utf8Name { get; }
    private SavedShape? _shape;

    // Looked up on first use: a type may hold a field of its own type.
    public SavedShape Shape => _shape ??= SavedShape.Of(FieldType);

    public object? GetValue(object owner) => _info.GetValue(owner);

    public void SetValue(object owner, object? value) => _info.SetValue(owner, value);
}
