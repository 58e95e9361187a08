/*
 * Checks that a sticky bomb attaches to what it hits, rides along with it, lets go when it is
 * removed and still explodes. The first test goes through a real throw and real collisions, using
 * the bomb built by BombThrowTests; the others hand a made-up collision straight to OnContact, so
 * the contact data is under their control. Sticking shows as a new parent and a kinematic body,
 * and letting go as the undoing of both. Time moves only when a test steps the scene.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Demo;
using Shatterbox.Game.Throwables;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;
using Xunit;
using static Shatterbox.Game.Tests.VoxelScene;

namespace Shatterbox.Game.Tests.Throwables;

public sealed class BombStikyTests : IDisposable
{
    private const float Frame = 1f / 100f;

    private readonly VoxelScene scene = new();

    public BombStikyTests() => GameTime.fixedDeltaTime = Frame;

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Counts the collisions that reach the bomb, independently of what the sticker does with them.
    /// </summary>
    private sealed class ContactCounter : Component
    {
        public int Count;

        protected override void OnCollisionEnter(Collision collision) => Count++;
    }

    /// <summary>
    /// The charge of the held bomb is disabled and that of a thrown copy enabled, which tells them
    /// apart.
    /// </summary>
    private static Explosive ThrownBomb() => SceneObject.FindObjectsOfType<Explosive>().Single(e => e.enabled);

    [Fact]
    public void AStickyBombRidesOnTheMovingBodyItHitsAndGoesOffThere()
    {
        // A 6 × 2 × 2 slab of voxels on a kinematic body that drives along x.
        var cells = from x in Enumerable.Range(0, 6) from y in Enumerable.Range(0, 2) from z in Enumerable.Range(0, 2) select (x, y, z);
        // At this position the slab spans x from -3.5 to 2.5 and y from 0.5 to 2.5, wide enough
        // for the bomb to hit it although it drives on during the flight.
        var target = scene.Target(Grid(new Int3(6, 2, 2), cells), Dyn(DynSettings.DestructionMode.Remove), new Vector3(-3f, 1f, 4f));
        var car = target.gameObject.AddComponent<Rigidbody>();
        car.isKinematic = true;
        var heard = Requests(target);

        var thrower = BombThrowTests.HeldBomb(scene, sticky: true, delay: 2.5f);
        scene.Host.Step(Frame);
        thrower.ThrowBomb();
        var bomb = ThrownBomb();
        Assert.True(bomb.GetComponent<BombStiky>()!.enabled);
        var sticker = bomb.GetComponent<BombStiky>()!;
        // Added before the first contact, so the slab accounts for one count and the ball for the
        // second.
        var counter = bomb.gameObject.AddComponent<ContactCounter>();

        for (int i = 0; i < 100 && !sticker.IsStuck; i++)
        {
            // Moving 0.02 a frame is 2 units per second.
            car.MovePosition(car.position + new Vector3(0.02f, 0f, 0f));
            scene.Host.Step(Frame);
        }
        Assert.True(sticker.IsStuck);
        Assert.True(bomb.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(bomb.transform.IsChildOf(target.transform));
        // It sits on the slab's near face (cells are centred on whole coordinates: z = 3.5), its up along
        // the face's normal, toward the thrower.
        Assert.Equal(3.5f, bomb.transform.position.Z, 2);
        Assert.True(Vector3.Dot(bomb.transform.up, -Vector3.UnitZ) > 0.99f, $"up is {bomb.transform.up}");
        // The bomb's place in the slab's own space is kept here; later it is turned back into
        // world space to show that the bomb did not slide.
        var local = target.transform.InverseTransformPoint(bomb.transform.position);
        var stuckAt = bomb.transform.position;

        // A ball thrown at it touches it, but does not move it again.
        var ball = new GameObject("Ball");
        ball.transform.position = stuckAt - new Vector3(0f, 0f, 1.5f);
        ball.AddComponent<SphereCollider>().radius = 0.1f;
        var ballBody = ball.AddComponent<Rigidbody>();
        ballBody.useGravity = false;
        ballBody.velocity = new Vector3(0f, 0f, 5f);
        // The car stands still in this loop, so the bomb's position can be compared exactly
        // afterwards. The ball needs about a quarter of a second, well within the fuse time.
        for (int i = 0; i < 100 && counter.Count < 2; i++) scene.Host.Step(Frame);
        Assert.Equal(2, counter.Count);
        Assert.Equal(stuckAt, bomb.transform.position);

        Vector3 lastSeen = stuckAt;
        while (!bomb.isDestroyed)
        {
            car.MovePosition(car.position + new Vector3(0.02f, 0f, 0f));
            scene.Host.Step(Frame);
            // The step may have set the bomb off, and then its position is no longer read.
            // lastSeen is at most a frame old, 0.02 units, which the 0.05 tolerance below covers.
            if (bomb.isDestroyed) break;
            lastSeen = bomb.transform.position;
            Assert.True(Vector3.Distance(target.transform.TransformPoint(local), lastSeen) < 1e-4f, "the bomb slid on the body");
        }
        // Riding 1.5 units takes 75 frames, so this fails if the bomb goes off soon after it
        // sticks.
        Assert.True(lastSeen.X - stuckAt.X > 1.5f, $"the bomb rode from {stuckAt} to {lastSeen}");
        // The body is reached through its own collider and through the bomb's, now below it: every request
        // comes from where the bomb rode to.
        Assert.NotEmpty(heard);
        foreach (var request in heard) Assert.True(Vector3.Distance(lastSeen, request.start) < 0.05f, $"went off at {request.start}, last seen at {lastSeen}");
    }

    [Fact]
    public void WithoutContactPointsTheBombStillSticksWhereItIs()
    {
        var bomb = new GameObject("Bomb");
        bomb.transform.position = new Vector3(1f, 2f, 3f);
        bomb.AddComponent<Rigidbody>();
        var sticker = bomb.AddComponent<BombStiky>();
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(5f, 0f, 0f);
        var wallCollider = wall.AddComponent<BoxCollider>();
        scene.Host.Step(Frame);
        // With an empty contact list there is no point or normal to align to, so the bomb takes
        // the wall as its parent and keeps its own world position, even four units away from it.
        sticker.OnContact(new Collision(wallCollider, null, Vector3.Zero, []));
        Assert.True(sticker.IsStuck);
        Assert.Same(wall.transform, bomb.transform.parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), bomb.transform.position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABombStuckOnSomethingThatIsRemovedLetsGoFallsAndStillGoesOffWhenItsFuseEnds(bool removeTheWholeModel)
    {
        // A model whose collider sits on a child node, as debris and voxel models have it.
        var model = new GameObject("Model");
        model.transform.position = new Vector3(0f, 5f, 0f);
        var part = new GameObject("Voxel Mesh");
        part.transform.SetParent(model.transform, worldPositionStays: false);
        var surface = part.AddComponent<BoxCollider>();
        var blast = new GameObject("Blast");
        blast.SetActive(false);
        var bomb = new GameObject("Bomb");
        bomb.transform.position = new Vector3(0f, 5.6f, 0f);
        var body = bomb.AddComponent<Rigidbody>();
        bomb.AddComponent<SphereCollider>().radius = 0.1f;
        var charge = bomb.AddComponent<Explosive>();
        charge.explosionDelay = 1f;
        charge.fxExplosion = blast;
        var sticker = bomb.AddComponent<BombStiky>();
        scene.Host.Step(Frame);
        float thrownAt = GameTime.time;
        sticker.OnContact(new Collision(surface, null, Vector3.Zero, []));
        Assert.Same(part.transform, bomb.transform.parent);

        // Either the parent itself goes or the object above it; the bomb has to come free in both
        // cases.
        SceneObject.Destroy(removeTheWholeModel ? model : part);
        scene.Host.Step(Frame);

        Assert.True(part.isDestroyed);
        Assert.False(bomb.isDestroyed, "the bomb went with what it was stuck on");
        // A child is destroyed along with its parent, so the bomb must have left the hierarchy
        // before the removal took effect.
        Assert.Null(bomb.transform.parent);
        Assert.False(sticker.IsStuck);
        Assert.False(body.isKinematic);
        float letGoAt = bomb.transform.position.Y;
        while (!bomb.isDestroyed && GameTime.time - thrownAt < 3f) scene.Host.Step(Frame);
        Assert.True(bomb.isDestroyed, "the bomb never went off");
        // Sticking and letting go must not cut the fuse short; the three-second limit above
        // catches a fuse that stopped.
        Assert.True(GameTime.time - thrownAt >= charge.explosionDelay, $"went off {GameTime.time - thrownAt} s after it started");
        Assert.Contains(SceneObject.FindObjectsOfType<Transform>(), t => t.gameObject.name.StartsWith("Blast", StringComparison.Ordinal));
        // Nothing lies below the bomb, so a body that is no longer kinematic falls well over a
        // unit before the charge goes off.
        Assert.True(bomb.transform.position.Y < letGoAt - 1f, $"fell from {letGoAt} to {bomb.transform.position.Y}");
    }
}
