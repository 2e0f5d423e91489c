namespace SprinkleStreet.Desktop.Rendering;

/// <summary>
/// The drawing order of a frame's world sprites: by key (layer, then order, then tree order, packed in
/// one long so the sort needs no comparer). A frame whose items are those of the last frame, with the
/// same keys in the same tree order, keeps the last order without sorting: the usual case, since things
/// move about far more often than they change layer or come and go.
/// </summary>
internal sealed class DrawOrder
{
    private long[] lastKeys = new long[256];
    private object?[] lastItems = new object?[256];
    private long[] sortedKeys = new long[256];
    private int[] order = new int[256];
    private int lastCount = -1;

    /// <summary>Indices into the frame's items in drawing order (valid up to <paramref name="count"/>).</summary>
    public int[] Sort<T>(long[] keys, T[] items, int count, Func<T, object> identity)
    {
        if (count == lastCount && Unchanged(keys, items, count, identity)) return order;
        if (order.Length < count)
        {
            int size = Math.Max(count, order.Length * 2);
            Array.Resize(ref lastKeys, size);
            Array.Resize(ref lastItems, size);
            Array.Resize(ref sortedKeys, size);
            Array.Resize(ref order, size);
        }
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            sortedKeys[i] = keys[i];
            lastKeys[i] = keys[i];
            lastItems[i] = identity(items[i]);
        }
        Array.Sort(sortedKeys, order, 0, count);
        // Items no longer drawn are not held on to past the frame they left in.
        if (lastCount > count) Array.Clear(lastItems, count, lastCount - count);
        lastCount = count;
        return order;
    }

    private bool Unchanged<T>(long[] keys, T[] items, int count, Func<T, object> identity)
    {
        for (int i = 0; i < count; i++)
            if (keys[i] != lastKeys[i] || !ReferenceEquals(identity(items[i]), lastItems[i])) return false;
        return true;
    }
}
