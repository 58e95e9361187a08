using Shatterbox.Engine.Physics;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Game.Weapons;

/// <summary>The rule by which a projectile's contact becomes one destruction request: a dynamic voxel
/// object on the contacted body or its nearest ancestor, struck at least as fast as the projectile's
/// threshold, gets a request at the first contact point reaching <c>range</c> into the surface.</summary>
public static class VoxelHit
{
    /// <summary>The request for <paramref name="collision"/>, or false when there is no voxel hit: no
    /// dynamic voxel object, too slow, or a contact without points. The request is not handed over.</summary>
    /// <param name="destructionRadius">Cells, or world units when <paramref name="useObjScale"/> is set.</param>
    /// <param name="useRelativeVelocity">Scale the radius by a tenth of the contact speed.</param>
    public static bool TryBuild(Collision collision, float minCollisionRelative, float destructionRadius, bool useRelativeVelocity,
        bool useObjScale, DestructionData.DestructionType destructionType, out DynamicVoxelObj target, out DestructionData request)
    {
        target = null!;
        request = null!;
        if (collision.gameObject.GetComponentInParent<DynamicVoxelObj>() is not { } hit) return false;
        float speed = collision.relativeVelocity.Length();
        if (speed < minCollisionRelative || collision.contactCount == 0) return false;

        float range = useRelativeVelocity ? speed * 0.1f * destructionRadius : destructionRadius;
        if (useObjScale) range /= hit.GetSingleVoxelSize();

        var contact = collision.GetContact(0);
        target = hit;
        request = new DestructionData(destructionType, contact.point, contact.point - range * contact.normal, range);
        return true;
    }
}
