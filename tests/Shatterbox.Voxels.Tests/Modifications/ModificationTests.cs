/*
 * Exercises the components that modify a voxel object: mass from voxel count, special treatment of
 * small fragments, and a particle effect left behind on destruction. Each test opens an
 * ObjectScene, adds one Mod component, assigns voxel data and steps the host so that the object is
 * built before it is hit. Components and their settings are put in place before the data arrives.
 * Flags such as objectDestructionRequested are only requests, and the object is gone after a later
 * step.
 */
using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Randomness;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Isolation;
using Shatterbox.Voxels.Modifications;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Tests.Objects;
using static Shatterbox.Voxels.Tests.Objects.DestructionScene;

namespace Shatterbox.Voxels.Tests.Modifications;

public sealed class ModificationTests : NativeTestBase
{
    /// <summary>A dynamic object in Remove mode at the origin, cells at their own coordinates, with a
    /// body that no physics world moves, so velocity changes can be read back exactly.</summary>
    private static DynamicVoxelObj Target(out Rigidbody body)
    {
        var obj = Object<DynamicVoxelObj>(Iso(IsoSettings.IsolationMode.None), Dyn(DynSettings.DestructionMode.Remove));
        obj.setPivot = false;
        body = obj.gameObject.AddComponent<Rigidbody>();
        return obj;
    }

    /// <summary>
    /// Fills the whole grid, so the number of cells equals the number of active voxels.
    /// </summary>
    private static VoxelData Row(int filled) => Grid(new Int3(filled, 1, 1), Enumerable.Range(0, filled).Select(x => (x, 0, 0)).ToArray());

    [Fact]
    public void TheMassFollowsNewVoxelDataButNotDestructions()
    {
        using var scene = new ObjectScene();
        var obj = Target(out var body);
        var mod = obj.gameObject.AddComponent<Mod_VoxelMass>();
        mod.voxelMass = 0.25f;
        obj.AssignVoxelData(Row(8), false);
        scene.Host.StepFrames(2);
        // 8 voxels of 0.25 each.
        Assert.Equal(2f, body.mass);

        // Radius 1 around cell 0 takes cells 0 and 1, leaving 6 of 8; the mass would fall to 1.5
        // if it followed the hit.
        Assert.True(obj.AddDestruction_Sphere(new Vector3(0f, 0f, 0f), 1f));
        scene.Host.StepFrames(2);
        Assert.Equal(6, obj.ActiveVoxelCount);
        Assert.Equal(2f, body.mass);

        obj.AssignVoxelData(Row(20), false);
        // 20 × 0.25, read without a step in between: the mass is set inside AssignVoxelData.
        Assert.Equal(5f, body.mass);

        // A body cannot weigh nothing: a useless setting is reported and the mass kept.
        mod.voxelMass = 0f;
        scene.Host.StepFrames(2);
        obj.AssignVoxelData(Row(4), false);
        Assert.Equal(5f, body.mass);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Mod_VoxelMass needs a positive voxelMass", StringComparison.Ordinal));
    }

    [Theory]
    // Exactly at the threshold an object is not small: the hit removes cells as usual.
    [InlineData(4, 1f, false, false)]
    [InlineData(3, 1f, true, false)]
    [InlineData(3, 0f, false, true)]
    public void ASmallFragmentVetoesEveryHitAndIsEitherDestroyedOrPushed(int filled, float percentage, bool destroyed, bool pushed)
    {
        using var scene = new ObjectScene();
        // Fixes the engine's random sequence, so that a run can be repeated.
        EngineRandom.Seed(7);
        var obj = Target(out var body);
        var mod = obj.gameObject.AddComponent<Mod_SmallFragment>();
        // Small means fewer than 4 voxels, so the row of 4 is the boundary case.
        mod.thresholdVoxelCount = 4;
        mod.destructionPercentage = percentage;
        mod.destructionForce = 3f;
        obj.AssignVoxelData(Row(filled), false);
        scene.Host.StepFrames(2);
        bool small = filled < 4;
        Assert.Equal(small, mod.IsSmallFragment);

        // From a start left of the object's origin, the push points along +x.
        var request = new DestructionData(DestructionData.DestructionType.Sphere, new Vector3(-2f, 0f, 0f), Vector3.Zero, 3f);
        // AddDestruction returns false when the component vetoes the hit, even if that hit gets
        // the object destroyed or pushed.
        Assert.Equal(!small, obj.AddDestruction(request));
        Assert.Equal(destroyed, obj.objectDestructionRequested);
        // The velocity changes by destructionForce itself, 3 along the unit direction from the
        // hit's start to the object, not scaled by the distance of 2.
        Assert.Equal(pushed ? new Vector3(3f, 0f, 0f) : Vector3.Zero, body.velocity);
        Assert.Equal(small ? filled : filled - 2, obj.ActiveVoxelCount); // radius 3 around x = -2 reaches cells 0 and 1

        scene.Host.StepFrames(2);
        Assert.Equal(destroyed, obj.gameObject.isDestroyed);
        // The decision was made once: it stays what it was whatever the object has lost since.
        Assert.Equal(small, mod.IsSmallFragment);
    }

