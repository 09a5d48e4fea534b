namespace Critterfold;

/// <summary>JSON forms the serialiser does not read directly.</summary>
public static class JsonHelper
{
    /// <summary>A bare JSON array, read through a one-field wrapper.</summary>
    public static T[]? FromJsonArray<T>(string inJson)
    {
        var wrapper = System.Text.Json.JsonSerializer.Deserialize<Wrapper<T>>("{ \"array\": " + inJson + "}", ChartCellReader.JsonOptions);
        return wrapper?.array;
    }

    [Serializable]
    public class Wrapper<T>
    {
        public T[]? array;
    }
}
