namespace Engine.Core;

/// <summary>Sorting for the engine's short, nearly ordered lists.</summary>
public static class StableSort
{
    /// <summary>
    /// Sorts <paramref name="list"/> in place so that no item stands after one it comes
    /// <paramref name="before"/>; equal items keep their order. Insertion sort: close to linear on a
    /// list that is almost in order, and it allocates nothing when <paramref name="before"/> is a
    /// static lambda (List.Sort would wrap its comparer in a new delegate at every call).
    /// </summary>
    public static void Insertion<T>(List<T> list, Func<T, T, bool> before)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && before(item, list[j]))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
