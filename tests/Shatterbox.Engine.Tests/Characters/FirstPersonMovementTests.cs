/*
 * Drives a player through simulated keys or touch values on a headless host and checks the
 * position, grounding and vertical velocity that FirstPersonMovement yields through its
 * CharacterController. The constructor builds the floor and a player with a yaw of 90 degrees,
 * then steps ten frames before the test body runs. Tests set input, step frames and read the
 * result back, with Speed turning two positions into a velocity. MobileInput is static, so Dispose
 * resets it between tests.
 */
using System.Numerics;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Characters;

public sealed class FirstPersonMovementTests : HeadlessFixture
{
    private readonly SimulatedInput input;
    private readonly CharacterController controller;
    private readonly FirstPersonMovement movement;

    public FirstPersonMovementTests()
    {
        input = AddInput();
        AddPhysics(threadCount: 1);
        var floor = new GameObject("Floor");
        // Centred at −0.5 and one unit thick, the box has its top face at y = 0.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);

        var player = new GameObject("Player");
        player.transform.position = new Vector3(0, 1.05f, 0);
        // Turned a quarter to the right: forward is +x, right is −z.
        player.transform.rotation = Rotations.Euler(0, 90, 0);
        controller = player.AddComponent<CharacterController>();
        movement = player.AddComponent<FirstPersonMovement>();
        Host.StepFrames(10);
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        MobileInput.Reset();
    }

    private Vector3 Position => controller.transform.position;

    /// <summary>Ground speed over <paramref name="frames"/> frames, after the axes have come up to full.</summary>
    private Vector3 Speed(int frames)
    {
        // These frames are left out of the measurement, because a reading taken while the axes
        // still rise would come out below full speed.
        Host.StepFrames(30);
        Vector3 before = Position;
        Host.StepFrames(frames);
        // Dividing by 60 turns frames into seconds: 30 frames are 0.5 s, so a move of 2 units
        // gives a speed of 4.
        return (Position - before) / (frames / 60f);
    }

    [Theory]
    [InlineData("w", 1, 0, false)]
    [InlineData("s", -1, 0, false)]
    [InlineData("d", 0, -1, false)]
    [InlineData("up", 1, 0, true)]
    public void WalksAlongTheObjectsYawAndRunsWithLeftShift(string key, float alongX, float alongZ, bool running)
    {
        input.Press(key);
        if (running) input.Press(KeyCode.LeftShift);

        Vector3 speed = Speed(30);

        float expected = running ? movement.runSpeed : movement.walkSpeed;
        Assert.Equal(expected * alongX, speed.X, 1);
        Assert.Equal(expected * alongZ, speed.Z, 1);
        Assert.Equal(0, speed.Y, 2);
        Assert.True(controller.isGrounded);
    }

    [Fact]
    public void DisabledItMovesNothingNotEvenByGravity()
    {
        input.Press("w");
        Host.StepFrames(20);
        // Lifts the player off the floor before disabling, so gravity that still ran would show as
        // a change in Y.
        controller.Move(new Vector3(0, 1, 0));
        movement.enabled = false;
        Vector3 held = Position;

        Host.StepFrames(30);
        Assert.Equal(held, Position);

        movement.enabled = true;
        Host.StepFrames(30);
        Assert.True(Position.X > held.X + 0.5f, "walks again");
        Assert.True(controller.isGrounded, "and comes down");
    }

    [Fact]
    public void JumpsFromTheGroundButNotAgainInTheAir()
    {
        input.Press("space");
        Host.Step();
        // Released so that the press further down counts as a new one.
        input.Release("space");
        Assert.Equal(movement.jumpSpeed, movement.verticalVelocity, 0);
        Host.StepFrames(10);
        float rising = movement.verticalVelocity;
        Assert.False(controller.isGrounded);
        Assert.True(Position.Y > 1.5f, $"only at {Position.Y}");

        input.Press("space");
        Host.Step();
        // A second jump would set the velocity back to about jumpSpeed, which is above the value
        // sampled while rising.
        Assert.True(movement.verticalVelocity < rising, "a second press in the air must not jump again");

        Host.StepFrames(60);
        Assert.True(controller.isGrounded);
        Assert.Equal(1.05f, Position.Y, 2);
    }

    [Fact]
    public void OnMobileItReadsTheTouchControlsAndTakesTheJumpPress()
    {
        MobileInput.isMobile = true;
        // The key asks for backwards while the touch axis asks for forwards, so a positive X speed
        // proves which one was read. The axis length of 2 must still give runSpeed, not twice
        // that.
        input.Press("s");
        MobileInput.moveAxis = new Vector2(0, 2);
        MobileInput.runHeld = true;

        Vector3 speed = Speed(30);
        Assert.Equal(movement.runSpeed, speed.X, 1);
        Assert.Equal(0, speed.Z, 1);

        MobileInput.jumpPressed = true;
        Host.Step();
        Assert.False(MobileInput.jumpPressed);
        Assert.Equal(movement.jumpSpeed, movement.verticalVelocity, 0);
    }

    [Fact]
    public void WithoutACharacterControllerItWarnsOnceAndMovesNothing()
    {
        var lone = new GameObject("Lone");
        lone.AddComponent<FirstPersonMovement>();
        // Cleared after the component is added, so the entries come from the five frames; a
        // warning per frame would fail Single.
        Log.Clear();
        input.Press("w");
        Host.StepFrames(5);
        Assert.Equal(Vector3.Zero, lone.transform.position);
        Assert.Single(Log.Entries, e => e.Message.Contains("no CharacterController"));
    }
}
