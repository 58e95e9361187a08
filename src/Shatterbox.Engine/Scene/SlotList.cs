namespace Shatterbox.Engine.Scene;

/// <summary>A list that keeps insertion order and removes in O(1): removal leaves a hole that
/// <see cref="Compact"/> squeezes out later. Each item remembers its slot through the setter passed in,
/// so one object can sit in several lists. Iterate up to a <see cref="Count"/> read before the loop and
/// skip nulls; compact only at a safe point where nobody iterates.</summary>
internal sealed class SlotList<T> where T : class
{
    private readonly Action<T, int> setSlot;
    private T?[] items = new T?[16];
    private int count;
    private int holes;

    public SlotList(Action<T, int> setSlot)
    {
        this.setSlot = setSlot;
    }

    /// <summary>Slots in use, holes included.</summary>
    public int Count => count;

    public int LiveCount => count - holes;

    public T? this[int slot] => items[slot];

    public void Add(T item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = item;
        setSlot(item, count);
        count++;
    }

    public void RemoveAt(int slot)
    {
        if (items[slot] is not { } item) return;
        items[slot] = null;
        setSlot(item, -1);
        holes++;
    }

    public void Compact()
    {
        if (holes == 0) return;
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            if (items[read] is not { } item) continue;
            if (write != read)
            {
                items[write] = item;
                setSlot(item, write);
            }
            write++;
        }
        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }

    /// <summary>Copies the live items, in order, into <paramref name="target"/> (cleared first).</summary>
    public void CopyTo(List<T> target)
    {
        target.Clear();
        for (int i = 0; i < count; i++)
        {
            if (items[i] is { } item) target.Add(item);
        }
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++)
        {
            if (items[i] is { } item) setSlot(item, -1);
        }
        Array.Clear(items, 0, count);
        count = 0;
        holes = 0;
    }
}
