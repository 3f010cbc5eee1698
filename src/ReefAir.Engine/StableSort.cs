namespace ReefAir.Engine;

/// <summary>
/// Sorts in place by a key, ascending, keeping items of equal keys in the order they came in: an insertion sort,
/// which costs one pass over a list that is already in order or nearly so (the view's items frame after frame,
/// overlays added in order) and allocates nothing.
/// </summary>
public static class StableSort
{
    public static void ByKey<T, TKey>(Span<T> items, Func<T, TKey> key) where TKey : IComparable<TKey>
    {
        for (var i = 1; i < items.Length; i++)
        {
            var item = items[i];
            var k = key(item);
            var j = i - 1;
            while (j >= 0 && key(items[j]).CompareTo(k) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
