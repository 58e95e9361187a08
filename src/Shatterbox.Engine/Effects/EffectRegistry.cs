namespace Shatterbox.Engine.Effects;

/// <summary>The enabled effect components of one kind, walked by the render module each frame.
/// Each member remembers its slot, so leaving is an O(1) swap-remove. Main thread only.</summary>
internal sealed class EffectRegistry<T> where T : class, IEffectRegistryMember
{
    private readonly List<T> members = [];

    public int Count => members.Count;

    public T this[int index] => members[index];

    public void Join(T member)
    {
        if (member.RegistrySlot >= 0) return;
        member.RegistrySlot = members.Count;
        members.Add(member);
    }

    public void Leave(T member)
    {
        int slot = member.RegistrySlot;
        if (slot < 0) return;
        int last = members.Count - 1;
        T moved = members[last];
        members[slot] = moved;
        moved.RegistrySlot = slot;
        members.RemoveAt(last);
        member.RegistrySlot = -1;
    }
}

/// <summary>A component held in an <see cref="EffectRegistry{T}"/>: its slot there, -1 when not registered.</summary>
internal interface IEffectRegistryMember
{
    int RegistrySlot { get; set; }
}
