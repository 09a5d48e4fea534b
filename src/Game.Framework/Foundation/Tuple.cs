/*
 * Holds two values in public, writable fields and compares pairs by content, using the default
 * comparer of each type. The operators, Equals and GetHashCode must keep agreeing on which fields
 * count.
 */
using System.Globalization;

namespace Critterfold;

/// <summary>A reference pair of two values with value equality.</summary>
public class Tuple<T1, T2>
{
    public T1 first;
    public T2 second;

    private static readonly EqualityComparer<T1> Item1Comparer = EqualityComparer<T1>.Default;
    private static readonly EqualityComparer<T2> Item2Comparer = EqualityComparer<T2>.Default;

    public Tuple(T1 _first, T2 _second)
    {
        first = _first;
        second = _second;
    }

    public static bool operator ==(Tuple<T1, T2>? a, Tuple<T1, T2>? b)
    {
        // Tested with "is null" because == here would call this operator again without end.
        if (a is null) return b is null;
        if (b is null) return false;
        return Item1Comparer.Equals(a.first, b.first) && Item2Comparer.Equals(a.second, b.second);
    }

    public static bool operator !=(Tuple<T1, T2>? a, Tuple<T1, T2>? b) => !(a == b);

    public override bool Equals(object? obj) =>
        obj is Tuple<T1, T2> other && Item1Comparer.Equals(first, other.first) && Item2Comparer.Equals(second, other.second);

    /// <summary>
    /// Hashes the fields as they are now, so changing a pair already used as a dictionary key can
    /// make lookups miss it. A null counts as 0: two nulls give (17 * 23 + 0) * 23 + 0 = 8993.
    /// </summary>
    public override int GetHashCode()
    {
        unchecked
        {
            int hash = 17;
            hash = hash * 23 + (first is null ? 0 : first.GetHashCode());
            hash = hash * 23 + (second is null ? 0 : second.GetHashCode());
            return hash;
        }
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "<{0}, {1}>", first, second);
}
