using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Spawning;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Providers;

namespace Shatterbox.Scenes;

/// <summary>Puts the traffic's targets back up: every <see cref="interval"/> seconds of game time, a
/// watched building that has lost more than <see cref="ruinedBelow"/> of its voxels (or all of them)
/// is loaded again from its model once no vehicle is within <see cref="clearance"/> and none of its
/// jobs is running, so the traffic always has something to ram.</summary>
internal sealed class RuinRebuilder : Component
{
    public List<DynamicVoxelObj> watched = [];

    public float interval = 3f;

    /// <summary>Fraction of the voxels at load below which a building counts as a ruin.</summary>
    public float ruinedBelow = 0.45f;

    public float clearance = 14f;

    /// <summary>Buildings rebuilt so far.</summary>
    [NonCopied] public int rebuilt;

    [NonCopied] private float nextCheck;

    protected override void Update()
    {
        if (GameTime.time < nextCheck) return;
        nextCheck = GameTime.time + interval;
        foreach (var building in watched)
        {
            if (!SceneObject.IsAlive(building) || !Ruined(building) || !VoxelWork.IsIdle(building) || VehicleNear(building.transform.position)) continue;
            building.gameObject.SetActive(true);
            building.GetComponent<VoxDataProvider>()?.ResetVoxelObject();
            rebuilt++;
        }
    }

    private bool Ruined(DynamicVoxelObj building) =>
        !building.gameObject.activeSelf || building.voxelData is null
        || building.startVoxelCount > 0 && building.currentVoxelCount < building.startVoxelCount * ruinedBelow;

    private bool VehicleNear(Vector3 position)
    {
        if (ObjectPooler.Instance?.pooledObjects is not { } cars) return false;
        foreach (var car in cars)
        {
            if (SceneObject.IsAlive(car) && car.activeInHierarchy && Vector3.DistanceSquared(car.transform.position, position) < clearance * clearance)
                return true;
        }
        return false;
    }
}
