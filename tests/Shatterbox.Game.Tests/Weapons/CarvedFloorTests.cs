/*
 * Checks that a voxel floor stops carrying a player once the cells under it are cut away. The test
 * builds a slab, lets a capsule settle on it, removes a sphere of cells below and measures the
 * fall. Stand moves the capsule down a little every frame, so whether it sinks depends only on the
 * floor's current collision.
 */
using System.Numerics;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Isolation;
using Shatterbox.Voxels.Meshing;
using Shatterbox.Voxels.Objects;
using Xunit;
using static Shatterbox.Game.Tests.VoxelScene;

namespace Shatterbox.Game.Tests.Weapons;

public sealed class CarvedFloorTests
{
    /// <summary>Walks the capsule into the frame loop: gravity only, as a player standing still.</summary>
    private sealed class Stand : Component
    {
        public CharacterController? capsule;

        /// <summary>
        /// The speed is a constant 9.81 units per second and does not build up; 90 frames allow a
        /// fall of up to about 14.7. Without a capsule nothing moves.
        /// </summary>
        protected override void Update() => capsule?.Move(new Vector3(0f, -9.81f * Engine.Time.GameTime.deltaTime, 0f));
    }

    [Fact]
    public void APlayerStandingOnAVoxelFloorFallsWhenTheFloorUnderItIsCarvedAway()
    {
        using var scene = new VoxelScene();
        // A slab of 20 × 2 × 20 half-unit cells centred on their grid points, its top at y = 0.75, collided as its mesh.
        var root = new GameObject("Floor");
        var floor = root.AddComponent<DynamicVoxelObj>();
        var child = new GameObject("Mesh");
        child.transform.SetParent(root.transform, worldPositionStays: false);
        floor.targetFilter = child.AddComponent<Engine.Rendering.MeshFilter>();
        // A mesh can have a hole in it, while a box around the remaining cells would still span
        // the gap and hold the player.
        floor.targetCollider = child.AddComponent<MeshCollider>();
        floor.meshSettings = new MeshSettingsObj { useThreadedCollisionBaking = false, meshConstructionJob = false };
        floor.isoSettings = new IsoSettings { isolationMode = IsoSettings.IsolationMode.None };
        floor.dynamicSettings = Dyn(DynSettings.DestructionMode.Remove);
        floor.setPivot = false;
        floor.objectScale = 0.5f;
        var cells = new List<(int, int, int)>();
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 20; z++)
                for (int y = 0; y < 2; y++) cells.Add((x, y, z));
        floor.AssignVoxelData(Grid(new(20, 2, 20), cells), false);
        scene.Host.StepFrames(3);

        var player = new GameObject("Player");
        // Half of the 1.8 height puts the feet at 0.9, a small drop above the slab; resting on
        // 0.75 gives a centre near 1.65, inside the range checked below.
        player.transform.position = new Vector3(5f, 1.8f, 5f);
        var capsule = player.AddComponent<CharacterController>();
        capsule.height = 1.8f;
        capsule.radius = 0.3f;
        player.AddComponent<Stand>().capsule = capsule;
        scene.Host.StepFrames(30);
        Assert.True(capsule.isGrounded, "standing on the slab");
        float standing = player.transform.position.Y;
        Assert.True(standing is > 1.6f and < 1.8f, $"stands at {standing} over a floor whose top is at 0.75");

        // Centred on cell (10, 1, 10), right under the capsule; a range of 4 reaches through both
        // layers. The result must be true, meaning the object accepted the cut.
        Assert.True(floor.AddDestruction(new DestructionData(DestructionData.DestructionType.Sphere, new Vector3(5f, 0.5f, 5f), new Vector3(5f, 0.5f, 5f), 4f)));
        scene.Host.StepFrames(90);

        // Falling 1.5 takes the feet from about 0.75 to -0.75, past the slab's underside at -0.25,
        // so a mere dent would not pass.
        Assert.True(player.transform.position.Y < standing - 1.5f, $"still at {player.transform.position.Y} over the hole");
    }
}
