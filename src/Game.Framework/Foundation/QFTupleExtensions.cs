namespace Critterfold;

/// <summary>Operations over lists of (value, weight) pairs.</summary>
public static class QFTupleExtensions
{
    public static float Sum<T>(this IList<Tuple<T, float>> valueWeightPairs)
    {
        float total = 0f;
        for (int i = 0; i < valueWeightPairs.Count; i++) total += valueWeightPairs[i].second;
        return total;
    }

    /// <summary>
    /// One value picked with odds proportional to its weight. Always draws once from the shared random
    /// source, also for an empty list, which gives the default value.
    /// </summary>
    public static T? WeightedRandom<T>(this IList<Tuple<T, float>> valueWeightPairs) =>
        WeightedRandom(valueWeightPairs, Random.value);

    /// <summary>The walk behind <see cref="WeightedRandom{T}(IList{Tuple{T,float}})"/> for a given draw in [0, 1].</summary>
    internal static T? WeightedRandom<T>(IList<Tuple<T, float>> valueWeightPairs, float draw)
    {
        float r = valueWeightPairs.Sum() * draw;
        for (int i = 0; i < valueWeightPairs.Count; i++)
        {
            var pair = valueWeightPairs[i];
            if (r <= pair.second) return pair.first;
            r -= pair.second;
        }
        return default;
    }
}
