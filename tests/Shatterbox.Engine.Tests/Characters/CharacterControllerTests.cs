/*
 * Moves a CharacterController through small worlds and checks where it ends, what it reports
 * touching and whether it counts as grounded. Build makes the same blocks either from box
 * colliders or as one voxel mesh, so most rules are tested on both kinds of shape. Player puts a
 * capsule on a given point, and a Walker component then moves it every frame with its own simple
 * gravity; tests that call Move themselves disable the Walker first. Sixty default frames are
 * about one second, which is how the expected distances are worked out.
 */
using System.Numerics;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Characters;

public sealed class CharacterControllerTests : HeadlessFixture
{
    /// <summary>Voxel-mesh worlds are built of cells this size: the scenes' 0.1-unit voxels, split in
    /// height so step heights come out exact.</summary>
    private static readonly Vector3 Cell = new(0.1f, 0.05f, 0.1f);

    public CharacterControllerTests() => AddPhysics(threadCount: 1);

    /// <summary>Walks its controller at <see cref="velocity"/> every frame, with gravity.</summary>
    private sealed class Walker : Component
    {
        public Vector3 velocity;
        public float fallSpeed;
        public CollisionFlags touched;
        /// <summary>
        /// Frames whose move ended off the ground. Tests set it to zero after the capsule has
        /// settled, since the first frames may count.
        /// </summary>
        public int airborneFrames;

        protected override void Update()
        {
            var controller = GetComponent<CharacterController>()!;
            float dt = GameTime.deltaTime;
            // On the ground the fall speed goes back to 1, not 0, so that each move still presses
            // down and finds the floor. In the air it grows by 20 a second.
            fallSpeed = controller.isGrounded ? 1f : fallSpeed + 20f * dt;
            // Flags are only ever added, so a contact in a single frame is still seen at the end
            // of the test.
            touched |= controller.Move((velocity - Vector3.UnitY * fallSpeed) * dt);
            // Asked again after the move, which may have changed the answer used for the fall
            // speed above.
            if (!controller.isGrounded) airborneFrames++;
        }
    }

    /// <summary>Static blocks, each a box collider or all together one voxel mesh collider.</summary>
    private static GameObject Build(string kind, params (Vector3 min, Vector3 max)[] blocks)
    {
        // Any kind other than "box" builds the mesh. Boxes become children of the root, while the
        // mesh collider sits on the root itself, and the tests that alter the world rely on this.
        var root = new GameObject("World");
        if (kind == "box")
        {
            foreach (var (min, max) in blocks)
            {
                var block = new GameObject("Block");
                block.transform.SetParent(root.transform);
                block.transform.position = (min + max) / 2;
                block.AddComponent<BoxCollider>().size = max - min;
            }
            return root;
        }
        root.AddComponent<MeshCollider>().sharedMesh = Cells(blocks).ToMesh();
        return root;
    }

    private static VoxelCells Cells(params (Vector3 min, Vector3 max)[] blocks)
    {
        var cells = new VoxelCells(Cell, Vector3.Zero);
        foreach (var (min, max) in blocks)
        {
            // Fill takes the lower corner as included and the upper as excluded, so blocks that
            // share a face do not overlap.
            var a = Index(min);
            var b = Index(max);
            cells.Fill(a.x, a.y, a.z, b.x, b.y, b.z);
        }
        return cells;
    }

    /// <summary>
    /// Rounds because a quotient such as 1.2 / 0.1 may fall just under 12 and would lose a cell if
    /// cut off. Corners should lie on the cell grid: (1.2, 2, 3) becomes (12, 40, 30).
    /// </summary>
    private static (int x, int y, int z) Index(Vector3 p) =>
        ((int)MathF.Round(p.X / Cell.X), (int)MathF.Round(p.Y / Cell.Y), (int)MathF.Round(p.Z / Cell.Z));

