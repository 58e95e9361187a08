/*
 * Checks how a collision becomes a destruction request on a dynamic voxel object: its range, its
 * line and its sound. Two tests pass hand-made collisions to OnContact to fix speed and contact
 * points, and the last lets a flying ball strike through physics. Each test owns its scene and
 * disposes it through a using declaration.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Tools;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;
using Xunit;
using static Shatterbox.Game.Tests.VoxelScene;

namespace Shatterbox.Game.Tests.Tools;

public sealed class VoxColliderTests
{
    /// <summary>
    /// With relative velocity, radius 10 at speed 5 gives 10 × 5 / 10 = 5, and radius 5 at speed
    /// 1.5 gives 0.75. A null range means no sound and no request, while a range below 1 means a
    /// sound but no request.
    /// </summary>
    [Theory]
    // useRelativeVelocity scales the radius by a tenth of the speed.
    [InlineData(true, false, 10f, 5f, 1f, 5f)]
    [InlineData(true, false, 10f, 1.5f, 1f, 1.5f)]
    // Below minCollisionRelative nothing happens at all.
    [InlineData(true, false, 10f, 0.9f, 1f, null)]
    [InlineData(false, false, 10f, 0.9f, 1f, null)]
    // useObjScale reads the radius in world units: 10 units of 0.5-unit voxels are 20 cells.
    [InlineData(false, true, 10f, 3f, 0.5f, 20f)]
    // A range below one cell is refused by the object, after the sound.
    [InlineData(true, false, 5f, 1.5f, 1f, 0.75f)]
    public void AContactRequestsARangeFromRadiusSpeedAndVoxelSize(bool useRelativeVelocity, bool useObjScale, float radius, float speed,
        float voxelSize, float? range)
    {
        using var scene = new VoxelScene();
        var target = scene.Target(Row(4), Dyn(DynSettings.DestructionMode.Remove), voxelSize: voxelSize);
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0f, 3f, 0f);
        var voxCollider = ball.AddComponent<VoxCollider>();
        voxCollider.useRelativeVelocity = useRelativeVelocity;
        voxCollider.useObjScale = useObjScale;
        voxCollider.destructionRadius = radius;
        voxCollider.destructionType = DestructionData.DestructionType.Line;
        var ballCollider = ball.AddComponent<SphereCollider>();
        scene.Host.Step();
        var requests = Requests(target);

        var point = new Vector3(1f, 0.5f, 0f);
        var contact = new ContactPoint(point, Vector3.UnitY, 0f, ballCollider, target.targetCollider);
        // A second contact with another point and normal; the checks below pass only if the first
        // one is used.
        var other = new ContactPoint(Vector3.Zero, Vector3.UnitX, 0f, ballCollider, target.targetCollider);
        voxCollider.OnContact(new Collision(target.targetCollider!, null, new Vector3(0f, -speed, 0f), [contact, other]));

        Assert.Equal(range is null ? 0 : 1, scene.SoundsPlayed);
        if (range is null) Assert.False(target.destructionActive);
        // Covers both null and a range below one cell; past this point expected holds a usable
        // range.
        if (range is not { } expected || expected < 1f)
        {
            Assert.Empty(requests);
            return;
        }
        var request = Assert.Single(requests);
        Assert.Equal(DestructionData.DestructionType.Line, request.destructionType);
        Assert.Equal(expected, request.range, 5);
        Assert.Equal(point, request.start);
        // The line runs from the contact point against its normal, into the object: for a range of
        // 5 it goes from (1, 0.5, 0) to (1, -4.5, 0).
        Assert.True(Vector3.Distance(point - expected * Vector3.UnitY, request.end) < 1e-5f);
        // The sound is played at the ball's position, not at the contact point.
        Assert.Equal(ball.transform.position, scene.Sound.transform.position);
    }

    [Fact]
    public void ContactsWithAnythingButADynamicVoxelObjectAreIgnored()
    {
        using var scene = new VoxelScene();
        var ball = new GameObject("Ball");
        var voxCollider = ball.AddComponent<VoxCollider>();
        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        scene.Host.Step();

        // The speed of 30 is far above those that make a sound in the test above, so only the kind
        // of object struck can explain the silence.
        voxCollider.OnContact(new Collision(wall, null, new Vector3(0f, -30f, 0f), [new ContactPoint(Vector3.Zero, Vector3.UnitY, 0f, null, wall)]));

        Assert.Equal(0, scene.SoundsPlayed);
    }

    [Fact]
    public void AThrownBallCutsIntoTheObjectItStrikes()
    {
        using var scene = new VoxelScene();
        var cells = from z in Enumerable.Range(0, 6) from y in Enumerable.Range(0, 6) from x in Enumerable.Range(0, 6) select (x, y, z);
        var target = scene.Target(Grid(new Int3(6, 6, 6), cells), Dyn(DynSettings.DestructionMode.Remove));
        var ball = new GameObject("Ball");
        // Cell centres run from 0 to 5, so 2.5 aims the ball at the middle of the face. It has 3
        // units to fly before it touches, 0.15 s at speed 20.
        ball.transform.position = new Vector3(2.5f, 2.5f, -4f);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.velocity = new Vector3(0f, 0f, 20f);
        var voxCollider = ball.AddComponent<VoxCollider>();
        voxCollider.destructionRadius = 2f;

        scene.Host.StepFrames(20);

        Assert.True(scene.SoundsPlayed >= 1);
        // Some of the 216 cells must be gone, but not all of them.
        Assert.InRange(target.ActiveVoxelCount, 1, 6 * 6 * 6 - 1);
        // This cell is in the struck layer next to the point of impact, well within the radius of
        // 2, so the hole must be where the ball hit.
        Assert.Equal(0, target.voxelData!.voxels[VoxelData.To1D(2, 2, 0, target.voxelData.length)].active);
    }
}
