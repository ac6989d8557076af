namespace Corebreaker.Platform;

/// <summary>
/// A copy of a curve's or a gradient's keys in time order, equal times kept in the order given and NaN first, as the
/// framework's stable ordering gives them. Our own code comes precompiled; that ordering over these key types was
/// compiled on first use, about 10 ms of the first scene's build, where every effect's curves and gradients are made.
/// </summary>
internal static class KeysByTime
{
    public static T[] Sorted<T>(T[] keys, Func<T, float> time)
    {
        var sorted = (T[])keys.Clone();
        // Insertion sort: a handful of keys, and a key moves only past later times, so equal times keep their order.
        for (var i = 1; i < sorted.Length; i++)
        {
            var key = sorted[i];
            var t = time(key);
            var j = i - 1;
            for (; j >= 0 && time(sorted[j]).CompareTo(t) > 0; j--) sorted[j + 1] = sorted[j];
            sorted[j + 1] = key;
        }
        return sorted;
    }
}
