using System.Collections;
using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Destruction.Fragmenters;
using Shatterbox.Voxels.Isolation;

namespace Shatterbox.Voxels.Objects;

// The two routines of a request: the destruction itself and, once the fragmenter has finished, the
// paced spawning of its fragments.
public partial class DynamicVoxelObj
{
    /// <summary>Converts <paramref name="data"/> to voxel space in place, waits for the shape search,
    /// starts the fragmenter on the still intact grid, then clears the cells, starts the mesh rebuild in
    /// the same frame and requests a connectivity check. Its first part runs inside <see cref="AddDestruction"/>.</summary>
    private IEnumerator DestructionRoutine(DestructionData data, object? fragmenterSettings)
    {
        var frame = targetFilter!.transform;
        float voxelSize = GetSingleVoxelSize();
        data.start = frame.InverseTransformPoint(data.start) / voxelSize;
        if (data.destructionType == DestructionData.DestructionType.Line)
            data.end = frame.InverseTransformPoint(data.end) / voxelSize;

        var search = destructor!;
        search.Prepare(data);
        while (!search.isFinished()) yield return null;

        var removed = search.GetData();
        int n = removed.Length;
        var grid = RequireGrid();
        var settings = dynamicSettings!;
        var mode = settings.destructionMode;

        // The whole-object rule: a shape about as large as what is left takes the object with it.
        bool condemned = mode switch
        {
            DynSettings.DestructionMode.Remove => !grid.ActiveCountLarger(n),
            DynSettings.DestructionMode.SphereBasedFragments =>
                SphereSettings(fragmenterSettings) is { } sphere && !grid.ActiveCountLarger(sphere.minSphereRadius) && n > sphere.minSphereRadius,
            _ => false,
        };
        if (condemned)
        {
            // The isolation locks stay set: no labelling starts before the object goes.
            objectDestructionRequested = true;
            destructionActive = false;
            destructionRoutine = null;
            yield break;
        }

        if (mode != DynSettings.DestructionMode.Remove && fragmenter is not null)
        {
            object? picked = mode switch
            {
                DynSettings.DestructionMode.SphereBasedFragments => SphereSettings(fragmenterSettings),
                DynSettings.DestructionMode.VoxelFragment => fragmenterSettings as VoxelFragmenterData ?? settings.defaultVoxelSettings,
                _ => fragmenterSettings,
            };
            // Before the clearing: the fragmenter copies the voxels it will turn into debris.
            fragmenter.StartFragmenting(grid, removed, picked);
            fragmenterActive = true;
        }

        var cells = grid.voxels.AsSpan();
        foreach (int index in removed.AsSpan()) cells[index] = Voxel.emptyVoxel;
        NoteCellsCleared(removed.AsSpan());
        onVoxelsRemoved?.Invoke(removed);

        destructionActive = false;
        lockIsolatorRun = false;
        lockIsolatorRebuild = false;
        destructionRoutine = null;
        if (n > 0)
        {
            if ((isoSettings?.isolationMode ?? IsoSettings.IsolationMode.None) != IsoSettings.IsolationMode.None) isolatorRequested = true;
            RebuildMeshNow();
        }
    }

    private SphereFragmenterData? SphereSettings(object? fragmenterSettings) =>
        fragmenterSettings as SphereFragmenterData ?? dynamicSettings!.defaultSphereSettings;

    /// <summary>Collects the fragmenter's result, waits a frame, then spawns fragment 0 up to
    /// <see cref="DynSettings.maxFragmentsPerFrame"/> in the first frame and that many in each later one.</summary>
    private IEnumerator SpawnFragments()
    {
        var grid = RequireGrid();
        var source = fragmenter!;
        var grids = source.CreateFragments(grid, out var positions);
        bool voxelFragments = source.UseVoxelFragments();
        // Taken now: the object may be emptied and cleared while its last debris is still spawning.
        float voxelSize = GetSingleVoxelSize();
        var settings = dynamicSettings!;
        int pace = settings.maxFragmentsPerFrame == int.MinValue ? int.MaxValue : Math.Abs(settings.maxFragmentsPerFrame);
        pendingFragments = grids;
        nextPendingFragment = 0;
        yield return null;

        if (grids is not null && positions is not null)
        {
            if (settings.fragmentPrefab is not { } template)
            {
                Log.Error("No fragment template assigned!", this);
                ReleasePendingFragments();
            }
            else
            {
                for (int i = 0; i < grids.Length; i++)
                {
                    var spawned = SpawnFragment(template, positions[i], voxelSize);
                    nextPendingFragment = i + 1;
                    HandOverGrid(spawned, grids[i], voxelSize, clearPivot: false);
                    onFragmentSpawned?.Invoke(spawned);
                    if (pace > 0 && i > 0 && i % pace == 0) yield return null;
                }
                pendingFragments = null;
            }
        }
        else if (positions is not null && voxelFragments)
        {
            if (settings.voxelPrefab is not { } template)
            {
                Log.Error("No voxel fragment template assigned!", this);
            }
            else
            {
                var scale = new Vector3(voxelSize);
                for (int i = 0; i < positions.Length; i++)
                {
                    var spawned = SpawnFragment(template, positions[i], voxelSize);
                    spawned.transform.localScale = scale;
                    onFragmentSpawned?.Invoke(spawned);
                    if (pace > 0 && i > 0 && i % pace == 0) yield return null;
                }
            }
        }
        else
        {
            // Grids without positions cannot be placed.
            ReleasePendingFragments();
        }

        fragmentProcessingActive = false;
        spawnRoutine = null;
    }
}
