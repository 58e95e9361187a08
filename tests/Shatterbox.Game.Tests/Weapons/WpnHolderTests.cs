/*
 * Tests the player's weapon holder: slots, equipping, ammunition, recoil, crouching, pickups and
 * the blending of angles. Player builds a holder with a hand, a mount and empty slots. Changing to
 * another slot starts the "ChangeWpn" state, and the event in its clip calls back through
 * EventListener to complete the change. Tests therefore run FinishChange before they rely on the
 * newly chosen weapon, and leave it out where the state in the middle of a change, or a swap with
 * no empty slot, is what they check.
 */
using System.Numerics;
using Shatterbox.Engine.Animation;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Weapons;
using Xunit;

namespace Shatterbox.Game.Tests.Weapons;

public sealed class WpnHolderTests
{
    /// <summary>A holder with a hand, its mount and a hand animation whose "ChangeWpn" state calls the
    /// weapon change half way through, and <paramref name="slots"/> empty slots.</summary>
    private sealed class Player
    {
        public readonly WpnHolder Holder;
        public readonly Transform Mount;

        public Player(VoxelScene scene, int slots, float? capsuleHeight = null)
        {
            var go = new GameObject("Player");
            // Without a height the player has no capsule at all; with one, the capsule is in place
            // before the holder is added.
            if (capsuleHeight is { } height) go.AddComponent<CharacterController>().height = height;
            var hand = new GameObject("Hand");
            hand.transform.SetParent(go.transform, false);
            var mount = new GameObject("Mount");
            mount.transform.SetParent(hand.transform, false);
            Mount = mount.transform;
            var set = new AnimatorController("Hand");
            set.AddState("Idle");
            var change = new AnimationClip("ChangeWpn", 0.5f);
            change.AddEvent(new AnimationEvent(0.5f, nameof(EventListener.ChangeWeapon)));
            set.AddState("ChangeWpn", change);
            // Idle is made the default so that the change state, and with it the event, plays only
            // when the holder asks for it.
            set.defaultState = set.FindState("Idle");
            var animator = hand.AddComponent<Animator>();
            animator.runtimeAnimatorController = set;
            hand.AddComponent<EventListener>();
            Holder = go.AddComponent<WpnHolder>();
            Holder.hand = hand.transform;
            Holder.handAnimator = animator;
            Holder.defaultHandAnimController = set;
            // A null entry is an empty slot, so the length of this list sets how many weapons fit
            // before one has to be dropped.
            for (int i = 0; i < slots; i++) Holder.weapons.Add(null);
            scene.Host.Step();
        }

        /// <summary>Long enough for the change animation to reach its event.</summary>
        public void FinishChange(VoxelScene scene) => scene.Host.StepFrames(30);
    }

    private static Weapon Gun(string name, Vector3 offset = default)
    {
        var go = new GameObject(name);
        var weapon = go.AddComponent<Weapon>();
        weapon.shotTypes.Add(new Weapon.ShotType());
        weapon.offsetPos = offset;
        return weapon;
    }

    [Fact]
    public void AWeaponTakesTheFirstEmptySlotHidesTheCurrentAndChangesToIt()
    {
        using var scene = new VoxelScene();
        var player = new Player(scene, slots: 3);
        var first = Gun("First", new Vector3(100f, 0f, 0f));
        var second = Gun("Second");
        var third = Gun("Third");
        player.Holder.AddWeapon(first);
        player.FinishChange(scene);
        player.Holder.AddWeapon(second);
        player.FinishChange(scene);
        // Going back to slot 0 makes the next slot an occupied one, so the third weapon has to
        // search on to slot 2, the first null.
        player.Holder.ChangeWeapon(0);
        player.FinishChange(scene);
        Assert.Same(first, player.Holder.wpnActual);
        Assert.Same(player.Mount, first.transform.parent);
        // The offset is applied to the mounted weapon at a thousandth of its value: 100 becomes
        // 0.1.
        Assert.Equal(new Vector3(0.1f, 0f, 0f), first.transform.localPosition);

        player.Holder.AddWeapon(third);
        Assert.Same(third, player.Holder.weapons[2]);
        // Visibility, index and flag have changed within the call, before the event; the flag
        // drops only once the change has run.
        Assert.False(first.gameObject.activeSelf);
        Assert.True(third.gameObject.activeSelf);
        Assert.Equal(2, player.Holder.indexWpnActual);
        Assert.True(player.Holder.isChangingWeapon);
        player.FinishChange(scene);
        Assert.Same(third, player.Holder.wpnActual);
        Assert.False(player.Holder.isChangingWeapon);
    }

    [Fact]
    public void WithEveryslotFullTheCurrentWeaponIsDroppedWhereItIsForTheNewOne()
    {
        using var scene = new VoxelScene();
        var player = new Player(scene, slots: 2);
        var first = Gun("First");
        player.Holder.AddWeapon(first);
        player.FinishChange(scene);
        player.Holder.AddWeapon(Gun("Second"));
        player.FinishChange(scene);
        player.Holder.ChangeWeapon(0);
        player.FinishChange(scene);
        var third = Gun("Third");

        player.Holder.AddWeapon(third);

        Assert.Null(first.dono);
        Assert.Null(first.transform.parent);
        Assert.Same(third, player.Holder.weapons[0]);
        // There is no FinishChange here: with no empty slot, the new weapon takes over slot 0 and
        // is the current one as soon as the call returns.
        Assert.Same(third, player.Holder.wpnActual);
    }

