using Engine;

namespace Quelmo;

/// <summary>Random picks from lists and a bounded list. Draws come from the engine's global generator, so they advance the sequence gameplay sees.</summary>
public static class CollectionExtensions
{
    public static T GetRandom<T>(this IList<T> collection) => collection.GetRandom(0, 0);

    /// <summary>The element at a random index with min ≤ index &lt; max; max 0 stands for the list's count.</summary>
    public static T GetRandom<T>(this IList<T> collection, int min, int max) => collection.GetRandom(out _, min, max);

    /// <summary>As the two-bound form, and hands the chosen index to the caller.</summary>
    public static T GetRandom<T>(this IList<T> collection, out int rng, int min, int max)
    {
        if (max == 0) max = collection.Count;
        rng = Rng.Range(min, max);
        // an empty list has no element here and fails on the index
        return collection[rng];
    }

    /// <summary>
    /// Appends while the list holds fewer than maxCount elements; otherwise shifts the first maxCount elements
    /// down by one (dropping the oldest) and puts the item at maxCount − 1. Elements past that index are left alone.
    /// </summary>
    public static void Push<T>(this IList<T> collection, T item, int maxCount)
    {
        if (collection.Count < maxCount)
        {
            collection.Add(item);
            return;
        }
        for (int i = 1; i < maxCount; i++) collection[i - 1] = collection[i];
        // maxCount below 1 has no slot to write and fails on the index
        collection[maxCount - 1] = item;
    }
}
