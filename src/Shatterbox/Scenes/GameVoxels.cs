using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Loading;

namespace Shatterbox.Scenes;

/// <summary>The game's voxel manager. The first manager to wake survives every scene load (its model
/// cache and fragment pools with it) and later ones remove themselves, so in a normal run the menu's
/// manager is the one every level uses: it carries the levels' destruction set-up (the demo scenes'
/// fragments and loose parts, on the debris layer), and its templates live under it so they survive
/// with it. Main thread only.</summary>
internal static class GameVoxels
{
    /// <summary>The surviving manager when one is alive; otherwise a new one reading from
    /// <paramref name="archive"/>, which then survives.</summary>
    public static VoxelManager Manager(StreamingAssetsArchive archive)
    {
        ArgumentNullException.ThrowIfNull(archive);
        if (SceneObject.FindObjectOfType<VoxelManager>() is { isDestroyed: false } live) return live;

        var templates = DemoParts.Templates();
        var material = new Material("Voxels");
        var settings = DemoParts.DestructionSettings(templates, material);
        PlayerRig.KeepDebrisOffPlayer(settings);
        var manager = DemoParts.Manager(archive, material, settings, templates);
        // Under the surviving manager the inactive templates outlive the menu; the pools copy them later.
        templates.SetParent(manager.transform, worldPositionStays: false);
        return manager;
    }
}