    [Fact]
    public void ASecondChangeBeforeTheEventIsIgnoredAndAnEmptySlotLeavesNoWeapon()
    {
        using var scene = new VoxelScene();
        var player = new Player(scene, slots: 5);
        var first = Gun("First");
        player.Holder.AddWeapon(first);
        player.FinishChange(scene);
        player.Holder.AddWeapon(Gun("Second"));
        player.FinishChange(scene);

        player.Holder.ChangeWeapon(0);
        // This request is dropped, not queued: after the first change has finished the holder
        // still has slot 0's weapon, and slot 4 has to be asked for again.
        player.Holder.ChangeWeapon(4);
        Assert.Equal(0, player.Holder.indexWpnActual);
        player.FinishChange(scene);
        Assert.Same(first, player.Holder.wpnActual);

        player.Holder.ChangeWeapon(4);
        player.FinishChange(scene);
        Assert.Null(player.Holder.wpnActual);
        Assert.False(first.gameObject.activeSelf);
        // The message is compared as a whole, so its exact spelling is part of the check.
        Assert.Contains(Log.Entries, e => e.Message == "unnedquipped");
    }

    /// <summary>
    /// The amount taken is the smaller of held and asked: 4 of 10 leaves 0, and 10 of 12 leaves 2.
    /// A null means the type was never added, which counts as 0 instead of failing.
    /// </summary>
    [Theory]
    [InlineData(4, 10, 4, 0)]
    [InlineData(12, 10, 10, 2)]
    [InlineData(null, 10, 0, 0)]
    public void RemovingAmmunitionTakesWhatThereIsUpToTheAmount(int? held, int asked, int taken, int left)
    {
        using var scene = new VoxelScene();
        var player = new Player(scene, slots: 1);
        if (held is { } amount) player.Holder.AddAmmo(3, amount);

        Assert.Equal(taken, player.Holder.RemoveAmmo(3, asked));
        Assert.Equal(left, player.Holder.GetAmmoAmount(3));
    }

    [Fact]
    public void AddingAmmunitionTwiceKeepsOneEntry()
    {
        using var scene = new VoxelScene();
        var player = new Player(scene, slots: 1);
        player.Holder.AddAmmo(3, 5);
        player.Holder.AddAmmo(3, 5);

        // Single fails on a second entry and returns the only one, with 5 + 5 = 10. A type without
        // an entry gives -1, so callers must check before indexing.
        Assert.Equal(10, Assert.Single(player.Holder.inventory_bulletTypes).qtd);
        Assert.Equal(-1, player.Holder.GetIndexAmmo(4));
    }

    [Fact]
    public void AnAcceptedShotKicksTheHandBackAndTheAimDown()
    {
        using var scene = new VoxelScene();
        var player = new Player(scene, slots: 1);
        var gun = Gun("Gun");
        gun.shotTypes[0].recoilForce = 1f;
        var round = new GameObject("Round");
        round.SetActive(false);
        gun.shotTypes[0].bullet = round;
        player.Holder.AddWeapon(gun);
        // The change is run to its end so that the gun is the current weapon when Fire is called;
        // the kick is then read with no frame in between.
        player.FinishChange(scene);

        player.Holder.Fire();
        var (zMove, yMouse) = player.Holder.kick;

        Assert.Equal(-0.01f, zMove, 5);
        Assert.Equal(-1.4f, yMouse, 5);
    }

    [Fact]
    public void CrouchingHalvesTheCapsuleAndStandingRestoresIt()
    {
        using var scene = new VoxelScene();
        var player = new Player(scene, slots: 1, capsuleHeight: 1.8f);
        var capsule = player.Holder.GetComponent<CharacterController>()!;

        // The same call toggles: 1.8 × 0.5 = 0.9, and the second call gives the full height back,
        // with no frame run in between.
        player.Holder.Crouch();
        Assert.Equal(0.9f, capsule.height, 5);
        player.Holder.Crouch();
        Assert.Equal(1.8f, capsule.height, 5);
    }

    [Fact]
    public void InteractingWithAPickupInReachAddsItsAmmunitionAndHidesIt()
    {
        using var scene = new VoxelScene();
        var player = new Player(scene, slots: 1);
        // A bit mask, not a layer number: bit 11 selects the layer the box is put on.
        player.Holder.interactLayer = 1 << 11;
        var box = new GameObject("Ammo") { layer = 11 };
        box.transform.position = new Vector3(0f, 0f, 1f);
        box.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(0.5f);
        var pickup = box.AddComponent<Add>();
        pickup.index = 2;
        pickup.qtd = 30;
        scene.Host.Step();

        // Without the press the call only reports what is in reach; the ammunition stays where it
        // is.
        player.Holder.DoInteract(pressing: false);
        Assert.False(player.Holder.nothingInReach);
        Assert.Equal(0, player.Holder.GetAmmoAmount(2));
        player.Holder.DoInteract(pressing: true);

        Assert.Equal(30, player.Holder.GetAmmoAmount(2));
        Assert.False(box.activeSelf);
        scene.Host.Step();
        player.Holder.DoInteract(pressing: true);
        Assert.True(player.Holder.nothingInReach);
        Assert.Equal(30, player.Holder.GetAmmoAmount(2));
    }

    /// <summary>
    /// The difference is taken the short way and the result is not wrapped. From 350 to 10 is +20,
    /// so half way is 360, not 0; from 10 to 350 is -20, so the end is -10, not 350. A t of 2 is
    /// held to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0.5f, 45f)]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 1f, -10f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void AnglesTurnTheShortWayRound(float from, float to, float t, float expected)
    {
        Assert.Equal(expected, WpnHolder.LerpAngle(from, to, t), 4);
    }
}
