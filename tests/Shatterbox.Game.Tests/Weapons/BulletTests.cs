/*
 * Tests projectiles by handing them contacts built in code instead of flying them into a target.
 * Contact makes a collision at a fixed point with a chosen speed, and MakeBullet returns a
 * configured bullet that the host has stepped once. The tests then compare the cut requests heard
 * from the voxel object, the score and the sounds with what that contact should cause. Requests
 * has to be called before the contact, since it records only what is raised after it subscribes.
 */
using System.Numerics;
using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Weapons;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Objects;
using Xunit;
using static Shatterbox.Game.Tests.VoxelScene;

namespace Shatterbox.Game.Tests.Weapons;

public sealed class BulletTests
{
    /// <summary>
    /// With voxels of size 1 this is the middle of the top face of the row's second cell.
    /// </summary>
    private static readonly Vector3 HitPoint = new(1f, 0.5f, 0f);

    /// <summary>
    /// The velocity runs straight against the upward contact normal, so speed is both its length
    /// and its part along the normal.
    /// </summary>
    private static Collision Contact(DynamicVoxelObj target, Collider projectile, float speed) =>
        new(target.targetCollider!, null, new Vector3(0f, -speed, 0f),
            [new ContactPoint(HitPoint, Vector3.UnitY, 0f, projectile, target.targetCollider)]);

    /// <summary>
    /// setup runs before the host's step, so the bullet's settings are in place when the host first
    /// runs it.
    /// </summary>
    private static (Bullet bullet, Collider collider) MakeBullet(VoxelScene scene, Action<Bullet>? setup = null)
    {
        var go = new GameObject("Bullet");
        // Well above the target, which lies around y = 0, so the contact built by the test is the
        // one that is judged.
        go.transform.position = new Vector3(0f, 3f, 0f);
        var bullet = go.AddComponent<Bullet>();
        setup?.Invoke(bullet);
        var collider = go.AddComponent<SphereCollider>();
        scene.Host.Step();
        return (bullet, collider);
    }

    /// <summary>
    /// The last value is the expected range: null means no cut, score or sound, and a value under 1
    /// means a score and a sound but no request. The scaled cases follow radius × speed / 10, so 2
    /// × 40 / 10 = 8, and dividing by a voxel size of 0.1 gives 80.
    /// </summary>
    [Theory]
    // Defaults: a sphere of 10 cells from the contact point, 10 units into the surface.
    [InlineData(false, false, 10f, 5f, 1f, 10f)]
    // The worked example: radius 2 at speed 40 is 8 cells; in world units with 0.1-unit voxels, 80 cells.
    [InlineData(true, false, 2f, 40f, 1f, 8f)]
    [InlineData(true, true, 2f, 40f, 0.1f, 80f)]
    // Below minCollisionRelative: no request, no point.
    [InlineData(false, false, 10f, 0.5f, 1f, null)]
    // A range under one cell is refused by the object, yet the hit scores and sounds.
    [InlineData(false, false, 0.5f, 5f, 1f, 0.5f)]
    public void AContactRequestsOneCutAndScoresOncePerHit(bool useRelativeVelocity, bool useObjScale, float radius, float speed,
        float voxelSize, float? range)
    {
        using var scene = new VoxelScene();
        var target = scene.Target(Row(4), Dyn(DynSettings.DestructionMode.Remove), voxelSize: voxelSize);
        var (bullet, collider) = MakeBullet(scene, b =>
        {
            b.useRelativeVelocity = useRelativeVelocity;
            b.useObjScale = useObjScale;
            b.destructionRadius = radius;
        });
        var requests = Requests(target);

        bullet.OnContact(Contact(target, collider, speed));

        Assert.Equal(range is null ? 0 : 1, scene.Score.score);
        Assert.Equal(range is null ? 0 : 1, scene.SoundsPlayed);
        // The pattern binds expected only when range has a value, so null and ranges under one
        // cell both end here.
        if (range is not { } expected || expected < 1f)
        {
            Assert.Empty(requests);
            return;
        }
        var request = Assert.Single(requests);
        Assert.Equal(DestructionData.DestructionType.Sphere, request.destructionType);
        Assert.Equal(expected, request.range, 4);
        Assert.Equal(HitPoint, request.start);
        // The cut runs from the contact against the normal, into the surface: with range 10 it
        // ends at y = 0.5 - 10 = -9.5.
        Assert.True(Vector3.Distance(HitPoint - expected * Vector3.UnitY, request.end) < 1e-3f);
    }

