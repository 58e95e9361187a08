using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Randomness;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Loading;

namespace Shatterbox.Voxels.Objects;

public partial class VoxelObjBase
{
    /// <summary>Edge length of one voxel in the object's units: <see cref="objectScale"/> itself, or
    /// with <see cref="ScaleType.Units"/> the scale divided by the grid's diagonal (so the diagonal
    /// spans <see cref="objectScale"/>).</summary>
    /// <exception cref="InvalidOperationException"><see cref="scaleType"/> is not a known value, or
    /// <see cref="ScaleType.Units"/> is asked for without a grid.</exception>
    public float GetSingleVoxelSize()
    {
        switch (scaleType)
        {
            case ScaleType.Voxel:
                return objectScale;
            case ScaleType.Units:
                var length = (voxelData ?? throw new InvalidOperationException(
                    $"The voxel object '{name}' has no voxel data to measure its Units scale against.")).length;
                float x = length.x, y = length.y, z = length.z;
                return objectScale / MathF.Sqrt(x * x + y * y + z * z);
            default:
                throw new InvalidOperationException($"Unknown scale type {(int)scaleType}.");
        }
    }

    /// <summary>A palette entry of the grid, chosen uniformly at random.</summary>
    public Color GetColorFromVoxelData()
    {
        var palette = RequireGrid().palette;
        if (palette.Length == 0) throw new InvalidOperationException($"The voxel data of '{name}' has an empty palette.");
        return palette[EngineRandom.Range(0, palette.Length)];
    }

    /// <summary>Builds a render child "Voxel Mesh" with the manager's standard material (two-sided
    /// shadows) and collider, and takes the manager's standard mesh settings.</summary>
    public virtual void QuickSetup(VoxelManager? manager)
    {
        if (manager is null)
        {
            Log.Warning("Add a Voxel Manager to the scene, if you want to use quick setup", this);
            return;
        }
        if (targetFilter is not null)
        {
            Log.Info("Can not create a new target Filter, already exists!", this);
            return;
        }
        var child = new GameObject("Voxel Mesh");
        child.transform.SetParent(transform, worldPositionStays: false);
        child.transform.localPosition = Vector3.Zero;
        targetFilter = child.AddComponent<MeshFilter>();
        if (manager.standardCollider != VoxelManager.ColliderType.None)
        {
            var meshCollider = child.AddComponent<MeshCollider>();
            meshCollider.cookingOptions = MeshColliderCookingOptions.None;
            meshCollider.convex = manager.standardCollider == VoxelManager.ColliderType.Convex;
            targetCollider = meshCollider;
        }
        else
        {
            targetCollider = null;
        }
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.material = manager.standardMaterial;
        renderer.shadowCastingMode = ShadowCastingMode.TwoSided;
        meshSettings = manager.standardMeshSettings;
    }

    /// <summary>A new active object from <paramref name="template"/>: taken from the voxel manager's
    /// fragment pool when there is a manager, else a plain copy (the lookup logs the missing manager).</summary>
    public static GameObject InstantiateVox(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (VoxelManager.Instance is { } manager) return manager.InstantiatePooled(template);
        return VoxelManager.PlainCopy(template, null);
    }

    /// <summary>As <see cref="InstantiateVox(GameObject)"/>, placed at a world position and rotation.</summary>
    public static GameObject InstantiateVox(GameObject template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (VoxelManager.Instance is { } manager) return manager.InstantiatePooled(template, position, rotation);
        return VoxelManager.PlainCopy(template, (position, rotation));
    }

    /// <summary>Cell position of a flat index, as floats.</summary>
    public Vector3 To3D(int index, int xMax, int yMax) => VoxelIndex.To3D(index, xMax, yMax);

    /// <summary>Cell position of a flat index in the current grid.</summary>
    public Vector3 To3D(int index)
    {
        var length = RequireGrid().length;
        return VoxelIndex.To3D(index, length.x, length.y);
    }

    /// <summary>Flat index of a position, computed in floats and truncated toward zero.</summary>
    public int To1D(Vector3 position, int xMax, int yMax) => VoxelIndex.To1D(position, xMax, yMax);
}
