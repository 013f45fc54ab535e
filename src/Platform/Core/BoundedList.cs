namespace Platform;

/// <summary>Appends to a record that keeps only its newer part: at the cap, the older half goes.</summary>
internal static class BoundedList
{
    public static void Add<T>(List<T> list, T item, int cap)
    {
        if (list.Count >= cap) list.RemoveRange(0, list.Count - cap / 2);
        list.Add(item);
    }
}
