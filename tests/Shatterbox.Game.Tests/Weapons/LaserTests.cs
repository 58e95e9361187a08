/*
 * Checks where a laser's line starts and ends after two frames, once with a wall ahead and once
 * with open space. The line has to start at the muzzle in both cases.
 */
using System.Numerics;
using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Weapons;
using Xunit;

namespace Shatterbox.Game.Tests.Weapons;

public sealed class LaserTests
{
    [Theory]
    [InlineData(false, 5000f)]
    [InlineData(true, 9.5f)]
    public void TheBeamEndsOnTheFirstSurfaceAheadOrFarOut(bool wall, float length)
    {
        using var scene = new VoxelScene();
        if (wall)
        {
            var box = new GameObject("Wall");
            // The near face lies half a unit before the box's centre, hence the expected 9.5.
            box.transform.position = new Vector3(0f, 0f, 10f);
            box.AddComponent<BoxCollider>();
        }
        var go = new GameObject("Laser");
        var line = go.AddComponent<LineRenderer>();
        line.positionCount = 2;
        var muzzle = new GameObject("Muzzle");
        // Raised by 0.2 while the expected end stays at y = 0, so the end is measured from the
        // laser's own object and not from the muzzle.
        muzzle.transform.position = new Vector3(0f, 0.2f, 0f);
        var laser = go.AddComponent<Laser>();
        laser.point = muzzle.transform;
        scene.Host.StepFrames(2);

        Assert.Equal(muzzle.transform.position, line.GetPosition(0));
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, length), line.GetPosition(1)) < 1e-3f, $"got {line.GetPosition(1)}");
    }
}
