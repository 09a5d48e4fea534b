/*
 * Holds one key and value of a chart record and renders them as the text sent for it. The
 * constructor fixes the four fields, which stay unchanged afterwards. toJson quotes the key and
 * takes the value's text from valueToJson, which picks a format from the value's runtime type.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Critterfold;

/// <summary>One property change of a chart record.</summary>
public sealed class ZRPROP
{
    private static readonly Regex WhiteSpace = new(@"\s+", RegexOptions.CultureInvariant);

    private readonly uint _id;
    private readonly string _key;
    private readonly object? _value;
    private readonly bool _newDef;

    public ZRPROP(uint inId, string inKey, object? inValue, bool inNewDef = false)
    {
        _id = inId;
        // A null key becomes empty, and whitespace is removed inside the key as well as at its
        // ends, so "max hp" is stored as "maxhp".
        _key = WhiteSpace.Replace(inKey ?? "", "");
        _value = inValue;
        _newDef = inNewDef;
    }

    public uint id => _id;
    public string key => _key;
    public object? value => _value;
    public bool NewDef => _newDef;

    /// <summary>
    /// The record object {key:value,"_id":N} (a new record ends with the server's bare `, "_vkt_new":True`),
    /// or, with <paramref name="onlyValuePair"/>, the member alone followed by a comma.
    /// </summary>
    public string toJson(bool onlyValuePair)
    {
        var member = ZRDataServer.Quote(_key) + ":" + valueToJson();
        if (onlyValuePair) return member + ",";
        var sb = new StringBuilder("{").Append(member).Append(",\"_id\":").Append(_id.ToString(CultureInfo.InvariantCulture));
        if (_newDef) sb.Append(", \"_vkt_new\":True");
        return sb.Append('}').ToString();
    }

    public string valueToJson()
    {
        var inv = CultureInfo.InvariantCulture;
        switch (_value)
        {
            case bool b: return b ? "true" : "false";
            case int i: return i.ToString(inv);
            case float f: return f.ToString(inv);
            // The vector (1, 2.5, 0) becomes the quoted text "1,2.5,0". The invariant culture
            // matters here: a decimal comma would be indistinguishable from the separators.
            case Vector3 v: return ZRDataServer.Quote(v.X.ToString(inv) + "," + v.Y.ToString(inv) + "," + v.Z.ToString(inv));
            // The IDs 3 and 7 give {"values":[{"defId":3},{"defId":7}]}; an empty sequence gives
            // an empty array.
            case IEnumerable<int> ids:
                return "{\"values\":[" + string.Join(",", ids.Select(n => "{\"defId\":" + n.ToString(inv) + "}")) + "]}";
            case string s: return ZRDataServer.Quote(s);
            default: return "UNKOWN DATA TYPE!";
        }
    }
}
