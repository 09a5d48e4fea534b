using System.Text.Json.Nodes;

namespace Critterfold;

/// <summary>A chart-data server answer: its "reply" member (empty when absent) and the whole body text.</summary>
public sealed class ZRDataReply
{
    public ZRDataReply(JsonObject data, string text)
    {
        this.data = data;
        this.text = text;
    }

    public JsonObject data { get; }
    public string text { get; }

    public JsonNode? this[string member] => data[member];
}
