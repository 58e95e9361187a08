using System.Numerics;
using Shatterbox.Engine.Animation;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Weapons;
using Shatterbox.Voxels.Meshing;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Providers;

namespace Shatterbox.Scenes;

/// <summary>The first-person player: a character capsule that walks and looks, the main camera at eye
/// height, a foreground camera for the hand, the hand with its animations and weapon mount, and the
/// weapon holder carrying the range's weapons and ammunition.</summary>
internal static class PlayerRig
{
    /// <summary>Layers: the hand and weapon (drawn by the foreground camera only), the player's capsule,
    /// projectiles, the pickups the hand can reach, and small flying debris the player walks through.</summary>
    public const int FirstPersonLayer = 8, PlayerLayer = 9, ProjectileLayer = 10, PickupLayer = 11, DebrisLayer = 12;

    public const float Height = 1.75f, Radius = 0.3f, EyeAboveCentre = 0.7f;

    public sealed record Rig(GameObject Player, WpnHolder Holder, Camera Camera);

    public static Rig Build(Vector3 feet, float yaw, WeaponTemplates.Kit kit)
    {
        var (player, cameraObject, camera) = Body(feet, yaw);
        var hand = new GameObject("Hand") { layer = FirstPersonLayer };
        hand.transform.SetParent(cameraObject.transform, worldPositionStays: false);
        var mount = new GameObject("Mount") { layer = FirstPersonLayer };
        mount.transform.SetParent(hand.transform, worldPositionStays: false);
        Arm(kit, mount.transform);
        var handAnimator = hand.AddComponent<Animator>();
        var handSet = HandAnimations();
        handAnimator.runtimeAnimatorController = handSet;
        hand.AddComponent<EventListener>();

        var holder = player.AddComponent<WpnHolder>();
        holder.hand = hand.transform;
        holder.handAnimator = handAnimator;
        holder.defaultHandAnimController = handSet;
        holder.handOffset = new Vector3(0.19f, -0.19f, 0.4f);
        holder.handOffsetAiming = new Vector3(0.19f, 0f, 0.32f);
        holder.interactOffset = new Vector3(0f, -0.7f, 0.7f);
        holder.interactRadius = 1.1f;
        holder.interactLayer = 1 << PickupLayer;
        holder.inventory_bulletTypes =
        [
            Ammo(WeaponTemplates.Nine, 36), Ammo(WeaponTemplates.Rifle, 90), Ammo(WeaponTemplates.Belt, 300),
            Ammo(WeaponTemplates.Rocket, 4), Ammo(WeaponTemplates.Heavy, 16),
        ];
        var weapons = WeaponTemplates.All(kit);
        foreach (var weapon in weapons)
        {
            weapon.transform.SetParent(mount.transform, worldPositionStays: false);
            // Out of the hand camera's view while their models build; equipping places them.
            weapon.transform.localPosition = new Vector3(0f, -10f, 0f);
        }
        holder.weapons = [.. weapons];
        holder.wpnActual = weapons[1];
        player.AddComponent<WeaponRackStart>().holder = holder;
        return new Rig(player, holder, camera);
    }