    [Fact]
    public void AboutHalfTheHitsOnASmallFragmentDestroyItAndAHitOnItsOriginIsNotPushed()
    {
        using var scene = new ObjectScene();
        EngineRandom.Seed(11);
        var obj = Target(out var body);
        var mod = obj.gameObject.AddComponent<Mod_SmallFragment>();
        // Threshold and percentage keep their defaults; the assertion on IsSmallFragment below
        // confirms that ten voxels count as small under them.
        obj.AssignVoxelData(Row(10), false);
        scene.Host.StepFrames(2);
        Assert.True(mod.IsSmallFragment);

        int destroyedCount = 0;
        for (int hit = 0; hit < 1000; hit++)
        {
            // The start equals the object's position, so there is no direction to push in and the
            // velocity has to stay exactly zero.
            var args = new VoxDestructionEventArgs(new DestructionData(DestructionData.DestructionType.Sphere, obj.transform.position, Vector3.Zero, 2f));
            // The handler is called directly, so a thousand hits can be made without stepping the
            // scene or touching the voxels.
            mod.OnVoxelDestruction(obj, args);
            Assert.True(args.BlockDestruction);
            if (obj.objectDestructionRequested) destroyedCount++;
            // Cleared after each hit so that every decision is counted on its own and no request
            // is left standing.
            obj.objectDestructionRequested = false;
        }

        // An even chance gives 500 on average with a standard deviation of about 16, so the range
        // allows nearly four deviations either way.
        Assert.InRange(destroyedCount, 440, 560);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.Equal(10, obj.ActiveVoxelCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADestroyedObjectLeavesItsEffectTintedWithItsColourForDestroyTime(bool setParticleColor)
    {
        using var scene = new ObjectScene();
        var obj = Object<DynamicVoxelObj>(Iso(IsoSettings.IsolationMode.None), Dyn(DynSettings.DestructionMode.Remove));
        // Position and rotation differ from the defaults, so a copy left at the origin would be
        // noticed.
        obj.transform.SetPositionAndRotation(new Vector3(3f, 1f, -2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        var mod = obj.gameObject.AddComponent<Mod_DestroyParticleEffect>();
        mod.particleEffect = EffectTemplates.CreateDestroyedObject();
        mod.destroyTime = 1f;
        mod.setParticleColor = setParticleColor;
        obj.AssignVoxelData(Row(3), false);
        scene.Host.StepFrames(2);

        obj.objectDestructionRequested = true;
        scene.Host.Step();

        // Only active particle systems are considered, and exactly one must exist: the copy that
        // was spawned.
        var copy = Assert.Single(SceneObject.FindObjectsOfType<ParticleSystem>(), p => p.gameObject.activeInHierarchy).gameObject;
        Assert.NotSame(mod.particleEffect, copy);
        Assert.Equal(obj.transform.position, copy.transform.position);
        Assert.Equal(obj.transform.rotation, copy.transform.rotation);
        // The grid built by Row has a single palette colour, red; without tinting the effect keeps
        // white.
        var expected = setParticleColor ? new Color(1f, 0f, 0f, 1f) : Color.White;
        Assert.Equal((MinMaxColor)expected, copy.GetComponent<ParticleSystem>()!.startColor);
        Assert.True(obj.gameObject.isDestroyed);

        // The copy must outlast 40 frames and be gone after 70, which brackets destroyTime without
        // tying the test to one exact frame.
        scene.Host.StepFrames(40);
        Assert.False(copy.isDestroyed);
        scene.Host.StepFrames(30);
        Assert.True(copy.isDestroyed);
    }
}
