using System.Buffers;
using System.Text;

namespace Critterfold;

/// <summary>
/// Scrambling of chart cells: each UTF-16 unit is combined by exclusive-or with the key's unit at the
/// same position modulo the key length, and the result is stored as Base64 of its UTF-8 bytes. The same
/// operation scrambles and unscrambles, and equal plain texts give equal cells, so scrambled IDs can be
/// compared directly.
/// </summary>
public static class ChartCellScrambler
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The text with each unit combined with the key's unit at the same position modulo its length.</summary>
    public static string XorEncryptOrDecrypt(string inText, string inKey)
    {
        RequireKey(inKey);
        return string.Create(inText.Length, (inText, inKey), static (span, st) =>
            Xor(st.inText, st.inKey, ReadOnlySpan<char>.Empty, span));
    }

    /// <summary>With the flag clear the text unchanged; otherwise the Base64 of the UTF-8 of the combined text.</summary>
    public static string XorEncrypt(bool inUseEncryption, string inText, string inKey)
    {
        if (!inUseEncryption) return inText;
        RequireKey(inKey);
        return Scramble(inText, inKey, ReadOnlySpan<char>.Empty);
    }

    /// <summary>With the flag clear the cell unchanged; otherwise the combined UTF-8 text of the Base64-decoded bytes.</summary>
    public static string XorDecrypt(bool inUseEncryption, string inBase64Text, string inKey)
    {
        if (!inUseEncryption) return inBase64Text;
        RequireKey(inKey);
        return Unscramble(inBase64Text, inKey, ReadOnlySpan<char>.Empty);
    }

    // ---- The chart keys of the settings ----

    /// <summary>A <c>defId</c> cell as stored: scrambled with the ID key when the database is scrambled.</summary>
    public static string EncodeDefId(bool scrambled, string plainDefId) =>
        XorEncrypt(scrambled, plainDefId, ChartCryptoSettings.Current.IdKey);

    /// <summary>A stored <c>defId</c> cell read back to the plain ID.</summary>
    public static string DecodeDefId(bool scrambled, string cell) =>
        XorDecrypt(scrambled, cell, ChartCryptoSettings.Current.IdKey);

    /// <summary>A row's <c>data</c> cell as stored: scrambled with the data-key prefix followed by the row's plain ID.</summary>
    public static string EncodeData(bool scrambled, string plainDefId, string line)
    {
        if (!scrambled) return line;
        return Scramble(line, ChartCryptoSettings.Current.DataKeyPrefix, plainDefId);
    }

    /// <summary>A stored <c>data</c> cell read back to its line, keyed by the row's plain ID.</summary>
    public static string DecodeData(bool scrambled, string plainDefId, string cell)
    {
        if (!scrambled) return cell;
        return Unscramble(cell, ChartCryptoSettings.Current.DataKeyPrefix, plainDefId);
    }

    /// <summary>A chart text sealed for the game's chart text reader: the marker, then the scrambled text.</summary>
    public static string SealCsvText(string plainText)
    {
        var s = ChartCryptoSettings.Current;
        return s.CsvMarker + Scramble(plainText, s.CsvKey, ReadOnlySpan<char>.Empty);
    }

    /// <summary>The plain chart text of what follows the marker of a sealed chart text.</summary>
    public static string OpenCsvText(string textAfterMarker) =>
        Unscramble(textAfterMarker, ChartCryptoSettings.Current.CsvKey, ReadOnlySpan<char>.Empty);

    // ---- Work ----

    private static void RequireKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A scrambling key must not be empty.", nameof(key));
    }

    // The key is keyHead followed by keyTail, so a data key never has to be concatenated.
    private static void Xor(ReadOnlySpan<char> text, ReadOnlySpan<char> keyHead, ReadOnlySpan<char> keyTail, Span<char> dest)
    {
        int keyLength = keyHead.Length + keyTail.Length;
        int k = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char kc = k < keyHead.Length ? keyHead[k] : keyTail[k - keyHead.Length];
            dest[i] = (char)(text[i] ^ kc);
            if (++k == keyLength) k = 0;
        }
    }

    private static string Scramble(string text, ReadOnlySpan<char> keyHead, ReadOnlySpan<char> keyTail)
    {
        char[]? rentedChars = null;
        byte[]? rentedBytes = null;
        try
        {
            Span<char> mixed = text.Length <= 256 ? stackalloc char[text.Length] : (rentedChars = ArrayPool<char>.Shared.Rent(text.Length)).AsSpan(0, text.Length);
            Xor(text, keyHead, keyTail, mixed);
            int byteCount = Utf8.GetByteCount(mixed);
            rentedBytes = ArrayPool<byte>.Shared.Rent(byteCount);
            int written = Utf8.GetBytes(mixed, rentedBytes);
            return Convert.ToBase64String(rentedBytes, 0, written);
        }
        finally
        {
            if (rentedChars != null) ArrayPool<char>.Shared.Return(rentedChars);
            if (rentedBytes != null) ArrayPool<byte>.Shared.Return(rentedBytes);
        }
    }

    private static string Unscramble(string base64, ReadOnlySpan<char> keyHead, ReadOnlySpan<char> keyTail)
    {
        int maxBytes = (base64.Length + 3) / 4 * 3;
        byte[] rented = ArrayPool<byte>.Shared.Rent(Math.Max(maxBytes, 1));
        try
        {
            if (!Convert.TryFromBase64String(base64, rented, out int count))
                throw new FormatException("The cell is not valid Base64.");
            var bytes = new ReadOnlySpan<byte>(rented, 0, count);
            int charCount = Utf8.GetCharCount(bytes);
            char[]? rentedChars = null;
            try
            {
                Span<char> mixed = charCount <= 256 ? stackalloc char[charCount] : (rentedChars = ArrayPool<char>.Shared.Rent(charCount)).AsSpan(0, charCount);
                Utf8.GetChars(bytes, mixed);
                Xor(mixed, keyHead, keyTail, mixed);
                return new string(mixed);
            }
            finally
            {
                if (rentedChars != null) ArrayPool<char>.Shared.Return(rentedChars);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