    /// <summary>
    /// Its top is at y = 0, so the height of the feet can be read as the distance above it.
    /// </summary>
    private static readonly (Vector3, Vector3) Floor = (new Vector3(-3, -0.1f, -3), new Vector3(3, 0, 3));

    /// <summary>
    /// Places the capsule one skin width above the given point, where it would come to rest. The
    /// component is added first because its default height is needed for the position.
    /// </summary>
    private static CharacterController Player(Vector3 feet)
    {
        var go = new GameObject("Player");
        var controller = go.AddComponent<CharacterController>();
        go.transform.position = feet + Vector3.UnitY * (controller.height / 2 + controller.skinWidth);
        return controller;
    }

    private static Walker WalkerOn(CharacterController controller) => controller.gameObject.AddComponent<Walker>();

    /// <summary>
    /// The lowest point of the capsule without its skin. At rest it is about one skin width above
    /// the ground, hence the ranges of 0 to two skin widths in the tests.
    /// </summary>
    private static float Feet(CharacterController c) => c.transform.position.Y + c.center.Y - c.height / 2;

    private static float Skin(CharacterController c) => c.skinWidth;

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void WalkingIntoAWallAtAnAngleSlidesAlongIt(string kind)
    {
        Build(kind, Floor, (new Vector3(1, 0, -3), new Vector3(1.2f, 2, 3)));
        var player = Player(new Vector3(0, 0, -2));
        var walker = WalkerOn(player);
        walker.velocity = new Vector3(2, 0, 2);

        Host.StepFrames(120);

        Vector3 p = player.transform.position;
        // The wall's face is at x = 1, and the centre stays a radius and a skin width short of it.
        float stop = 1 - player.radius - player.skinWidth;
        Assert.InRange(p.X, stop - 0.01f, stop + 0.001f);
        // Unhindered, 2 s at 2 units a second lead from z = -2 to 2, so the slide must keep nearly
        // all the speed along the wall.
        Assert.True(p.Z > 1.9f, $"slid only to z {p.Z}");
        Assert.True((walker.touched & CollisionFlags.Sides) != 0);
        Assert.InRange(Feet(player), 0, 2 * Skin(player));
        Assert.True(player.isGrounded);
    }

    /// <summary>
    /// The refused step is 0.05 above the limit, which is one cell in height and so can be built
    /// exactly in the mesh as well.
    /// </summary>
    [Theory]
    [InlineData("box", 0.3f, true)]
    [InlineData("box", CharacterController.DefaultStepOffset, true)]
    [InlineData("box", CharacterController.DefaultStepOffset + 0.05f, false)]
    [InlineData("mesh", 0.3f, true)]
    [InlineData("mesh", CharacterController.DefaultStepOffset, true)]
    [InlineData("mesh", CharacterController.DefaultStepOffset + 0.05f, false)]
    public void ClimbsAStepUpToTheStepOffsetButNoHigher(string kind, float step, bool climbs)
    {
        Build(kind, Floor, (new Vector3(0.5f, 0, -3), new Vector3(3, step, 3)));
        var player = Player(new Vector3(-1, 0, 0));
        var walker = WalkerOn(player);
        walker.velocity = new Vector3(3, 0, 0);

        Host.StepFrames(60);

        float x = player.transform.position.X;
        if (climbs)
        {
            // A free walk of one second would end at x = 2, so climbing may cost hardly any
            // distance.
            Assert.True(x > 1.8f, $"stopped at x {x}, feet {Feet(player)}");
            Assert.InRange(Feet(player), step, step + 2 * Skin(player));
        }
        else
        {
            // The round bottom meets the step's top edge, below the middle of the lower end.
            float reach = player.radius + player.skinWidth;
            // The centre of the round end is reach above the floor and touches the edge at height
            // step, so Pythagoras gives the level distance between them. With a reach of 0.5 and a
            // step of 0.4 it is sqrt(0.25 - 0.01) = 0.49, and the capsule would stop at x = 0.01.
            float stop = 0.5f - MathF.Sqrt(reach * reach - (reach - step) * (reach - step));
            Assert.InRange(x, stop - 0.01f, stop + 0.001f);
            Assert.InRange(Feet(player), 0, 2 * Skin(player));
            Assert.True((walker.touched & CollisionFlags.Sides) != 0);
        }
        Assert.True(player.isGrounded);
    }

