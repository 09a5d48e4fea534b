using System.Reflection;

namespace Critterfold;

/// <summary>The bus's names: a message class's event ID, a core event ID's constant name, a tagged event's display name.</summary>
internal static class MessageNames
{
    private static Dictionary<string, string>? _eventIDNames;
    private static readonly Dictionary<Type, string> _typeNames = new();

    public static string TypeName(Type type)
    {
        lock (_typeNames)
        {
            if (!_typeNames.TryGetValue(type, out var name)) _typeNames.Add(type, name = type.Name);
            return name;
        }
    }

    public static string TypeName<T>() => Of<T>.Value ??= TypeName(typeof(T));

    private static class Of<T>
    {
        public static string? Value;
    }

    public static string EventIDName(string eventID)
    {
        // Built whole before it is published, so a reader on another thread sees all of it or none.
        if (_eventIDNames == null)
        {
            var names = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var field in typeof(CoreEventID).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (field.IsLiteral && field.GetRawConstantValue() is string value) names.TryAdd(value, field.Name);
            }
            _eventIDNames = names;
        }
        return eventID != null && _eventIDNames.TryGetValue(eventID, out var name) ? name : "NULL";
    }

    public static string TaggedName(string eventID, string tag) => EventIDName(eventID) + "_" + tag;
}
