/*
 * Hands out integer handles that index two parallel lists, records and live flags, and keeps freed
 * handles on a stack for reuse. The lists shrink only in Clear, so callers walk from 0 to Capacity
 * and skip dead slots.
 */
using System.Runtime.InteropServices;

namespace Shatterbox.Engine.Audio;

/// <summary>Backend voice records by handle; freed handles are handed out again.</summary>
internal sealed class VoiceTable<T> where T : struct
{
    private readonly List<T> records = [];
    private readonly List<bool> live = [];
    private readonly Stack<int> free = new();

    public int Capacity => records.Count;

    public int LiveCount => records.Count - free.Count;

    public int Create(T fresh)
    {
        if (free.TryPop(out int handle))
        {
            records[handle] = fresh;
            live[handle] = true;
            return handle;
        }
        records.Add(fresh);
        live.Add(true);
        return records.Count - 1;
    }

    public void Destroy(int handle)
    {
        // Called for its check: a dead handle throws here instead of entering the free stack
        // twice.
        Get(handle);
        records[handle] = default;
        live[handle] = false;
        free.Push(handle);
    }

    public bool IsLive(int handle) => (uint)handle < (uint)records.Count && live[handle];

    public ref T Get(int handle)
    {
        if (!IsLive(handle)) throw new ArgumentOutOfRangeException(nameof(handle), handle, "no such voice");
        // Don't hold this ref across Create, which may move the list to a new array.
        return ref CollectionsMarshal.AsSpan(records)[handle];
    }

    public void Clear()
    {
        records.Clear();
        live.Clear();
        free.Clear();
    }
}
