using Shatterbox.Engine.Scene;
using Shatterbox.Game.Spawning;

namespace Shatterbox.Scenes;

/// <summary>The traffic scene's dispatcher: sends the first free car of the pool off from a spawn
/// place and remembers the latest one, for the follow camera. The registered one is
/// <see cref="Instance"/> (the last created). Main thread only.</summary>
internal sealed class TrafficDirector : Component
{
    public static TrafficDirector? Instance { get; private set; }

    /// <summary>The car sent off last; null before the first.</summary>
    [NonCopied] public TrafficCar? latest;

    /// <summary>Cars sent off, spawn times that found every car of the pool on the road, and spawn times
    /// whose place was still taken.</summary>
    [NonCopied] public int dispatched;
    [NonCopied] public int poolEmpty;
    [NonCopied] public int laneBusy;

    /// <summary>Every time a spawner asked for a car, whether one went or not.</summary>
    public int Requests => dispatched + poolEmpty + laneBusy;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>How far a car must have gone from a spawn place before the next one starts there.</summary>
    public float clearance = 12f;

    /// <summary>Launches a free car at <paramref name="place"/>; false when the pool has none free or
    /// the last car sent from there has not cleared it yet.</summary>
    public bool Dispatch(Transform place)
    {
        if (ObjectPooler.Instance?.pooledObjects is { } cars)
        {
            foreach (var other in cars)
            {
                if (SceneObject.IsAlive(other) && other.activeInHierarchy
                    && System.Numerics.Vector3.DistanceSquared(other.transform.position, place.position) < clearance * clearance)
                {
                    laneBusy++;
                    return false;
                }
            }
        }
        if (ObjectPooler.Instance?.GetPooledObject() is not { } free || free.GetComponent<TrafficCar>() is not { } car)
        {
            poolEmpty++;
            return false;
        }
        car.Launch(place.position, place.rotation);
        latest = car;
        dispatched++;
        return true;
    }
}
