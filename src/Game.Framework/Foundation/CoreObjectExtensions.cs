using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Critterfold;

/// <summary>Text helpers.</summary>
public static class CoreStringExtensions
{
    public static string ToLowerInvariant(this string str) => str.ToLowerInvariant();

    /// <summary>The text after the last "/"; the whole text when there is none or only a leading one.</summary>
    public static string LastPathElement(this string inString)
    {
        int slash = inString.LastIndexOf('/');
        return slash <= 0 ? inString : inString[(slash + 1)..];
    }

    /// <summary>A path under the app's data folder as "Assets" + the rest; other paths only get "/" separators.</summary>
    public static string MakePathRelativeToAssets(this string inPath)
    {
        string path = inPath.Replace('\\', '/');
        string dataFolder = DataFolder();
        return path.StartsWith(dataFolder, StringComparison.Ordinal) ? "Assets" + path[dataFolder.Length..] : path;
    }

    /// <summary>
    /// A path that does not begin with the app's data folder, placed under that folder's parent when the
    /// folder is named "Assets" (as "Assets/..." paths expect), else under the folder itself.
    /// </summary>
    public static string MakePathNotRelativeToAssets(this string inPath)
    {
        string dataFolder = DataFolder();
        if (inPath.Replace('\\', '/').StartsWith(dataFolder, StringComparison.Ordinal)) return inPath;
        // Cutting six characters blindly would eat part of a folder not named "Assets".
        string root = dataFolder.EndsWith("/Assets", StringComparison.Ordinal) ? dataFolder[..^6] : dataFolder + "/";
        return root + inPath;
    }

    private static string DataFolder() => Application.dataPath.Replace('\\', '/');

    /// <summary>Every occurrence of <paramref name="findMe"/>, matched literally and ignoring case, replaced by <paramref name="newValue"/> as it stands.</summary>
    public static string ReplaceCaseInsensitiveFind(this string str, string findMe, string newValue) =>
        str.Replace(findMe, newValue, StringComparison.OrdinalIgnoreCase);
}

/// <summary>Object copies through JSON of plain records (public fields).</summary>
public static class CoreObjectExtensions
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public static T? CloneWithJsonUtility<T>(this object? inObj)
    {
        if (inObj == null) return default;
        return JsonSerializer.Deserialize<T>(JsonSerializer.Serialize(inObj, inObj.GetType(), Options), Options);
    }

    /// <summary>Writes the source as JSON and reads it into the existing copy, overwriting the members present in the text.</summary>
    public static void CloneWithJsonUtilityWithOverwrite(this object? inObj, object? inCopy)
    {
        if (inObj == null || inCopy == null) return;
        if (JsonSerializer.SerializeToNode(inObj, inObj.GetType(), Options) is not JsonObject fields) return;
        var type = inCopy.GetType();
        foreach (var (name, node) in fields)
        {
            if (type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { IsInitOnly: false } field)
                field.SetValue(inCopy, node.Deserialize(field.FieldType, Options));
            else if (type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { CanWrite: true } property)
                property.SetValue(inCopy, node.Deserialize(property.PropertyType, Options));
        }
    }
}

/// <summary>Type helpers.</summary>
public static class CoreTypeExtensions
{
    public static bool IsSimpleType(this Type inType) =>
        inType.IsValueType || inType.IsPrimitive ||
        inType == typeof(string) || inType == typeof(decimal) || inType == typeof(DateTime) ||
        inType == typeof(DateTimeOffset) || inType == typeof(TimeSpan) || inType == typeof(Guid);
}
