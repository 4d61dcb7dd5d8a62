/// <summary>Iteration and search over arrays of scene components.</summary>
public static class ArrayExtension
{
    /// <summary>Calls <paramref name="action"/> on each element in index order; nothing without an action.</summary>
    public static void ForEach<T>(this T[] array, Action<T>? action)
    {
        if (action == null) return;
        foreach (var item in array) action(item);
    }

    /// <summary>The first element that <paramref name="action"/> accepts; default when it is null or nothing matches.</summary>
    public static T? Find<T>(this T[] array, Func<T, bool>? action)
    {
        int index = array.IndexOf(action);
        return index < 0 ? default : array[index];
    }

    /// <summary>The index of the first element that <paramref name="action"/> accepts; −1 when it is null or nothing matches.</summary>
    public static int IndexOf<T>(this T[] array, Func<T, bool>? action)
    {
        if (action == null) return -1;
        for (int i = 0; i < array.Length; i++)
            if (action(array[i])) return i;
        return -1;
    }
}
