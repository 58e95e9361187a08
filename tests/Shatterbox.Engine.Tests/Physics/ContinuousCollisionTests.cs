/*
 * Fires a small sphere at 240 units per second at a wall 0.2 thick and compares the two collision
 * detection modes. A projectile and a wall are built by the static helpers, FirstContact is
 * attached to listen, and Host.Step then advances the engine frame by frame. At a step of 0.02 s
 * the sphere covers 4.8 units, so its centre is sampled at z = 4.8 and then 9.6, on either side of
 * the wall at 5 to 5.2. Continuous mode has to catch the hit between those samples; discrete mode
 * misses it.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Physics;

public sealed class ContinuousCollisionTests : HeadlessFixture
{
    public ContinuousCollisionTests() => AddPhysics(threadCount: 1);

    private sealed class FirstContact : Component
    {
        public Collision? Heard;

        /// <summary>
        /// Keeps the first collision and ignores later ones, so a second contact can't replace the
        /// impact data being checked.
        /// </summary>
        protected override void OnCollisionEnter(Collision collision) => Heard ??= collision;
    }

    /// <summary>A 4 × 4 wall 0.2 thick whose near face is at z = 5, as a box or as a mesh collider.</summary>
    private static GameObject Wall(bool mesh)
    {
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 0f, 5.1f);
        var size = new Vector3(4f, 4f, 0.2f);
        if (mesh) wall.AddComponent<MeshCollider>().sharedMesh = PrimitiveMeshes.CreateBox(size, Color.White);
        else wall.AddComponent<BoxCollider>().size = size;
        return wall;
    }

    private static Rigidbody Projectile(CollisionDetectionMode mode)
    {
        var go = new GameObject("Projectile");
        go.AddComponent<SphereCollider>().radius = 0.03f;
        var body = go.AddComponent<Rigidbody>();
        body.mass = 0.02f;
        body.useGravity = false;
        body.collisionDetectionMode = mode;
        body.velocity = new Vector3(0f, 0f, 240f);
        return body;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFastContinuousBodyStrikesTheFirstSurfaceOnItsPath(bool meshWall)
    {
        var wall = Wall(meshWall);
        var wallHears = wall.AddComponent<FirstContact>();
        var body = Projectile(CollisionDetectionMode.Continuous);
        var hears = body.gameObject.AddComponent<FirstContact>();

        // Stops at the first contact so the position is read close to the impact; the limit of 10
        // turns a miss into a failed assertion instead of an endless loop.
        for (int i = 0; i < 10 && hears.Heard is null; i++) Host.Step();

        var heard = Assert.IsType<Collision>(hears.Heard);
        Assert.Same(wall, heard.gameObject);
        var contact = heard.GetContact(0);
        Assert.Equal(5f, contact.point.Z, 2);
        Assert.True(contact.normal.Z < -0.9f, $"the wall's face looks back at the shot, got {contact.normal}");
        // Far above any speed left after being stopped, so the reported velocity must be the one
        // before the impact.
        Assert.True(heard.relativeVelocity.Length() > 100f);
        Assert.NotNull(wallHears.Heard);
        Assert.True(body.transform.position.Z < 5.2f, $"stopped at the wall, at {body.transform.position}");
    }

    [Fact]
    public void TheSameBodyInDiscreteModePassesThroughTheThinWall()
    {
        Wall(mesh: false);
        var body = Projectile(CollisionDetectionMode.Discrete);
        var hears = body.gameObject.AddComponent<FirstContact>();

        for (int i = 0; i < 10; i++) Host.Step();

        Assert.Null(hears.Heard);
        Assert.True(body.transform.position.Z > 6f);
    }
}