    /// <summary>The player without a hand: the capsule that walks and looks, the main camera at eye
    /// height and the foreground camera for what the hand will hold.</summary>
    public static (GameObject player, GameObject cameraObject, Camera camera) Body(Vector3 feet, float yaw)
    {
        var player = new GameObject("Player") { layer = PlayerLayer };
        player.transform.position = feet + new Vector3(0f, Height * 0.5f, 0f);
        player.transform.rotation = Rotations.Euler(0f, yaw, 0f);
        var capsule = player.AddComponent<CharacterController>();
        capsule.height = Height;
        capsule.radius = Radius;
        capsule.collisionMask = ~((1 << ProjectileLayer) | (1 << FirstPersonLayer) | (1 << DebrisLayer) | (1 << Engine.Physics.Physics.IgnoreRaycastLayer));
        var walk = player.AddComponent<FirstPersonMovement>();
        walk.walkSpeed = 4.5f;
        walk.runSpeed = 8f;

        var head = new GameObject("Head");
        head.transform.SetParent(player.transform, worldPositionStays: false);
        head.transform.localPosition = new Vector3(0f, EyeAboveCentre, 0f);
        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.SetParent(head.transform, worldPositionStays: false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 70f;
        camera.nearClipPlane = 0.05f;
        camera.farClipPlane = 600f;
        camera.backgroundColor = new Color(0.55f, 0.73f, 0.92f);
        camera.cullingMask = ~(1 << FirstPersonLayer);
        cameraObject.AddComponent<AudioListener>();
        var look = player.AddComponent<CameraLook>();
        look.body = player.transform;
        look.cameraTransform = head.transform;

        var handCameraObject = new GameObject("Hand Camera");
        handCameraObject.transform.SetParent(cameraObject.transform, worldPositionStays: false);
        var handCamera = handCameraObject.AddComponent<Camera>();
        handCamera.clearFlags = CameraClearFlags.Depth;
        handCamera.depth = 1f;
        handCamera.cullingMask = 1 << FirstPersonLayer;
        handCamera.fieldOfView = 62f;
        handCamera.nearClipPlane = 0.01f;
        handCamera.farClipPlane = 20f;

        return (player, cameraObject, camera);
    }

    /// <summary>The player of the tools' scene: the body and a bare hand node under the camera, on the
    /// first-person layer, for the tools to hang on.</summary>
    public static (GameObject player, Camera camera, Transform hand) BuildForTools(Vector3 feet, float yaw)
    {
        var (player, cameraObject, camera) = Body(feet, yaw);
        var hand = new GameObject("Hand") { layer = FirstPersonLayer };
        hand.transform.SetParent(cameraObject.transform, worldPositionStays: false);
        hand.transform.localPosition = new Vector3(0.2f, -0.2f, 0.42f);
        return (player, camera, hand.transform);
    }

    /// <summary>Puts the debris of <paramref name="settings"/> on <see cref="DebrisLayer"/>, which the
    /// player's capsule walks through: flying debris does not carry the player, so one standing on a floor
    /// that is shot away falls with it.</summary>
    public static void KeepDebrisOffPlayer(DemoParts.Settings settings)
    {
        foreach (var dyn in settings.All)
        {
            if (dyn.fragmentPrefab is { } fragment) WeaponTemplates.SetLayer(fragment.transform, DebrisLayer);
        }
        WeaponTemplates.SetLayer(settings.Voxel.transform, DebrisLayer);
    }

    private static WpnHolder.InventoryItem Ammo(int type, int amount) => new() { itemIndex = type, qtd = amount };

    /// <summary>The gloved forearm reaching in from the lower right to the weapon's grip.</summary>
    private static void Arm(WeaponTemplates.Kit kit, Transform mount)
    {
        var arm = WeaponTemplates.VoxelNode(kit, "Arm", mount, "weapons/arm", 0, 0.0085f, new Vector3(5f, 5f, 0f));
        arm.transform.localPosition = new Vector3(0.035f, -0.075f, -0.2f);
        arm.transform.localRotation = Rotations.Euler(8f, -12f, 0f);
    }

    /// <summary>The hand's animations; they move the mount (the hand's first child), because the holder
    /// itself places the hand every frame. "ChangeWpn" dips the weapon out of view and calls the weapon
    /// change at its lowest point.</summary>
    private static AnimatorController HandAnimations()
    {
        var set = new AnimatorController("Hand");
        set.AddParameter("Movement", AnimatorControllerParameterType.Float);
        set.AddParameter("OnGround", AnimatorControllerParameterType.Bool);
        set.AddParameter("CustoMode", AnimatorControllerParameterType.Bool);

        var idleClip = new AnimationClip("Idle", 2.4f) { isLooping = true };
        idleClip.SetCurve("Mount", AnimatedProperty.LocalPositionY, AnimationCurve.Smooth((0f, 0f), (1.2f, -0.006f), (2.4f, 0f)));
        var walkClip = new AnimationClip("Walk", 0.62f) { isLooping = true };
        walkClip.SetCurve("Mount", AnimatedProperty.LocalPositionY, AnimationCurve.Smooth((0f, 0f), (0.155f, -0.014f), (0.31f, 0f), (0.465f, -0.014f), (0.62f, 0f)));
        walkClip.SetCurve("Mount", AnimatedProperty.LocalPositionX, AnimationCurve.Smooth((0f, 0f), (0.31f, 0.01f), (0.62f, 0f)));
        var change = new AnimationClip("ChangeWpn", 0.6f);
        change.SetCurve("Mount", AnimatedProperty.LocalPositionY, AnimationCurve.Smooth((0f, 0f), (0.3f, -0.35f), (0.6f, 0f)));
        change.SetCurve("Mount", AnimatedProperty.LocalEulerX, AnimationCurve.Smooth((0f, 0f), (0.3f, 35f), (0.6f, 0f)));
        change.AddEvent(new AnimationEvent(0.5f, nameof(EventListener.ChangeWeapon)));
        var jump = new AnimationClip("Jump", 0.5f);
        jump.SetCurve("Mount", AnimatedProperty.LocalPositionY, AnimationCurve.Smooth((0f, 0f), (0.15f, -0.05f), (0.5f, 0f)));
        var jumpRun = new AnimationClip("JumpRun", 0.5f);
        jumpRun.SetCurve("Mount", AnimatedProperty.LocalPositionY, AnimationCurve.Smooth((0f, 0f), (0.15f, -0.07f), (0.5f, 0f)));
        jumpRun.SetCurve("Mount", AnimatedProperty.LocalEulerZ, AnimationCurve.Smooth((0f, 0f), (0.15f, 6f), (0.5f, 0f)));
        var reload = new AnimationClip("Reload", 1f);
        reload.SetCurve("Mount", AnimatedProperty.LocalEulerY, AnimationCurve.Smooth((0f, 0f), (0.3f, -12f), (0.7f, -12f), (1f, 0f)));
        var custo = new AnimationClip("Custo", 0.4f) { isLooping = true };
        // Customising holds the weapon side on, higher and further out, so a magazine or drum hanging
        // under it stays in view.
        custo.SetCurve("Mount", AnimatedProperty.LocalEulerY, AnimationCurve.Constant(0f, 0.4f, -55f));
        custo.SetCurve("Mount", AnimatedProperty.LocalPositionX, AnimationCurve.Constant(0f, 0.4f, -0.14f));
        custo.SetCurve("Mount", AnimatedProperty.LocalPositionY, AnimationCurve.Constant(0f, 0.4f, 0.1f));
        custo.SetCurve("Mount", AnimatedProperty.LocalPositionZ, AnimationCurve.Constant(0f, 0.4f, 0.2f));
        // The arm would swing into the foreground; it folds away while customising and Idle unfolds it.
        foreach (var axis in new[] { AnimatedProperty.LocalScaleX, AnimatedProperty.LocalScaleY, AnimatedProperty.LocalScaleZ })
        {
            custo.SetCurve("Mount/Arm", axis, AnimationCurve.Constant(0f, 0.4f, 0f));
            idleClip.SetCurve("Mount/Arm", axis, AnimationCurve.Constant(0f, 2.4f, 1f));
        }

        var idle = set.AddState("Idle", idleClip);
        var walking = set.AddState("Walk", walkClip);
        idle.AddTransition(walking).AddCondition(AnimatorConditionMode.Greater, 0.2f, "Movement").duration = 0.25f;
        walking.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, 0.2f, "Movement").duration = 0.25f;
        var customising = set.AddState("Custo", custo);
        idle.AddTransition(customising).AddCondition(AnimatorConditionMode.If, 0f, "CustoMode").duration = 0.3f;
        walking.AddTransition(customising).AddCondition(AnimatorConditionMode.If, 0f, "CustoMode").duration = 0.3f;
        customising.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, 0f, "CustoMode").duration = 0.3f;
        foreach (var clip in new[] { change, jump, jumpRun, reload })
        {
            var state = set.AddState(clip.name, clip);
            var back = state.AddTransition(idle);
            back.hasExitTime = true;
            back.exitTime = 1f;
            back.duration = 0.15f;
        }
        set.defaultState = idle;
        return set;
    }

    /// <summary>Lets every carried weapon build its model while shown for its first frames, then puts
    /// away all but the current one, so switching later shows a finished model at once.</summary>
    private sealed class WeaponRackStart : Component
    {
        private const int FramesShown = 8;

        public WpnHolder? holder;

        private int frames;

        protected override void Update()
        {
            if (++frames < FramesShown || holder is null) return;
            foreach (var weapon in holder.weapons)
            {
                if (weapon is not null && weapon != holder.wpnActual) holder.UnequipWeapon(weapon);
                if (weapon is not null) weapon.dono = holder;
            }
            enabled = false;
        }
    }
}
