/*
 * Keeps a scene's root objects in a slot list whose callback stores each object's slot in its
 * rootSlot, so removal needs no search.
 */
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Scenes;

/// <summary>One loaded scene: its name, a handle unique per load, and its root objects in creation
/// order. Main thread only.</summary>
internal sealed class SceneRecord
{
    private readonly SlotList<GameObject> roots = new(static (go, slot) => go.rootSlot = slot);

    public SceneRecord(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    public int Handle { get; }

    public bool IsLoaded { get; set; } = true;

    public int RootCount => roots.LiveCount;

    public void AddRoot(GameObject go) => roots.Add(go);

    public void RemoveRoot(GameObject go)
    {
        // A negative rootSlot marks an object that holds no slot; removing it does nothing.
        if (go.rootSlot >= 0) roots.RemoveAt(go.rootSlot);
    }

    public int RootIndexOf(GameObject go)
    {
        int index = 0;
        // Counts only filled slots: with A, null, C, object C has rootSlot 2 but index 1.
        for (int i = 0; i < go.rootSlot; i++)
        {
            if (roots[i] is not null) index++;
        }
        return go.rootSlot < 0 ? -1 : index;
    }

    public void CopyRootsTo(List<GameObject> target) => roots.CopyTo(target);

    public void Compact() => roots.Compact();
}
