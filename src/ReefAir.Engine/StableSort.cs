namespace ReefAir.Engine;

/// <summary>The key an item sorts by, read through a reference so that a large struct (a render item is some
/// 140 bytes) is not copied for every comparison.</summary>
public delegate TKey SortKey<T, out TKey>(in T item);

/// <summary>
/// Sorts in place by a key, ascending, keeping items of equal keys in the order they came in: an insertion sort,
/// which costs one pass over a list that is already in order or nearly so (the view's items frame after frame,
/// overlays added in order) and allocates nothing.
/// </summary>
public static class StableSort
{
    public static void ByKey<T, TKey>(Span<T> items, SortKey<T, TKey> key) where TKey : IComparable<TKey>
    {
        for (var i = 1; i < items.Length; i++)
        {
            var k = key(in items[i]);
            // Not before the one ahead of it, as nearly every item is from one frame to the next: nothing moves.
            if (key(in items[i - 1]).CompareTo(k) <= 0) continue;
            var item = items[i];
            var j = i - 1;
            do
            {
                items[j + 1] = items[j];
                j--;
            }
            while (j >= 0 && key(in items[j]).CompareTo(k) > 0);
            items[j + 1] = item;
        }
    }
}
