/*
 * Tests when the physics step uses collision data baked ahead by BakeMesh and when it has to build
 * the data itself. A test bakes a mesh, gives it to a static MeshCollider and steps the headless
 * host, which brings the collider into the simulation. It then judges the outcome by the step's
 * build counter, by raycasts, or by comparing the collider's data by reference with what the bake
 * built. For that comparison the constructor wraps the static MeshCollisionCache.Builder so that
 * each bake is also recorded in a dictionary.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Physics.VoxelMesh;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Xunit;

namespace Shatterbox.Engine.Tests.Physics;

public sealed class BakeMeshTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly PhysicsModule physics = new(threadCount: 1);

    /// <summary>What each worker bake built, by mesh.</summary>
    private readonly ConcurrentDictionary<Mesh, object> baked = new();

    public BakeMeshTests()
    {
        host.AddModule(physics);
        // Read only after the module is added, as a builder has to be in place by then. The
        // wrapper still calls it, so bakes do their real work while their result is recorded.
        var build = MeshCollisionCache.Builder!;
        MeshCollisionCache.Builder = (mesh, convex) => baked[mesh] = build(mesh, convex);
    }

    public void Dispose() => host.Dispose();

    private static void Bake(Mesh mesh, bool byInstanceId, bool convex = false)
    {
        // Inside this namespace a plain Physics would name the test namespace, not the class,
        // hence the longer name.
        if (byInstanceId) Engine.Physics.Physics.BakeMesh(mesh.GetInstanceID(), convex);
        else Engine.Physics.Physics.BakeMesh(mesh, convex);
    }

    private static MeshCollider StaticCollider(Mesh mesh, Vector3 position)
    {
        var go = new GameObject("Ground");
        go.transform.position = position;
        var collider = go.AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
        return collider;
    }

    /// <summary>
    /// Valid only once a step has brought the collider into the simulation. The result is null when
    /// the mesh gave no collision data; otherwise its identity tells reuse from a rebuild.
    /// </summary>
    private TriangleBvh? DataOf(MeshCollider collider) => ((PhysicsVoxelMesh)physics.SimulationColliderOf(collider)!).data;

    [Theory]
    // Baked ahead: the step takes the bake; not baked: the step builds it and says so.
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void TheStepCountsTheCollisionMeshesItHadToBuildItself(bool bakedAhead, int builtInStep)
    {
        var floor = PrimitiveMeshes.CreateBox(new Vector3(4, 1, 4), Color.White);
        var wall = PrimitiveMeshes.CreateBox(new Vector3(1, 3, 4), Color.White);
        StaticCollider(floor, Vector3.Zero);
        host.Step();
        // The floor was never baked, so this step builds it. Getting that over with leaves the
        // wall as the only mesh the next step can count.
        Assert.Equal(1, physics.LastStepTimes.MeshesBuilt);

        if (bakedAhead) Bake(wall, byInstanceId: false);
        StaticCollider(wall, new Vector3(5, 0, 0));
        host.Step();

        Assert.Equal(builtInStep, physics.LastStepTimes.MeshesBuilt);
        Assert.Equal(builtInStep, physics.StepsThisFrame.Sum(s => s.Times.MeshesBuilt));
        Assert.Equal(builtInStep == 0, physics.LastStepTimes.MeshBuild == 0);
        // The counter covers a single step: with nothing new to build it falls back to 0.
        host.Step();
        Assert.Equal(0, physics.LastStepTimes.MeshesBuilt);
    }

    [Fact]
    public void AMeshGivenAgainKeepsItsCollisionDataInsteadOfBuildingItInTheStep()
    {
        var wall = PrimitiveMeshes.CreateBox(new Vector3(1, 3, 4), Color.White);
        Bake(wall, byInstanceId: false);
        var collider = StaticCollider(wall, Vector3.Zero);
        host.Step();
        var data = DataOf(collider);

        // Assigned again (the bake was taken the first time) and its flags touched: the same mesh, the same surface.
        collider.sharedMesh = wall;
        collider.convex = false;
        host.Step();

        // The bake was used up by the first step, so a count of 0 means the collider kept the data
        // it already had.
        Assert.Equal(0, physics.LastStepTimes.MeshesBuilt);
        Assert.Same(data, DataOf(collider));
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        // The box is 3 high and centred on the origin, so its top is at 1.5. After the geometry is
        // replaced by a box 1 high, the same ray has to hit at 0.5.
        Assert.Equal(1.5f, hit.point.Y, 3);

        // A changed mesh is not the same surface.
        var low = PrimitiveMeshes.CreateBox(new Vector3(1, 1, 4), Color.White);
        // The Mesh object stays the same and only its geometry changes, so reuse cannot be decided
        // by the mesh reference alone.
        wall.SetGeometry(low.Positions, low.Normals, low.Colors, low.GetIndices());
        collider.sharedMesh = wall;
        host.Step();
        Assert.NotSame(data, DataOf(collider));
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f));
        Assert.Equal(0.5f, hit.point.Y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AColliderSwitchedOffAndOnAgainTakesBackTheTreeItHadUnlessItsMeshChangedMeanwhile(bool changedWhileOff)
    {
        var wall = PrimitiveMeshes.CreateBox(new Vector3(1, 3, 4), Color.White);
        Bake(wall, byInstanceId: false);
        var collider = StaticCollider(wall, Vector3.Zero);
        host.Step();
        var data = DataOf(collider);

        collider.gameObject.SetActive(false);
        host.Step();
        // This step has taken the collider out of the simulation, so the ray finds nothing. The
        // change below therefore happens while no simulated collider uses the mesh.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f));
        var low = PrimitiveMeshes.CreateBox(new Vector3(1, 1, 4), Color.White);
        if (changedWhileOff) wall.SetGeometry(low.Positions, low.Normals, low.Colors, low.GetIndices());
        collider.gameObject.SetActive(true);
        host.Step();

        // An unchanged mesh gets its old tree back without a build; a changed one costs exactly
        // one build and moves the top from 1.5 to 0.5.
        Assert.Equal(changedWhileOff ? 1 : 0, physics.LastStepTimes.MeshesBuilt);
        Assert.Equal(!changedWhileOff, ReferenceEquals(data, DataOf(collider)));
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(changedWhileOff ? 0.5f : 1.5f, hit.point.Y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoMeshesBakedAtOnceOnWorkersGiveEachColliderTheDataBakedFromItsOwnMesh(bool byInstanceId)
    {
        var small = PrimitiveMeshes.CreateBox(new Vector3(1), Color.White);
        var large = PrimitiveMeshes.CreateBox(new Vector3(4, 1, 4), Color.White);
        // The barrier holds each thread until both have arrived, so the two bakes overlap as far
        // as possible and any mix-up between them can show.
        using var together = new Barrier(2);
        var workers = new[] { small, large }.Select(mesh => new Thread(() =>
        {
            together.SignalAndWait();
            Bake(mesh, byInstanceId);
        })).ToArray();
        foreach (var worker in workers) worker.Start();
        foreach (var worker in workers) worker.Join();

        var smallCollider = StaticCollider(small, new Vector3(-10, 0, 0));
        var largeCollider = StaticCollider(large, new Vector3(10, 0, 0));
        host.Step();

        Assert.Same(baked[small], DataOf(smallCollider));
        Assert.Same(baked[large], DataOf(largeCollider));
        // The sizes differ, so swapped results would show here too, apart from the reference
        // checks.
        Assert.Equal(new Vector3(1), DataOf(smallCollider)!.bounds.size);
        Assert.Equal(new Vector3(4, 1, 4), DataOf(largeCollider)!.bounds.size);
        // Taking a bake clears it from the mesh: the collider now holds the data.
        Assert.Null(small.bakedCollision);
        Assert.Null(large.bakedCollision);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMeshDestroyedBeforeItsBakeRunsBakesNothing(bool byInstanceId)
    {
        var mesh = PrimitiveMeshes.CreateBox(new Vector3(1), Color.White);
        mesh.Destroy();

        // Both ways of naming the mesh must be harmless after Destroy: the bake returns without
        // throwing and never reaches the builder, so nothing is recorded.
        Bake(mesh, byInstanceId);

        Assert.Empty(baked);
        Assert.Null(mesh.bakedCollision);
    }

    [Fact]
    public void AMeshDestroyedAfterItsBakeTakesTheBakedDataWithIt()
    {
        var mesh = PrimitiveMeshes.CreateBox(new Vector3(1), Color.White);
        Bake(mesh, byInstanceId: false);
        Assert.NotNull(mesh.bakedCollision);

        mesh.Destroy();

        Assert.Null(mesh.bakedCollision);
        // A collider given the destroyed mesh still enters the simulation, but without collision
        // data, so the earlier bake cannot come back through it.
        var collider = StaticCollider(mesh, Vector3.Zero);
        host.Step();
        Assert.Null(DataOf(collider));
    }

    /// <summary>
    /// Each row pairs a reason, used in the failure message, with the action that makes the bake
    /// stale. Doubling the positions turns the unit box into one of size 2, so old data would also
    /// have the wrong bounds; the convex row keeps the size, and only the reference check can catch
    /// it.
    /// </summary>
    public static TheoryData<string, Action<Mesh, MeshCollider>> StaleBakes => new()
    {
        { "the mesh changed after its bake", static (mesh, _) => mesh.SetGeometry(mesh.Positions.ToArray().Select(p => p * 2).ToArray(), mesh.Normals, mesh.Colors, mesh.GetIndices()) },
        { "the collider is convex, the bake was not", static (_, collider) => collider.convex = true },
    };

    [Theory]
    [MemberData(nameof(StaleBakes))]
    public void AStaleBakeIsNotUsedAndTheMeshIsCookedAsItIsNow(string why, Action<Mesh, MeshCollider> makeStale)
    {
        var mesh = PrimitiveMeshes.CreateBox(new Vector3(1), Color.White);
        Bake(mesh, byInstanceId: false);
        var collider = StaticCollider(mesh, Vector3.Zero);
        // Runs after the bake and before the first step, so the step meets a bake that no longer
        // fits.
        makeStale(mesh, collider);

        host.Step();

        var data = DataOf(collider);
        Assert.NotNull(data);
        Assert.False(ReferenceEquals(baked[mesh], data), $"the bake was used although {why}");
        Assert.Equal(mesh.bounds.size, data.bounds.size);
    }
}
