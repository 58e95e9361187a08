using Shatterbox.Engine.Scene;

namespace Shatterbox.Voxels.Isolation;

/// <summary>Isolation settings shared by many voxel objects: what happens to parts that lose contact
/// with their object's origin face.</summary>
public sealed class IsoSettings
{
    public enum IsolationMode
    {
        /// <summary>No isolation at all.</summary>
        None = 0,
        /// <summary>Loose parts are cleared and vanish.</summary>
        Remove = 1,
        /// <summary>Loose parts are cleared and spawned as objects of their own.</summary>
        Fragment = 2,
    }

    /// <summary>The grid face whose touching components stay anchored. Values outside the enumeration
    /// act like <see cref="ZNeg"/>.</summary>
    public enum IsolationOrigin
    {
        /// <summary>x = X − 1.</summary>
        XPos = 0,
        /// <summary>x = 0.</summary>
        XNeg = 1,
        /// <summary>y = Y − 1.</summary>
        YPos = 2,
        /// <summary>y = 0.</summary>
        YNeg = 3,
        /// <summary>z = Z − 1.</summary>
        ZPos = 4,
        /// <summary>z = 0.</summary>
        ZNeg = 5,
        /// <summary>No face: the component of the first filled cell in flat order stays.</summary>
        None = 6,
    }

    public IsolationMode isolationMode = IsolationMode.Fragment;

    /// <summary>Request one labelling when the object starts.</summary>
    public bool runIsolationOnStart = true;

    /// <summary>Template of a loose part; carries a voxel object.</summary>
    public GameObject? isolationFragmentPrefab;

    /// <summary>A loose part is spawned only with more filled voxels than this; 0 spawns all.</summary>
    public int minVoxelCount;
}
