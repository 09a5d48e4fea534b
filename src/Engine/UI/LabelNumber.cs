using System.Globalization;

namespace Critterfold.Engine.UI;

/// <summary>
/// A number a label shows as digits held here, not as a string: a counter that changes every frame then makes
/// no string; one is made only when the label's text is read.
/// </summary>
internal sealed class LabelNumber
{
    private readonly char[] _digits = new char[20];
    private int _count = -1;

    public bool Active => _count >= 0;

    private ReadOnlySpan<char> Digits => _digits.AsSpan(0, _count);

    /// <summary>Holds the number's digits; false when the label already shows them.</summary>
    public bool Set(long value, string shown)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        digits = digits[..n];
        if ((Active ? Digits : shown.AsSpan()).SequenceEqual(digits)) return false;
        digits.CopyTo(_digits);
        _count = n;
        return true;
    }

    /// <summary>The digits as a string, which the label keeps from then on.</summary>
    public string Take()
    {
        var text = new string(Digits);
        _count = -1;
        return text;
    }

    public void Clear() => _count = -1;

    public void Populate(TextGenerator generator, string text, in TextSettings settings, Rect rect)
    {
        if (Active) generator.Populate(Digits, settings, rect);
        else generator.Populate(text, settings, rect);
    }

    public Vector2 Preferred(TextGenerator generator, string text, in TextSettings settings, float width) =>
        Active ? generator.GetPreferredValues(Digits, settings, width) : generator.GetPreferredValues(text, settings, width);
}
