namespace Critterfold.Engine;

/// <summary>Text (or raw bytes) shipped as an asset.</summary>
public sealed class TextAsset : Object
{
    private readonly byte[] _bytes;

    public TextAsset() : this(Array.Empty<byte>()) { }

    public TextAsset(string text) : this(System.Text.Encoding.UTF8.GetBytes(text ?? "")) { }

    public TextAsset(byte[] bytes)
    {
        _bytes = bytes ?? Array.Empty<byte>();
        name = "";
    }

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string text => System.Text.Encoding.UTF8.GetString(_bytes.AsSpan().StartsWith("\uFEFF"u8) ? _bytes.AsSpan(3) : _bytes);

    /// <summary>A copy of the raw bytes.</summary>
    public byte[] bytes => (byte[])_bytes.Clone();

    public long dataSize => _bytes.Length;

    internal ReadOnlySpan<byte> Span => _bytes;

    protected override Object CreateClone() => new TextAsset(_bytes);

    public override string ToString() => text;
}