    [Fact]
    public void WalksUpAndDownTheStairsOfTheShippedHousesWithoutLeavingTheGround()
    {
        // One-voxel rise and tread at the scenes' 0.1-unit voxels, sixteen steps up to a landing.
        var cells = new VoxelCells(new Vector3(0.1f), Vector3.Zero).Fill(-30, -1, -30, 40, 0, 30);
        // Step i is a column one voxel deep and i + 1 high, so the last one reaches 1.6 at the
        // landing's level.
        for (int i = 0; i < 16; i++) cells.Fill(i, 0, -10, i + 1, i + 1, 10);
        cells.Fill(16, 0, -10, 40, 16, 10);
        new GameObject("House").AddComponent<MeshCollider>().sharedMesh = cells.ToMesh();
        var player = Player(new Vector3(-1, 0, 0));
        var walker = WalkerOn(player);
        Host.StepFrames(10);

        walker.airborneFrames = 0;
        walker.velocity = new Vector3(2, 0, 0);
        // 1.5 s at 2 units a second is 3 units, from x = -1 to about 2, past the landing's start
        // at 1.6.
        Host.StepFrames(90);
        Assert.True(player.transform.position.X > 1.8f, $"stuck at {player.transform.position}");
        Assert.InRange(Feet(player), 1.6f, 1.6f + 2 * Skin(player));

        walker.velocity = new Vector3(-2, 0, 0);
        Host.StepFrames(120);
        Assert.True(player.transform.position.X < -0.6f, $"stuck at {player.transform.position}");
        Assert.InRange(Feet(player), 0, 2 * Skin(player));
        // Covers both directions. Going down is the harder one: the capsule must follow each 0.1
        // drop within the same move instead of falling to it.
        Assert.Equal(0, walker.airborneFrames);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void WalkingOffALedgeHigherThanAStepFallsToTheGroundBelow(string kind)
    {
        Build(kind, Floor, (new Vector3(-3, 0, -3), new Vector3(0.5f, 1, 3)));
        var player = Player(new Vector3(-1, 1, 0));
        var walker = WalkerOn(player);
        Host.StepFrames(10);
        Assert.True(player.isGrounded);

        walker.airborneFrames = 0;
        walker.velocity = new Vector3(2, 0, 0);
        // NaN stands for "still on the ledge", so only the first position off the ground is kept.
        float leftAt = float.NaN;
        for (int i = 0; i < 90; i++)
        {
            Host.Step();
            if (float.IsNaN(leftAt) && !player.isGrounded) leftAt = player.transform.position.X;
        }

        // It rides the edge on its round bottom only as far as it could stand on a slope that steep.
        float reach = (player.radius + player.skinWidth) * MathF.Sin(player.slopeLimit * MathF.PI / 180);
        // The extra 0.05 leaves room for the frame in which the ground is lost, as one frame
        // covers about 0.033 units.
        Assert.InRange(leftAt, 0.5f, 0.5f + reach + 0.05f);
        Assert.True(player.transform.position.X > 1.9f, $"held at {player.transform.position}");
        Assert.InRange(Feet(player), 0, 2 * Skin(player));
        Assert.True(player.isGrounded);
        // Falling one unit takes about a quarter of a second under the Walker's gravity. Just a
        // few frames would mean that the capsule was snapped down as if from a step.
        Assert.True(walker.airborneFrames > 3, $"{walker.airborneFrames} frames in the air");
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void IsGroundedOnTheFloorWhileWalkingAndNotInTheAir(string kind)
    {
        Build(kind, Floor);
        var player = Player(new Vector3(-1, 0.5f, -1));
        var walker = WalkerOn(player);
        // Before its first move a controller does not count as grounded, wherever it is placed.
        Assert.False(player.isGrounded);

        Host.StepFrames(30);
        Assert.True(player.isGrounded);
        Assert.InRange(Feet(player), 0, 2 * Skin(player));

        walker.airborneFrames = 0;
        walker.velocity = new Vector3(1.5f, 0, 1);
        Host.StepFrames(60);
        Assert.Equal(0, walker.airborneFrames);
        Assert.True((walker.touched & CollisionFlags.Below) != 0);

        // From here the test moves the capsule itself; the Walker's gravity would disturb the
        // result.
        walker.enabled = false;
        var flags = player.Move(new Vector3(0, 0.5f, 0));
        // A free move upwards touches nothing and must also clear the grounded state left from
        // walking.
        Assert.Equal(CollisionFlags.None, flags);
        Assert.False(player.isGrounded);
        Assert.InRange(Feet(player), 0.5f, 0.5f + 2 * Skin(player));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void CrouchingKeepsTheFeetOnTheFloorAndStandingUpReturnsToTheStartHeight(string kind)
    {
        Build(kind, Floor);
        var player = Player(Vector3.Zero);
        WalkerOn(player);
        Host.StepFrames(20);
        // Taken after settling, so that the values are those of a capsule at rest.
        float standing = player.transform.position.Y, feet = Feet(player), height = player.height;

        player.height *= 0.5f;
        Assert.Equal(feet, Feet(player), 4);
        // The feet are half a height below the centre. Halving the height halves that distance, so
        // the centre sinks by a quarter of the old height: 0.45 for a height of 1.8. The setter
        // does this itself, before any step.
        Assert.Equal(standing - height / 4, player.transform.position.Y, 4);
        Host.StepFrames(30);
        Assert.Equal(feet, Feet(player), 3);
        Assert.True(player.isGrounded);

        player.height *= 2f;
        Host.StepFrames(30);
        // Compared exactly, which works because halving and doubling a float lose nothing here.
        Assert.Equal(height, player.height);
        Assert.Equal(standing, player.transform.position.Y, 3);
        Assert.True(player.isGrounded);
    }

    [Theory]
    [InlineData("box", "disabled")]
    [InlineData("mesh", "disabled")]
    [InlineData("mesh", "destroyed")]
    [InlineData("mesh", "replaced by a mesh with a hole")]
    [InlineData("mesh", "carved in place")]
    [InlineData("mesh", "rebuilt as an edit of the old mesh")]
    [InlineData("box", "on a layer the controller leaves out")]
    public void FallsWhenTheGroundUnderItIsTakenAway(string kind, string removal)
    {
        var world = Build(kind, Floor);
        var player = Player(Vector3.Zero);
        var walker = WalkerOn(player);
        Host.StepFrames(30);
        Assert.True(player.isGrounded);

        // Clears the full thickness of the floor from -1 to 1 in x and z, around the capsule at
        // the origin. The rest of the floor stays, so the collider still exists and only the
        // ground under the feet is gone.
        var hole = Cells(Floor).Clear(-10, -2, -10, 10, 0, 10);
        switch (removal)
        {
            case "disabled":
                foreach (var c in world.GetComponentsInChildren<Collider>()) c.enabled = false;
                break;
            case "destroyed":
                SceneObject.Destroy(world);
                break;
            case "replaced by a mesh with a hole":
                world.GetComponent<MeshCollider>()!.sharedMesh = hole.ToMesh();
                break;
            case "rebuilt as an edit of the old mesh":
                // As a voxel object rebuilds after a hit: a new mesh that differs only around the hole.
                var old = world.GetComponent<MeshCollider>()!;
                var rebuilt = hole.ToMesh();
                // The bounds are those of the cleared cells in units: -10 x 0.1 = -1 across and -2
                // x 0.05 = -0.1 down. They have to cover the change, since they say where the new
                // mesh differs from the old.
                rebuilt.MarkAsEditOf(old.sharedMesh!, Bounds.FromMinMax(new Vector3(-1, -0.1f, -1), new Vector3(1, 0, 1)));
                old.sharedMesh = rebuilt;
                break;
            case "carved in place":
                var collider = world.GetComponent<MeshCollider>()!;
                // Writes the hole into the mesh that the collider already holds, so an unchanged
                // reference must not be taken for unchanged ground.
                collider.sharedMesh = hole.ToMesh(into: collider.sharedMesh);
                break;
            default:
                foreach (var c in world.GetComponentsInChildren<Collider>()) c.gameObject.layer = 5;
                // All layers except 5. The colliders stay enabled and solid, and only this
                // controller passes through them.
                player.collisionMask = ~(1 << 5);
                break;
        }
        walker.airborneFrames = 0;
        Host.StepFrames(45);

        Assert.False(player.isGrounded);
        Assert.True(Feet(player) < -2f, $"still at {Feet(player)}");
        // One of the 45 frames is allowed for noticing that the ground has gone.
        Assert.True(walker.airborneFrames >= 44, $"{walker.airborneFrames} frames in the air");
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void DoesNotPassThroughAThinWallAtRunningSpeedOrInOneLongMove(string kind)
    {
        Build(kind, Floor, (new Vector3(1, 0, -3), new Vector3(1.2f, 2, 3)));
        var player = Player(new Vector3(-1, 0, 0));
        var walker = WalkerOn(player);
        // About 0.17 units a frame, nearly the wall's thickness of 0.2.
        walker.velocity = new Vector3(10, 0, 0);
        float stop = 1 - player.radius - player.skinWidth;

        float farthest = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            Host.Step();
            // Checked every frame, so that a capsule which enters the wall and is pushed out again
            // is caught too.
            farthest = MathF.Max(farthest, player.transform.position.X);
        }
        Assert.InRange(farthest, stop - 0.01f, stop + 0.001f);

        walker.enabled = false;
        player.transform.position = new Vector3(-1, player.transform.position.Y, 0);
        // The target at x = 5 is clear of the wall, so looking only at the end of the move would
        // find nothing in the way.
        player.Move(new Vector3(6, 0, 0));
        Assert.InRange(player.transform.position.X, stop - 0.01f, stop + 0.001f);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void WalksUpASlopeWithinTheSlopeLimitButNotASteeperOne(float degrees, bool climbs)
    {
        Build("box", Floor);
        // A board turned about z whose top surface leaves the floor at x = 0.5.
        float angle = degrees * MathF.PI / 180;
        var ramp = new GameObject("Ramp");
        ramp.AddComponent<BoxCollider>().size = new Vector3(6, 0.2f, 6);
        ramp.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        Vector3 up = Vector3.Transform(Vector3.UnitY, ramp.transform.rotation), along = Vector3.Transform(Vector3.UnitX, ramp.transform.rotation);
        // From the point where the surface should start, half the board's length of 6 along the
        // slope and half its thickness of 0.2 down from the surface lead to the centre.
        ramp.transform.position = new Vector3(0.5f, 0, 0) + along * 3 - up * 0.1f;
        var player = Player(new Vector3(-1, 0, 0));
        var walker = WalkerOn(player);
        walker.velocity = new Vector3(2, 0, 0);

        Host.StepFrames(90);

        if (climbs)
        {
            // At full level speed x would end near 2, where a slope of 30 degrees is 1.5 x tan 30
            // = 0.87 high.
            Assert.True(Feet(player) > 0.8f, $"only at {player.transform.position}");
            Assert.True(player.isGrounded);
        }
        else
        {
            Assert.True(Feet(player) < 0.3f, $"climbed to {player.transform.position}");
            Assert.True(player.transform.position.X < 0.5f);
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void AJumpIntoACeilingStopsUnderItAndReportsIt(string kind)
    {
        Build(kind, Floor, (new Vector3(-3, 2.5f, -3), new Vector3(3, 3, 3)));
        var player = Player(Vector3.Zero);
        var walker = WalkerOn(player);
        Host.StepFrames(10);
        walker.enabled = false;

        var flags = player.Move(new Vector3(0.1f, 1, 0));

        Assert.True((flags & CollisionFlags.Above) != 0, $"flags {flags}");
        // The same skin width is kept below the ceiling as in front of a wall.
        float top = player.transform.position.Y + player.height / 2;
        Assert.InRange(top, 2.5f - player.skinWidth - 0.01f, 2.5f - player.skinWidth + 0.001f);
        // Only the upward part of the move is blocked; the sideways part is carried out in full.
        Assert.Equal(0.1f, player.transform.position.X, 3);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void GroundThatRisesUnderTheCapsulePushesItUp(string kind)
    {
        var world = Build(kind, Floor);
        var player = Player(Vector3.Zero);
        WalkerOn(player);
        Host.StepFrames(10);

        // The ground is suddenly 0.2 higher and overlaps the capsule, which has to be lifted out
        // and not left stuck or dropped through. The box is moved, while the mesh is replaced by
        // one with a higher top.
        if (kind == "box") world.transform.GetChild(0).position += new Vector3(0, 0.2f, 0);
        else world.GetComponent<MeshCollider>()!.sharedMesh = Cells((new Vector3(-3, -0.1f, -3), new Vector3(3, 0.2f, 3))).ToMesh();
        Host.StepFrames(5);

        Assert.InRange(Feet(player), 0.2f, 0.2f + 2 * Skin(player));
        Assert.True(player.isGrounded);
    }

    [Fact]
    public void ItsOwnCollidersDoNotBlockIt()
    {
        Build("box", Floor);
        var player = Player(Vector3.Zero);
        var hand = new GameObject("Hand");
        hand.transform.SetParent(player.transform, worldPositionStays: false);
        // The box reaches from 0.25 to 0.75 in x, ahead of the walking capsule, so it would be in
        // the way if it counted as an obstacle.
        hand.transform.localPosition = new Vector3(0.5f, 0, 0.5f);
        hand.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        var walker = WalkerOn(player);
        walker.velocity = new Vector3(1, 0, 0);

        Host.StepFrames(60);

        Assert.InRange(player.transform.position.X, 0.95f, 1.05f);
        // Compared for equality, not for one bit: a single contact at the side would fail the
        // test.
        Assert.Equal(CollisionFlags.Below, walker.touched);
    }

    [Fact]
    public void BadSettingsAndMovesAreRefused()
    {
        var player = Player(Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => player.radius = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => player.height = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => player.stepOffset = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => player.skinWidth = -0.1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => player.slopeLimit = 91);
        Assert.Throws<ArgumentException>(() => player.center = new Vector3(float.NaN));
        Assert.Throws<ArgumentException>(() => player.Move(new Vector3(float.PositiveInfinity, 0, 0)));
        player.enabled = false;
        // The move itself is valid here, and it is the disabled state that is refused, with a
        // different exception.
        Assert.Throws<InvalidOperationException>(() => player.Move(Vector3.UnitX));
    }

    [Fact]
    public void SettingTheHeightBeforeTheFirstMoveOnlyShapesTheCapsule()
    {
        var player = Player(Vector3.Zero);
        Vector3 placed = player.transform.position;
        player.height = 1.8f;
        // Before any move the transform stays put, so the capsule changes about its centre. After
        // moves, as in the crouching test, the feet stay and the centre moves.
        Assert.Equal(placed, player.transform.position);
    }
}
