namespace Engine.Physics;

/// <summary>
/// A stable insertion sort for the short lists queries and trigger steps order (a handful of hits or pairs). The
/// library sorts take the comparer as an interface, which boxes a struct comparer on every call; long lists,
/// where that no longer matters, go to them (the comparers here never tie, so stability is not lost).
/// </summary>
internal static class SmallSort
{
    public static void Sort<T, TComparer>(Span<T> items, TComparer comparer) where TComparer : struct, IComparer<T>
    {
        if (items.Length > 32)
        {
            items.Sort(comparer);
            return;
        }
        for (int i = 1; i < items.Length; i++)
        {
            T item = items[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
