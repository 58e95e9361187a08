using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Voxels.Modifications;

/// <summary>Leaves a particle effect where its voxel object is destroyed as a whole, optionally tinted
/// with one of the object's colours. The effect is a plain copy of <see cref="particleEffect"/> (not
/// pooled), removed <see cref="destroyTime"/> seconds of game time later.</summary>
public sealed class Mod_DestroyParticleEffect : VoxModification
{
    /// <summary>The effect template; nothing is spawned without one.</summary>
    public GameObject? particleEffect;

    /// <summary>Seconds of game time the copy lives.</summary>
    public float destroyTime = 2f;

    /// <summary>Set the start colour of the copy's particle system to a colour of the voxel object.</summary>
    public bool setParticleColor;

    protected override void Start()
    {
        if (targetObj is not null) targetObj.onVoxelDestroy += OnVoxelDestroy;
    }

    /// <summary>Spawns the effect at this object's world pose. Raised by the voxel object before it
    /// clears its grid, so the grid's palette is still there to pick from.</summary>
    public void OnVoxelDestroy()
    {
        if (particleEffect is null) return;
        var copy = SceneObject.Instantiate(particleEffect, transform.position, transform.rotation);
        // Effect templates may be kept inactive; the copy is the live effect.
        copy.SetActive(true);
        SceneObject.Destroy(copy, destroyTime);
        if (setParticleColor && targetObj is not null && copy.GetComponent<ParticleSystem>() is { } particles)
        {
            particles.startColor = targetObj.GetColorFromVoxelData();
        }
    }
}
