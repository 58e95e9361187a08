using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Game.Interface;

/// <summary>Counts the voxel objects in the scene and their solid voxels twice a second and shows
/// the figures after the frame rate of the <see cref="FpsCounter"/> on the same object.</summary>
public sealed class VoxelStatsDisplay : Component
{
    private const float interval = 0.5f;

    private readonly List<VoxelObjBase> found = [];
    private float untilNext;
    private FpsCounter? counter;

    public int objectCount { get; private set; }

    public long voxelCount { get; private set; }

    protected override void Start() => counter = GetComponent<FpsCounter>();

    protected override void Update()
    {
        untilNext -= GameTime.unscaledDeltaTime;
        if (untilNext > 0) return;
        untilNext = interval;
        found.Clear();
        found.AddRange(SceneObject.FindObjectsOfType<VoxelObjBase>());
        objectCount = 0;
        voxelCount = 0;
        foreach (var voxelObject in found)
        {
            if (voxelObject.CurrentVoxelData is not { } grid) continue;
            objectCount++;
            voxelCount += voxelObject.currentVoxelCount > 0 ? voxelObject.currentVoxelCount : grid.GetActiveVoxelCount();
        }
        if (counter != null) counter.suffix = $"objects {objectCount}  voxels {voxelCount:N0}";
    }
}