    [Fact]
    public void ASlowContactStillDamagesPushesShowsTheHitAndEndsTheProjectile()
    {
        using var scene = new VoxelScene();
        var target = scene.Target(Row(4), Dyn(DynSettings.DestructionMode.Remove));
        var health = target.gameObject.AddComponent<Health>();
        health.startHealth = 5f;
        var body = target.gameObject.AddComponent<Rigidbody>();
        body.isKinematic = false;
        body.useGravity = false;
        // An inactive template; Count includes inactive objects, so its clone is found whether or
        // not it gets switched on.
        var effect = new GameObject("Spark");
        effect.SetActive(false);
        var (bullet, collider) = MakeBullet(scene, b =>
        {
            b.damage = 2f;
            b.force = 3f;
            b.fx_Hit = effect;
        });
        // Faces the bullet along +z, the direction in which the push is looked for below.
        bullet.transform.rotation = Quaternion.Identity;
        scene.Host.Step();

        bullet.OnContact(Contact(target, collider, 0.5f));
        // This contact is fast enough to score, but the bullet is already spent. Only the first
        // one counts: health is 5 - 2 = 3, the score stays 0 and one effect appears.
        bullet.OnContact(Contact(target, collider, 5f));
        scene.Host.StepFrames(3);

        Assert.Equal(3f, health.currentHealth);
        Assert.Equal(0, scene.Score.score);
        Assert.True(body.velocity.Z > 0f, $"pushed along the flight, got {body.velocity}");
        Assert.False(SceneObject.IsAlive(bullet.gameObject));
        Assert.Equal(1, VoxelScene.Count("Spark(Clone)"));
    }

    [Fact]
    public void TwoHitsInOneStepScoreTwice()
    {
        using var scene = new VoxelScene();
        var target = scene.Target(Row(8), Dyn(DynSettings.DestructionMode.Remove));
        var requests = Requests(target);
        var (first, firstCollider) = MakeBullet(scene);
        var (second, secondCollider) = MakeBullet(scene);

        // No host step separates the two contacts, so a score or sound limited to one per step
        // would give 1 instead of 2.
        first.OnContact(Contact(target, firstCollider, 5f));
        second.OnContact(Contact(target, secondCollider, 5f));

        Assert.NotEmpty(requests);
        Assert.Equal(2, scene.Score.score);
        Assert.Equal(2, scene.SoundsPlayed);
    }

    /// <summary>
    /// A timer of 0 sets no limit, so 100 frames leave the bullet alive. For 1.5 s, 14 frames of
    /// 0.1 s add 1.4 and 16 add 1.6, one on each side of the limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 100, true)]
    [InlineData(1.5f, 14, true)]
    [InlineData(1.5f, 16, false)]
    public void ALifetimeEndsTheProjectileOnceItsCountedAgeExceedsIt(float timer, int frames, bool alive)
    {
        using var scene = new VoxelScene();
        var (bullet, _) = MakeBullet(scene, b => b.timer = timer);

        // The first frame (the start frame) already counted 0.1 s.
        scene.Host.StepFrames(frames, 0.1f);

        Assert.Equal(alive, SceneObject.IsAlive(bullet.gameObject));
    }

    [Fact]
    public void ASelfPropelledProjectileFliesOnPastAnythingButAVoxelHit()
    {
        using var scene = new VoxelScene();
        var target = scene.Target(Row(4), Dyn(DynSettings.DestructionMode.Remove));
        var go = new GameObject("Rocket");
        go.transform.position = new Vector3(0f, 20f, 0f);
        // A quarter turn about y takes forward from +z to +x, hence the expected launch velocity
        // of (50, 0, 0).
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var control = go.AddComponent<BulletControl>();
        var collider = go.AddComponent<SphereCollider>();
        scene.Host.Step();
        // The test adds no Rigidbody itself, so the lookup also relies on the projectile having
        // brought one.
        var body = go.GetComponent<Rigidbody>()!;
        Assert.False(body.useGravity);
        Assert.True(Vector3.Distance(new Vector3(50f, 0f, 0f), body.velocity) < 1e-3f, $"launched along its forward, got {body.velocity}");

        // Too slow to cut or score. Unlike a Bullet, which ends on such a contact, this projectile
        // must survive it, so the same one can make the fast hit below.
        control.OnContact(Contact(target, collider, 0.5f));
        scene.Host.Step();
        Assert.True(SceneObject.IsAlive(go));
        Assert.Equal(0, scene.Score.score);

        control.OnContact(Contact(target, collider, 5f));
        scene.Host.Step();
        Assert.False(SceneObject.IsAlive(go));
        Assert.Equal(1, scene.Score.score);
        Assert.Equal(1, scene.SoundsPlayed);
    }
}
