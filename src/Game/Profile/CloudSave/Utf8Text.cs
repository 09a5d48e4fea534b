using System.Buffers;
using System.Text;

namespace Critterfold.CloudSave;

/// <summary>
/// A text held as UTF-8 bytes in a buffer kept from change to change; its string is made only when someone reads it
/// as one, and kept until the bytes change.
/// </summary>
public sealed class Utf8Text
{
    private byte[] _bytes = Array.Empty<byte>();
    private int _length;
    private string? _text;

    public Utf8Text() { }

    /// <summary>A text whose buffer already holds that many bytes.</summary>
    public Utf8Text(int inCapacity) => _bytes = new byte[inCapacity];

    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, _length);

    /// <summary>Copies the bytes in; false (and nothing changes) when they are the ones held.</summary>
    public bool Set(ReadOnlySpan<byte> inUtf8)
    {
        if (inUtf8.SequenceEqual(Bytes)) return false;
        // Room for twice the text: a profile's copy grows a little with most changes, and each growth would be a new buffer.
        if (_bytes.Length < inUtf8.Length) _bytes = new byte[Math.Max(2 * inUtf8.Length, 2 * _bytes.Length)];
        inUtf8.CopyTo(_bytes);
        _length = inUtf8.Length;
        _text = null;
        return true;
    }

    public override string ToString() => _text ??= Encoding.UTF8.GetString(Bytes);

    /// <summary>The same text as another held one, or as a string.</summary>
    public override bool Equals(object? inOther) =>
        inOther is Utf8Text other ? Bytes.SequenceEqual(other.Bytes) : inOther is string text && SameText(Bytes, text);

    public override int GetHashCode() => ToString().GetHashCode();

    /// <summary>Whether two stored values are the same, either of them a held text.</summary>
    public static bool Same(object inA, object inB) => inA is Utf8Text a ? a.Equals(inB) : inB is Utf8Text b ? b.Equals(inA) : inA.Equals(inB);

    /// <summary>Whether UTF-8 bytes read as the text, decoded a piece at a time onto the stack.</summary>
    public static bool SameText(ReadOnlySpan<byte> inUtf8, string inText)
    {
        Span<char> piece = stackalloc char[256];
        var rest = inText.AsSpan();
        while (!inUtf8.IsEmpty)
        {
            var status = System.Text.Unicode.Utf8.ToUtf16(inUtf8, piece, out int read, out int written, replaceInvalidSequences: false);
            if (status is OperationStatus.InvalidData || (status is OperationStatus.NeedMoreData && read == 0)) return false;
            if (written > rest.Length || !piece[..written].SequenceEqual(rest[..written])) return false;
            rest = rest[written..];
            inUtf8 = inUtf8[read..];
            if (read == 0 && written == 0) return false;
        }
        return rest.IsEmpty;
    }
}
