/*
 * Fires destruction at voxel objects that carry Mod_DestructionForce and checks the two things it
 * does to spawned fragments: a point for each one with a rigid body, and a push along the line
 * from the hit point. Armed builds the object and the component, collects spawned fragments in a
 * list and runs one frame. Each fragment test then destroys a shape of cells, steps the host so
 * that fragments appear and the push takes effect, and reads score and velocity. The last test
 * puts the component on an object without destruction support and expects only a warning.
 */
using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Modifications;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Objects;
using Xunit;
using static Shatterbox.Game.Tests.VoxelScene;

namespace Shatterbox.Game.Tests.Modifications;

public sealed class ModDestructionForceTests
{
    /// <summary>An inactive single-voxel debris template; with a body that ignores gravity so that a push
    /// is all that moves it.</summary>
    private static GameObject Debris(bool withBody, bool kinematic = false)
    {
        var template = new GameObject("Debris");
        template.SetActive(false);
        if (withBody)
        {
            var body = template.AddComponent<Rigidbody>();
            body.useGravity = false;
            body.isKinematic = kinematic;
        }
        return template;
    }

    /// <summary>
    /// Subscribes the list before any destruction, so it receives every fragment. The single step
    /// gives the new component its first frame before a test hits the target; a test that destroyed
    /// cells earlier would reach a component that has not run yet.
    /// </summary>
    private static (DynamicVoxelObj target, Mod_DestructionForce mod, List<GameObject> spawned) Armed(VoxelScene scene, VoxelData grid,
        GameObject debris)
    {
        var target = scene.Target(grid, Dyn(DynSettings.DestructionMode.VoxelFragment, debris));
        var mod = target.gameObject.AddComponent<Mod_DestructionForce>();
        var spawned = new List<GameObject>();
        target.onFragmentSpawned += spawned.Add;
        scene.Host.Step();
        return (target, mod, spawned);
    }

    /// <summary>Within the solver's own slight damping.</summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.02f * expected.Length(), $"expected about {expected}, got {actual}");

    [Theory]
    [InlineData(true, 20)]
    [InlineData(false, 0)]
    public void EveryFragmentWithARigidBodyScoresOnePoint(bool withBody, int points)
    {
        // The score is compared as a difference, so points that exist before the hit do not
        // matter. The cube reaches 10 to each side of 9.5, from -0.5 to 19.5, which covers cells 0
        // to 19 and leaves cell 20.
        using var scene = new VoxelScene();
        // Twenty cells taken by the cube, one more left to keep the object alive.
        var (target, _, spawned) = Armed(scene, Row(21), Debris(withBody));
        int before = scene.Score.score;

        Assert.True(target.AddDestruction_Cube(new Vector3(9.5f, 0f, 0f), 10f));
        scene.Host.StepFrames(4);

        Assert.Equal(20, spawned.Count);
        Assert.Equal(points, scene.Score.score - before);
        Assert.Equal(1, target.ActiveVoxelCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FragmentsArePushedAlongTheLineFromTheHitAndOneOnTheHitPointOnlyScores(bool inverse)
    {
        using var scene = new VoxelScene();
        var (target, mod, spawned) = Armed(scene, Row(5), Debris(withBody: true));
        mod.inverseDirection = inverse;
        mod.destructionForce = 4f;
        int before = scene.Score.score;

        // Radius 1 around cell 1 takes cells 0, 1 and 2; the debris of cell 1 sits on the hit point.
        Assert.True(target.AddDestruction_Sphere(new Vector3(1f, 0f, 0f), 1f));
        scene.Host.StepFrames(4, 1f / 30f);

        Assert.Equal(3, scene.Score.score - before);
        // Rounding X gives back the cell a fragment came from only while it has drifted less than
        // half a cell. At speed 4 a step of 1/30 s moves it about 0.13, so many more frames would
        // shift the keys.
        var byX = spawned.ToDictionary(go => (int)MathF.Round(go.transform.position.X), go => go.GetComponent<Rigidbody>()!.velocity);
        float sign = inverse ? -1f : 1f;
        AssertNear(new Vector3(-4f * sign, 0f, 0f), byX[0]);
        // A fragment on the hit point has no direction to be pushed in, so it stays exactly still.
        // AssertNear cannot check this: its tolerance is a share of the expected length, here 0,
        // and the comparison is strict.
        Assert.Equal(Vector3.Zero, byX[1]);
        AssertNear(new Vector3(4f * sign, 0f, 0f), byX[2]);
    }

    [Fact]
    public void AKinematicFragmentGetsItsPushInTheFirstPhysicsStepAfterItTurnsDynamic()
    {
        using var scene = new VoxelScene();
        // The sphere around cell 0 takes cells 0 and 1 and leaves cell 2. Force and direction keep
        // the component's defaults, which is where the expected speed of 10 along +X comes from.
        var (target, _, spawned) = Armed(scene, Row(3), Debris(withBody: true, kinematic: true));

        Assert.True(target.AddDestruction_Sphere(new Vector3(0f, 0f, 0f), 1f));
        scene.Host.StepFrames(4);
        var fragment = spawned.Single(go => MathF.Round(go.transform.position.X) == 1f);
        var body = fragment.GetComponent<Rigidbody>()!;
        // The push must wait while the body is kinematic, yet not be lost: it shows up in the one
        // step after the switch to dynamic. A second application would give about 20, far outside
        // the 0.2 tolerance.
        Assert.Equal(Vector3.Zero, body.velocity);

        body.isKinematic = false;
        scene.Host.Step(1f / 30f);
        AssertNear(new Vector3(10f, 0f, 0f), body.velocity);
        // Applied once: later steps do not add to it.
        scene.Host.StepFrames(3, 1f / 30f);
        AssertNear(new Vector3(10f, 0f, 0f), body.velocity);
        Assert.Equal(Vector3.Zero, spawned.Single(go => MathF.Round(go.transform.position.X) == 0f).GetComponent<Rigidbody>()!.velocity);
    }

    [Fact]
    public void OnAnObjectThatCannotBeDestroyedItOnlyWarns()
    {
        using var scene = new VoxelScene();
        var plain = new GameObject("Plain");
        plain.AddComponent<VoxelObjBase>();
        plain.AddComponent<Mod_DestructionForce>();

        scene.Host.Step();

        Assert.Equal(1, Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == "No dynamicVoxelobject found!"));
    }
}
