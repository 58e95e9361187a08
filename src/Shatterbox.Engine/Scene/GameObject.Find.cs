using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Scene;

// Scene-wide lookups. They walk every object, so call them at set-up, not every frame.
public sealed partial class GameObject
{
    /// <summary>The first active object named <paramref name="name"/> (ordinal), depth first through
    /// the active scene and then the survivors; null when there is none.</summary>
    public static GameObject? Find(string name)
    {
        FrameThread.Assert("GameObject.Find");
        ArgumentNullException.ThrowIfNull(name);
        var all = new List<GameObject>();
        SceneRuntime.CollectAll(all, activeOnly: true);
        foreach (var go in all)
        {
            if (go.objectName == name) return go;
        }
        return null;
    }

    /// <summary>The first active object with <paramref name="tag"/>; null when there is none.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        FrameThread.Assert("GameObject.FindWithTag");
        ArgumentNullException.ThrowIfNull(tag);
        var all = new List<GameObject>();
        SceneRuntime.CollectAll(all, activeOnly: true);
        foreach (var go in all)
        {
            if (go.CompareTag(tag)) return go;
        }
        return null;
    }

    /// <summary>Every active object with <paramref name="tag"/>, depth first; empty when there is none.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        FrameThread.Assert("GameObject.FindGameObjectsWithTag");
        ArgumentNullException.ThrowIfNull(tag);
        var all = new List<GameObject>();
        SceneRuntime.CollectAll(all, activeOnly: true);
        return all.FindAll(go => go.CompareTag(tag)).ToArray();
    }
}
