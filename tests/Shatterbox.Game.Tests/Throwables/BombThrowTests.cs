/*
 * Checks how a held bomb throws copies of itself: which parts a copy carries, where it leaves
 * from, when it explodes and what prevents a throw. The constructor places one non-sticky bomb in
 * the hand, and tests throw it by mouse or by a direct call. HeldBomb is also the starting point
 * for the fuse and sticker tests, so a change to its values reaches them too. Thrown tells copies
 * from the held bomb by their enabled charge.
 */
using System.Numerics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Demo;
using Shatterbox.Game.Throwables;
using Xunit;

namespace Shatterbox.Game.Tests.Throwables;

public sealed class BombThrowTests : IDisposable
{
    private const float Frame = 1f / 100f;

    private readonly VoxelScene scene = new();
    private readonly SimulatedInput devices;
    private readonly BombThrow thrower;

    public BombThrowTests()
    {
        devices = scene.AddInput();
        GameTime.fixedDeltaTime = Frame;
        thrower = HeldBomb(scene, sticky: false);
        Step();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>A bomb in the hand as the templates build it: collider, disabled charge and sticker, its
    /// own thrower copying itself from a point half a unit in front.</summary>
    internal static BombThrow HeldBomb(VoxelScene scene, bool sticky, float delay = 3f)
    {
        var bomb = new GameObject(sticky ? "Sticky bomb" : "Bomb");
        // Everything is added while the bomb is inactive, so it becomes active only once its
        // fields are set.
        bomb.SetActive(false);
        bomb.transform.position = new Vector3(0f, 2f, 0f);
        bomb.AddComponent<SphereCollider>().radius = 0.15f;
        var charge = bomb.AddComponent<Explosive>();
        // A running charge would blow up the bomb in the hand; only the thrown copy gets it
        // enabled.
        charge.enabled = false;
        charge.explosionDelay = delay;
        charge.explosionRadius = 3f;
        charge.explosionForce = 2f;
        var sticker = bomb.AddComponent<BombStiky>();
        sticker.enabled = false;
        var throwPos = new GameObject("Throw point").transform;
        throwPos.SetParent(bomb.transform, false);
        throwPos.localPosition = new Vector3(0f, 0f, 0.5f);
        var thrower = bomb.AddComponent<BombThrow>();
        thrower.bomb = bomb;
        thrower.throwPos = throwPos;
        thrower.isSticky = sticky;
        thrower.throwForce = 8f;
        bomb.SetActive(true);
        _ = scene;
        return thrower;
    }

    private void Step(int frames = 1) => scene.Host.StepFrames(frames, Frame);

    /// <summary>
    /// This relies on the held bomb's charge staying disabled; were it enabled, the held bomb would
    /// be counted as thrown.
    /// </summary>
    private static List<GameObject> Thrown() => SceneObject.FindObjectsOfType<Explosive>()
        .Where(e => e.enabled).Select(e => e.gameObject).ToList();

    [Fact]
    public void TwoQuickPressesThrowTwoBombsThatCarryTheirChargeButNoThrower()
    {
        devices.PressMouseButton(0);
        Step();
        devices.ReleaseMouseButton(0);
        // Released and pressed again with no step in between, so the second press must count
        // although no frame ever saw the button up.
        devices.PressMouseButton(0);
        Step();
        devices.ReleaseMouseButton(0);

        var thrown = Thrown();
        Assert.Equal(2, thrown.Count);
        foreach (var bomb in thrown)
        {
            Assert.NotSame(thrower.gameObject, bomb);
            // A copy that kept its thrower would answer the next press as well and throw copies of
            // its own.
            Assert.Empty(bomb.GetComponents<BombThrow>());
            Assert.False(bomb.GetComponent<BombStiky>()!.enabled);
            // The held bomb has no body, as checked below, so the copy gets its one on being
            // thrown.
            var body = Assert.Single(bomb.GetComponents<Rigidbody>());
            // The throw force is 8; the margin down to 7 leaves room for the steps already flown.
            Assert.True(body.velocity.Z > 7f, $"thrown at {body.velocity}");
            Assert.Null(bomb.transform.parent);
        }
        // The bomb in the hand stays as it was.
        Assert.Same(thrower, thrower.gameObject.GetComponent<BombThrow>());
        Assert.False(thrower.GetComponent<Explosive>()!.enabled);
        Assert.Null(thrower.GetComponent<Rigidbody>());
    }

    [Fact]
    public void AThrownCopyLeavesFromTheThrowPointAlongTheCamera()
    {
        var camera = new GameObject("Camera").transform;
        camera.rotation = Rotations.Euler(0f, -90f, 0f);
        thrower.cameraTransform = camera;
        thrower.ThrowBomb();
        var bomb = Assert.Single(Thrown());
        // No step has run since the throw, so the copy is still exactly at the throw point.
        Assert.Equal(thrower.throwPos!.position, bomb.transform.position);
        var velocity = bomb.GetComponent<Rigidbody>()!.velocity;
        // A yaw of -90 degrees turns forward from +z to -x, so the force of 8 gives (-8, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(-8f, 0f, 0f), velocity) < 1e-3f, $"thrown at {velocity}");
    }

    [Fact]
    public void AThrownBombGoesOffAfterItsDelayAndTheHeldOneStays()
    {
        thrower.ThrowBomb();
        var bomb = Assert.Single(Thrown());
        // With the delay of 3 seconds, 290 frames end at 2.9 s, just before the explosion, and 20
        // more reach 3.1 s, just after it.
        Step(290);
        Assert.False(bomb.isDestroyed);
        Step(20);
        Assert.True(bomb.isDestroyed);
        Assert.False(thrower.gameObject.isDestroyed);
    }

    [Fact]
    public void NothingIsThrownWhileAPanelIsShownAndAMobileBombIgnoresTheMouse()
    {
        var pause = new GameObject("Pause");
        thrower.panelPause = pause;
        thrower.ThrowBomb();
        pause.SetActive(false);
        var inventory = new GameObject("Inventory");
        thrower.panelInventory = inventory;
        thrower.ThrowBomb();
        inventory.SetActive(false);
        thrower.isMobile = true;
        devices.PressMouseButton(0);
        Step();
        // One check covers all three refusals: pause panel, inventory panel and mouse. The direct
        // call after it shows that a mobile bomb can still be thrown.
        Assert.Empty(Thrown());
        thrower.ThrowBomb();
        Assert.Single(Thrown());
    }
}
