/*
 * Checks a charge that waits for its delay in game time, sends a destruction request to each voxel
 * object in range, plays sounds, spawns an effect and removes itself. VoxelScene supplies the host
 * and the targets and counts the sounds, while Requests records what a target receives. Each test
 * sets the charge up completely before the first frame, because that frame arms it.
 */
using System.Numerics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Demo;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;
using Xunit;
using static Shatterbox.Game.Tests.VoxelScene;

namespace Shatterbox.Game.Tests.Demo;

public sealed class ExplosiveTests
{
    private static Explosive Charge(Vector3 position, float delay = 0f)
    {
        var go = new GameObject("Bomb");
        go.transform.position = position;
        var charge = go.AddComponent<Explosive>();
        charge.explosionDelay = delay;
        return charge;
    }

    [Fact]
    public void ItGoesOffOnTheFirstFrameWhoseGameTimeExceedsStartPlusTheDelay()
    {
        using var scene = new VoxelScene();
        var target = scene.Target(Row(4), Dyn(DynSettings.DestructionMode.Remove));
        var heard = Requests(target);
        var charge = Charge(new Vector3(1f, 0f, 0f), delay: 3f);
        charge.explosionRadius = 5f;
        charge.explosionForce = 1f;

        // This frame arms the charge. Steps of 0.25 s add up without rounding error, so the time
        // can be compared exactly below.
        scene.Host.Step(0.25f);
        float armedAt = GameTime.time;
        // Runs 12 frames, up to exactly 3 s after arming. At that moment the charge must still
        // wait, since the time has to exceed the delay and not just reach it.
        while (GameTime.time + 0.25f <= armedAt + 3f)
        {
            scene.Host.Step(0.25f);
            Assert.Empty(heard);
        }
        Assert.False(charge.gameObject.isDestroyed);
        Assert.Equal(armedAt + 3f, GameTime.time);

        scene.Host.Step(0.25f);
        Assert.Single(heard);
        Assert.True(charge.gameObject.isDestroyed);
        // Another second passes to show that the charge does not go off again.
        scene.Host.StepFrames(4, 0.25f);
        Assert.Single(heard);
    }

    /// <summary>
    /// The second value is the shape that arrives: a configured Line is sent as Cube, while Sphere
    /// and Cube go out unchanged.
    /// </summary>
    [Theory]
    [InlineData(DestructionData.DestructionType.Sphere, DestructionData.DestructionType.Sphere)]
    [InlineData(DestructionData.DestructionType.Line, DestructionData.DestructionType.Cube)]
    [InlineData(DestructionData.DestructionType.Cube, DestructionData.DestructionType.Cube)]
    public void EveryVoxelObjectInRangeGetsOneRequestCentredOnTheCharge(DestructionData.DestructionType configured,
        DestructionData.DestructionType sent)
    {
        using var scene = new VoxelScene();
        var near = scene.Target(Row(6), Dyn(DynSettings.DestructionMode.Remove));
        // Small voxels far from the charge: the same range in cells, and a shape that misses the grid.
        var far = scene.Target(Row(6), Dyn(DynSettings.DestructionMode.Remove), new Vector3(0f, 8f, 0f), voxelSize: 0.5f);
        // Has a collider but no voxels, so it adds a sound and receives no request.
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, -3f, 0f);
        wall.AddComponent<BoxCollider>();
        // Stands about 40 units from the charge, well outside the radius of 10.
        var outside = scene.Target(Row(6), Dyn(DynSettings.DestructionMode.Remove), new Vector3(40f, 0f, 0f));
        var heardNear = Requests(near);
        var heardFar = Requests(far);
        var heardOutside = Requests(outside);
        var fxTemplate = new GameObject("Blast");
        fxTemplate.SetActive(false);

        var centre = new Vector3(-1f, 0f, 0f);
        var charge = Charge(centre);
        charge.explosionRadius = 10f;
        charge.explosionForce = 2f;
        charge.destructionType = configured;
        charge.fxExplosion = fxTemplate;
        // Turned so that the effect's identity rotation can be told apart from a copy of the
        // charge's own.
        charge.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        // With no delay the first frame arms the charge, and the second, being later than the
        // start, sets it off.
        scene.Host.StepFrames(2);

        foreach (var heard in new[] { heardNear, heardFar })
        {
            var request = Assert.Single(heard);
            Assert.Equal(sent, request.destructionType);
            Assert.Equal(centre, request.start);
            // The range is the explosionForce of 2; the explosionRadius of 10 only decides which
            // objects are reached.
            Assert.Equal(2f, request.range);
        }
        Assert.Empty(heardOutside);
        // Receiving a request does not mean losing voxels: the near row is damaged, while the far
        // one keeps all six.
        Assert.True(near.ActiveVoxelCount < 6);
        Assert.Equal(6, far.ActiveVoxelCount);
        // One sound per collider in range: the two objects and the wall.
        Assert.Equal(3, scene.SoundsPlayed);
        Assert.True(charge.gameObject.isDestroyed);
        // Looks for the spawned copy by name prefix and leaves out the template; Single also fails
        // if more than one was spawned.
        var fx = SceneObject.FindObjectsOfType<Transform>().Select(t => t.gameObject)
            .Single(go => go.name.StartsWith("Blast", StringComparison.Ordinal) && go != fxTemplate);
        Assert.True(fx.activeSelf);
        Assert.Equal(centre, fx.transform.position);
        Assert.Equal(Quaternion.Identity, fx.transform.rotation);
    }

    [Fact]
    public void WithNothingInRangeNoSoundPlaysButTheChargeStillGoes()
    {
        using var scene = new VoxelScene();
        // The scene holds no targets, so removing the charge cannot depend on having hit
        // something.
        var charge = Charge(new Vector3(100f, 0f, 0f));
        scene.Host.StepFrames(2);

        Assert.Equal(0, scene.SoundsPlayed);
        Assert.True(charge.gameObject.isDestroyed);
    }
}
