/*
 * Checks that a flying round sets off its explosive charge on its first contact or, failing that,
 * when its flight time runs out. Both tests open a VoxelScene, build the round through Round and
 * step the scene's host in frames of 0.01 s. They then follow the same order of events: the fuse
 * reads as lit, the charge is enabled, and the round's object is destroyed within three more
 * frames.
 */
using System.Numerics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Demo;
using Shatterbox.Game.Weapons;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;
using Xunit;
using static Shatterbox.Game.Tests.VoxelScene;

namespace Shatterbox.Game.Tests.Weapons;

public sealed class ImpactFuseTests
{
    private const float Frame = 1f / 100f;

    /// <summary>A round flying along +x without gravity, its charge switched off.</summary>
    private static (ImpactFuse fuse, Explosive charge) Round(Vector3 from, float speed, float maxFlightTime = 8f)
    {
        var round = new GameObject("Round");
        round.transform.position = from;
        round.AddComponent<SphereCollider>().radius = 0.1f;
        var body = round.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.velocity = new Vector3(speed, 0f, 0f);
        var charge = round.AddComponent<Explosive>();
        // Starting disabled gives the later check on charge.enabled its meaning: something must
        // have switched it on during the run.
        charge.enabled = false;
        charge.explosionRadius = 3f;
        charge.explosionForce = 2f;
        var fuse = round.AddComponent<ImpactFuse>();
        fuse.maxFlightTime = maxFlightTime;
        return (fuse, charge);
    }

    [Fact]
    public void TheFirstContactStopsTheRoundOnTheSurfaceAndItGoesOffThere()
    {
        using var scene = new VoxelScene();
        GameTime.fixedDeltaTime = Frame;
        var target = scene.Target(Row(6), Dyn(DynSettings.DestructionMode.Remove), new Vector3(4f, 0f, 0f));
        var heard = Requests(target);
        var (fuse, charge) = Round(new Vector3(0f, 0f, 0f), speed: 6f);

        // At 6 units a second, 200 frames cover 12 units, far past the slab, so the cap ends the
        // loop only if no contact lights the fuse.
        for (int i = 0; i < 200 && !fuse.IsLit; i++) scene.Host.Step(Frame);
        Assert.True(fuse.IsLit);
        Assert.True(charge.enabled);
        Assert.True(fuse.GetComponent<Rigidbody>()!.isKinematic);
        // Rounding to one decimal accepts about 3.45 to 3.55, so a round stopped with its centre
        // one radius short, at 3.4, would fail.
        var litAt = fuse.transform.position;
        // The slab's near face: cells are centred on whole coordinates.
        Assert.Equal(3.5f, litAt.X, 1);
        scene.Host.StepFrames(3, Frame);

        Assert.True(fuse.gameObject.isDestroyed);
        var request = Assert.Single(heard);
        Assert.True(Vector3.Distance(litAt, request.start) < 1e-4f, $"went off at {request.start}, lit at {litAt}");
    }

    [Fact]
    public void ARoundThatStrikesNothingGoesOffInTheAirAfterItsFlightTime()
    {
        using var scene = new VoxelScene();
        var (fuse, charge) = Round(new Vector3(0f, 50f, 0f), speed: 2f, maxFlightTime: 0.5f);
        // 45 frames are 0.45 s, just short of the 0.5 s limit; ten more reach 0.55 s.
        scene.Host.StepFrames(45, Frame);
        Assert.False(fuse.IsLit);
        scene.Host.StepFrames(10, Frame);
        Assert.True(fuse.IsLit);
        Assert.True(charge.enabled);
        scene.Host.StepFrames(3, Frame);
        Assert.True(fuse.gameObject.isDestroyed);
    }
}
