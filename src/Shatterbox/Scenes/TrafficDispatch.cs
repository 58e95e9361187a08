using Shatterbox.Engine.Scene;

namespace Shatterbox.Scenes;

/// <summary>What the traffic scene's spawners copy: a marker that, when it starts, has the director
/// send a pooled car off from where the spawner put it, and then removes itself.</summary>
internal sealed class TrafficDispatch : Component
{
    protected override void Start()
    {
        TrafficDirector.Instance?.Dispatch(transform);
        Destroy(gameObject);
    }
}
