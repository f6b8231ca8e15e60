/// <summary>
/// A merge sort that keeps equal keys in input order. Shuffles depend on it: the framework's list sort is
/// not stable, and equal keys are common, so only a stable sort orders them alike on every device.
/// </summary>
public static class StableSort
{
    public static void Sort<T>(List<T> list, Comparison<T> comparison)
    {
        if (list.Count < 2) return;
        var items = list.ToArray();
        var buffer = new T[items.Length];
        for (var width = 1; width < items.Length; width *= 2)
        {
            for (var left = 0; left < items.Length; left += 2 * width)
            {
                var mid = Math.Min(left + width, items.Length);
                var right = Math.Min(left + 2 * width, items.Length);
                int i = left, j = mid, k = left;
                // "<= 0" takes from the left run on ties: that is what keeps the sort stable.
                while (i < mid && j < right) buffer[k++] = comparison(items[i], items[j]) <= 0 ? items[i++] : items[j++];
                while (i < mid) buffer[k++] = items[i++];
                while (j < right) buffer[k++] = items[j++];
            }
            (items, buffer) = (buffer, items);
        }
        list.Clear();
        list.AddRange(items);
    }
}
