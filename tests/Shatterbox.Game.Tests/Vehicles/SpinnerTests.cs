/*
 * Tests the components that turn wheels and rotors by a fixed angle per frame. Each test gives
 * parts a known local rotation, steps the host a counted number of frames and measures the result
 * with TurnAbout, which also fails when the turn was about another axis. The expected turns stay
 * well under 180 degrees, beyond which the measurement would read the shorter way round.
 */
using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Vehicles;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Game.Tests.Vehicles;

public sealed class SpinnerTests : HeadlessFixture
{
    private const float Frame = 1f / 60f;

    private static GameObject Part(string name, Quaternion rotation, Transform? parent = null)
    {
        var part = new GameObject(name);
        if (parent != null) part.transform.SetParent(parent, false);
        part.transform.localRotation = rotation;
        return part;
    }

    /// <summary>How far <paramref name="now"/> is turned from <paramref name="before"/> about the
    /// object's own <paramref name="axis"/>, in degrees; the turn must be about that axis alone.</summary>
    private static float TurnAbout(Quaternion before, Quaternion now, Vector3 axis)
    {
        // now = before * delta, so delta is expressed in the object's own frame; multiplying in
        // the other order would give the axis in the parent's frame.
        var delta = Quaternion.Normalize(Quaternion.Conjugate(before) * now);
        // q and -q are the same rotation; a positive W picks the turn of at most 180 degrees. A
        // turn of 200 would read as 160 about the opposite axis and fail the next check.
        if (delta.W < 0) delta = -delta;
        var vector = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = vector.Length();
        // A turn near zero has no usable axis, so it skips the comparison and is returned as about
        // 0. A backward turn fails, its dot product being negative.
        Assert.True(sin < 1e-5f || Vector3.Dot(vector / sin, axis) > 0.9999f, $"turned about {vector / sin}, not {axis}");
        // The vector's length is the sine of half the angle: for 60 degrees, 0.5 against a W of
        // 0.866 gives 30, which is doubled.
        return 2f * MathF.Atan2(sin, delta.W) * 180f / MathF.PI;
    }

    [Fact]
    public void WheelsTurnAboutTheirOwnAxleByTheSpeedEveryFrameSixtyDegreesASecondAtSixtyFrames()
    {
        var car = new GameObject("Car");
        car.transform.rotation = Rotations.Euler(0, 40, 0);
        // Differing rest rotations under a turned car tell a wheel's own x axis from the car's or
        // the world's.
        var rotations = new[] { Rotations.Euler(0, 90, 0), Rotations.Euler(0, -90, 0), Rotations.Euler(10, 0, 30), Quaternion.Identity };
        var wheels = rotations.Select((r, i) => Part($"Wheel {i}", r, car.transform)).ToArray();
        var spinner = car.AddComponent<WheelsRotat>();
        Assert.Equal(1f, spinner.rotationSpeed);
        (spinner.wheelsFl, spinner.wheelsFr, spinner.wheelsRl, spinner.wheelsRr) = (wheels[0], wheels[1], wheels[2], wheels[3]);

        Host.StepFrames(60, Frame);

        for (int i = 0; i < 4; i++) Assert.Equal(60f, TurnAbout(rotations[i], wheels[i].transform.localRotation, Vector3.UnitX), 2);

        // Per frame, not per second: at a quarter of the frame rate, a quarter of the turn.
        spinner.rotationSpeed = 2f;
        var before = wheels[0].transform.localRotation;
        // Fifteen frames of 4/60 s again last one second, but 2 degrees per frame gives 30; a
        // speed scaled by time would give the same turn as sixty short frames.
        Host.StepFrames(15, 4 * Frame);
        Assert.Equal(30f, TurnAbout(before, wheels[0].transform.localRotation, Vector3.UnitX), 2);
    }

    [Fact]
    public void TheFirstRotorTurnsAboutItsLocalXAndTheSecondAboutItsLocalY()
    {
        var helicopter = new GameObject("Helicopter");
        var tailTurn = Rotations.Euler(0, 90, 0);
        var mainTurn = Rotations.Euler(5, 0, 0);
        var tail = Part("Tail rotor", tailTurn, helicopter.transform);
        var main = Part("Main rotor", mainTurn, helicopter.transform);
        var spinner = helicopter.AddComponent<RotatVertushka>();
        Assert.Equal(1f, spinner.rotationSpeed);
        spinner.vertushka = tail;
        spinner.vertushka2 = main;
        spinner.rotationSpeed = 3f;

        // 20 frames at 3 degrees make 60 for both rotors, which differ only in their axis.
        Host.StepFrames(20, Frame);

        Assert.Equal(60f, TurnAbout(tailTurn, tail.transform.localRotation, Vector3.UnitX), 2);
        Assert.Equal(60f, TurnAbout(mainTurn, main.transform.localRotation, Vector3.UnitY), 2);
    }

    [Fact]
    public void SpinnersWithMissingPartsTurnThePartsTheyHave()
    {
        var rotor = Part("Rotor", Quaternion.Identity);
        var spinner = new GameObject("Helicopter").AddComponent<RotatVertushka>();
        // Each spinner gets only the last of its parts, so the empty fields before it must be
        // passed over for this one to turn.
        spinner.vertushka2 = rotor;
        var wheels = new GameObject("Car").AddComponent<WheelsRotat>();
        wheels.wheelsRr = Part("Wheel", Quaternion.Identity);

        Host.StepFrames(10, Frame);

        Assert.Equal(10f, TurnAbout(Quaternion.Identity, rotor.transform.localRotation, Vector3.UnitY), 2);
        Assert.Equal(10f, TurnAbout(Quaternion.Identity, wheels.wheelsRr.transform.localRotation, Vector3.UnitX), 2);
    }
}
