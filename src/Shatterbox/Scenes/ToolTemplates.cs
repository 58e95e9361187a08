using System.Numerics;
using Shatterbox.Engine.Animation;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Cleanup;
using Shatterbox.Game.Demo;
using Shatterbox.Game.Throwables;
using Shatterbox.Game.Tools;
using Shatterbox.Game.Weapons;
using Shatterbox.Voxels.Destruction;

namespace Shatterbox.Scenes;

/// <summary>The levels' tools for one player, built as objects ready to be put in the hand: the seven
/// firearms (<see cref="WeaponShoot"/> voxel models with a muzzle node, "Shot" and "Reload" states, their
/// own projectile, muzzle flash and sounds), the throwing axe (<see cref="AxeController"/>, carving what it
/// strikes through its <see cref="VoxCollider"/>), the bomb and the sticky bomb (<see cref="BombThrow"/>
/// copying themselves, with a switched-off <see cref="Explosive"/>). The mortar's, the grenade launcher's
/// and the rocket launcher's projectiles go off through an <see cref="Explosive"/> where they strike.
///
/// <para>Placement: firearms and bombs are children of the hand node, at its origin; the axe is a root
/// object of its own (a dynamic body must not hang below a moving transform) held by a joint to the
/// "Axe Hand" below the hand node, whose kinematic body follows the hand. Everything is built inactive:
/// call <see cref="UseMobile"/> and <see cref="UsePanels"/> before the first tool is shown, then show one
/// at a time with <see cref="Set.Show"/>. Firearms are drawn on the kit's first-person layer; the axe and
/// the bombs, which leave the hand, on its projectile layer, which the player's capsule and the other
/// projectiles are expected to ignore.</para></summary>
internal static class ToolTemplates
{
    /// <summary>The firearms' object names, as the inventory panel knows them.</summary>
    public static readonly string[] FirearmNames = [.. Game.Inventory.InventorySystems.FirearmNames];

    /// <summary>One firearm: its model (size, voxel size, the cell at the hand, the cell past the muzzle),
    /// its rate, magazine and reload, its sounds, and the colour and size of its muzzle flash.</summary>
    private sealed record FirearmSetup(string Name, Int3 Size, float VoxelSize, Vector3 GripCell, Vector3 MuzzleCell, float FireRate,
        int MaxAmmo, float ReloadTime, string Shot, string Reload, Color Flash, float FlashSize)
    {
        public string Path => "tools/" + Name;

        public Vector3 CellToLocal(Vector3 cell) => (cell - GripCell) * VoxelSize;
    }

    private static readonly FirearmSetup[] firearms =
    [
        new("m4", new Int3(7, 24, 62), 0.0055f, new Vector3(3.5f, 12f, 24f), new Vector3(3.5f, 16.5f, 62f), 11f, 30, 1.8f, "shot_m4", "reload", new Color(1f, 0.9f, 0.55f), 0.16f),
        new("ak74", new Int3(7, 26, 66), 0.0055f, new Vector3(3.5f, 12f, 23f), new Vector3(3.5f, 16.5f, 66f), 9f, 30, 2.2f, "shot_ak74", "reload_ak74", new Color(1f, 0.72f, 0.35f), 0.2f),
        new("p90", new Int3(9, 20, 42), 0.0065f, new Vector3(4.5f, 6f, 16f), new Vector3(4.5f, 10.5f, 42f), 15f, 50, 2.4f, "shot_p90", "reload_p90", new Color(1f, 0.95f, 0.75f), 0.12f),
        new("minigun", new Int3(18, 24, 62), 0.0065f, new Vector3(9f, 12f, 14f), new Vector3(9f, 13f, 62f), 25f, 200, 4f, "shot_minigun", "reload_minigun", new Color(1f, 0.65f, 0.25f), 0.24f),
        new("mortar", new Int3(12, 18, 46), 0.0068f, new Vector3(6f, 5f, 12f), new Vector3(6f, 11f, 46f), 0.8f, 1, 2.5f, "mortar_launch", "reload_mortar", new Color(1f, 0.85f, 0.6f), 0.3f),
        new("granade_launcher", new Int3(14, 24, 50), 0.006f, new Vector3(7f, 8f, 12f), new Vector3(7f, 16f, 48f), 2f, 6, 3.2f, "grenade_launch", "reload_grenade", new Color(1f, 0.8f, 0.5f), 0.26f),
        new("rpg", new Int3(12, 20, 96), 0.0058f, new Vector3(6f, 6f, 44f), new Vector3(6f, 10f, 96f), 0.5f, 1, 3f, "rocket_launch", "reload_rpg", new Color(1f, 0.75f, 0.4f), 0.4f),
    ];

    /// <summary>Axe, bomb and sticky charge models: voxel size and the cell that sits at the node.</summary>
    private const float AxeVoxel = 0.0095f, BombVoxel = 0.0075f, StickyVoxel = 0.0075f;

    private static readonly Vector3 AxeGripCell = new(2.5f, 14f, 7.5f);
    private static readonly Vector3 BombCentreCell = new(11f, 10.5f, 11f);
    private static readonly Vector3 StickyBaseCell = new(12f, 0f, 9f);

    /// <summary>Every tool of one player. <paramref name="AxeHand"/> is the node whose kinematic body holds the
    /// axe; <paramref name="Hand"/> the node firearms and bombs hang on.</summary>
    public sealed record Set(IReadOnlyList<WeaponShoot> Firearms, AxeController Axe, BombThrow Bomb, BombThrow StickyBomb, Transform Hand,
        GameObject AxeHand)
    {
        /// <summary>The tools' objects: the seven firearms in <see cref="FirearmNames"/> order, then axe, bomb and sticky bomb.</summary>
        public IReadOnlyList<GameObject> Objects =>
            [.. Firearms.Select(static f => f.gameObject), Axe.gameObject, Bomb.gameObject, StickyBomb.gameObject];

        /// <summary>Shows <paramref name="tool"/> (one of <see cref="Objects"/>, or null for none) and hides the
        /// rest; an axe leaving the hand in flight is put back at once, and a throwable is first moved to its
        /// place in the hand.</summary>
        public void Show(GameObject? tool)
        {
            foreach (var other in Objects)
            {
                if (other == tool || !other.activeSelf) continue;
                if (other == Axe.gameObject) Axe.ResetAxe();
                other.SetActive(false);
            }
            AxeHand.SetActive(tool == Axe.gameObject);
            if (tool is null || tool.activeSelf) return;
            if (tool == Axe.gameObject && Axe.axeHolder is { } holder) tool.transform.SetPositionAndRotation(holder.position, holder.rotation);
            tool.SetActive(true);
        }
    }

    /// <param name="hand">The node under the camera the tools are held at (the right hand).</param>
    /// <param name="camera">Throws go along its forward.</param>
    public static Set Build(WeaponTemplates.Kit kit, Transform hand, Transform camera)
    {
        var guns = firearms.Select(setup => Firearm(kit, setup, hand)).ToList();
        var axeHand = AxeHand(hand);
        var axe = Axe(kit, axeHand.transform, camera);
        var bomb = Bomb(kit, hand, camera, sticky: false);
        var sticky = Bomb(kit, hand, camera, sticky: true);
        return new Set(guns, axe, bomb, sticky, hand, axeHand);
    }

    /// <summary>Touch play: every tool fires or throws from its on-screen button only. Call it while the
    /// tools are hidden (the firearms take their button when shown, the throwables when first started).</summary>
    public static void UseMobile(Set set, bool isMobile, MobileControls.Controls? controls)
    {
        foreach (var gun in set.Firearms)
        {
            gun.isMobile = isMobile;
            gun.shootButton = controls?.Fire;
        }
        set.Axe.isMobile = set.Bomb.isMobile = set.StickyBomb.isMobile = isMobile;
        set.Axe.shootButton = controls?.ThrowAxe;
        set.Bomb.shootButton = controls?.ThrowBomb;
        set.StickyBomb.shootButton = controls?.ThrowSticky;
    }

    /// <summary>While either panel is shown, no tool fires or throws.</summary>
    public static void UsePanels(Set set, GameObject? pausePanel, GameObject? inventoryPanel)
    {
        foreach (var gun in set.Firearms)
        {
            gun.pausePanel = pausePanel;
            gun.panelInventory = inventoryPanel;
        }
        set.Axe.panelPause = set.Bomb.panelPause = set.StickyBomb.panelPause = pausePanel;
        set.Axe.panelInventory = set.Bomb.panelInventory = set.StickyBomb.panelInventory = inventoryPanel;
    }

    /// <summary>The firearm object: the component with its sounds and animations, and a "Model" child (what the
    /// animations move) holding the voxel model and the muzzle.</summary>
    private static WeaponShoot Firearm(WeaponTemplates.Kit kit, FirearmSetup setup, Transform hand)
    {
        var root = new GameObject(setup.Name);
        root.SetActive(false);
        root.transform.SetParent(hand, worldPositionStays: false);
        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, worldPositionStays: false);
        WeaponTemplates.VoxelNode(kit, "Voxels", model.transform, setup.Path, 0, setup.VoxelSize, setup.GripCell);
        var muzzle = new GameObject("Muzzle");
        muzzle.transform.SetParent(model.transform, worldPositionStays: false);
        muzzle.transform.localPosition = setup.CellToLocal(setup.MuzzleCell);

        var gun = root.AddComponent<WeaponShoot>();
        gun.spawnFxAndBulletPos = muzzle.transform;
        gun.fireRate = setup.FireRate;
        gun.maxAmmo = setup.MaxAmmo;
        gun.reloadTime = setup.ReloadTime;
        gun.audioSourceShoot = Source(root, spatial: 0f);
        gun.audioSourceReload = Source(root, spatial: 0f);
        gun.audioClipsShoots.Add(SoundBank.Get(setup.Shot));
        gun.reloadClip = SoundBank.Get(setup.Reload);
        gun.bullet = Projectile(kit, setup.Name);
        gun.fxFire = MuzzleFlash(kit, setup);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = FirearmAnimations(setup);
        gun.animator = animator;
        WeaponTemplates.SetLayer(root.transform, kit.Layer);
        return gun;
    }

    // The lobbed shells fly fast enough to come down within a few metres of the crosshair at 25 m, and
    // the grenade's blast opens a door-sized hole in a house's wall: they cost ten times the rifles.
    private static GameObject Projectile(WeaponTemplates.Kit kit, string firearm) => firearm switch
    {
        "m4" => WeaponTemplates.Round(kit, "Round (m4)", speed: 170f, radius: 3.5f, new Color(1f, 0.9f, 0.5f)),
        "ak74" => WeaponTemplates.Round(kit, "Round (ak74)", speed: 160f, radius: 4.5f, new Color(1f, 0.7f, 0.35f)),
        "p90" => WeaponTemplates.Round(kit, "Round (p90)", speed: 150f, radius: 2.5f, new Color(0.95f, 1f, 0.7f)),
        "minigun" => WeaponTemplates.Round(kit, "Round (minigun)", speed: 170f, radius: 3f, new Color(1f, 0.6f, 0.25f)),
        "mortar" => Shell(kit, "Mortar bomb", DemoMeshes.Sphere(0.06f, new Color(0.3f, 0.34f, 0.22f)), speed: 32f, gravity: true,
            Charge(kit, "Blast (mortar)", "explosion_mortar", 18f, DestructionData.DestructionType.Cube, scale: 1.5f, new Color(1f, 0.6f, 0.25f))),
        "granade_launcher" => Shell(kit, "Grenade", DemoMeshes.Sphere(0.035f, new Color(0.55f, 0.5f, 0.25f)), speed: 34f, gravity: true,
            Charge(kit, "Blast (grenade)", "explosion_grenade", 12f, DestructionData.DestructionType.Sphere, scale: 0.85f, new Color(1f, 0.85f, 0.4f))),
        "rpg" => Rocket(kit),
        _ => throw new ArgumentOutOfRangeException(nameof(firearm), firearm, "not a firearm of the tools"),
    };

    /// <summary>A lobbed or fired explosive round: a small body that goes off through its charge where it
    /// strikes, trailing smoke.</summary>
    private static GameObject Shell(WeaponTemplates.Kit kit, string name, Engine.Rendering.Mesh mesh, float speed, bool gravity, Action<GameObject> charge)
    {
        var shell = WeaponTemplates.Template(kit, name);
        shell.layer = kit.ProjectileLayer;
        shell.AddComponent<Engine.Rendering.MeshFilter>().mesh = mesh;
        shell.AddComponent<Engine.Rendering.MeshRenderer>().shadowCastingMode = Engine.Rendering.ShadowCastingMode.Off;
        shell.AddComponent<SphereCollider>().radius = 0.06f;
        WeaponTemplates.Launched(shell, speed, mass: 1f);
        shell.GetComponent<Rigidbody>()!.useGravity = gravity;
        Trail(shell, new Color(0.7f, 0.68f, 0.64f, 0.7f), rate: 40f);
        charge(shell);
        return shell;
    }

    /// <summary>The rocket: the rocket model on a straight fast body with a fiery trail.</summary>
    private static GameObject Rocket(WeaponTemplates.Kit kit)
    {
        var rocket = WeaponTemplates.Template(kit, "Rocket (rpg)");
        rocket.layer = kit.ProjectileLayer;
        var model = WeaponTemplates.VoxelNode(kit with { Layer = 0 }, "Rocket model", rocket.transform, "weapons/rocket", 0, 0.011f, new Vector3(5.5f, 5.5f, 12f));
        model.layer = kit.ProjectileLayer;
        rocket.AddComponent<SphereCollider>().radius = 0.08f;
        WeaponTemplates.Launched(rocket, speed: 38f, mass: 1f);
        Trail(rocket, new Color(1f, 0.75f, 0.4f, 0.9f), rate: 70f);
        Charge(kit, "Blast (rpg)", "explosion_rpg", 16f, DestructionData.DestructionType.Sphere, scale: 1.25f, new Color(1f, 0.5f, 0.15f))(rocket);
        return rocket;
    }

    /// <summary>Adds a switched-off charge and the fuse that sets it off on the first contact.</summary>
    private static Action<GameObject> Charge(WeaponTemplates.Kit kit, string blastName, string sound, float cells,
        DestructionData.DestructionType shape, float scale, Color fire) => projectile =>
    {
        var charge = projectile.AddComponent<Explosive>();
        charge.enabled = false;
        charge.explosionRadius = 4f;
        charge.explosionForce = cells;
        charge.destructionType = shape;
        charge.fxExplosion = Blast(kit, blastName, sound, scale, fire);
        projectile.AddComponent<ImpactFuse>().charge = charge;
    };

    private static void Trail(GameObject projectile, Color color, float rate)
    {
        var trail = projectile.AddComponent<ParticleSystem>();
        trail.startLifetime = new MinMaxFloat(0.3f, 0.7f);
        trail.startSpeed = new MinMaxFloat(0.1f, 0.6f);
        trail.startSize = new MinMaxFloat(0.1f, 0.22f);
        trail.startColor = new MinMaxColor(color, new Color(0.55f, 0.53f, 0.5f, 0.5f));
        trail.rateOverTime = rate;
        trail.sizeOverLifetime = new SizeOverLifetime(true, 2.5f);
        trail.colorOverLifetime = ColorOverLifetime.FadeOut;
    }

    /// <summary>The stock explosion grown or shrunk by <paramref name="scale"/>, its fire tinted, with its own bang.</summary>
    private static GameObject Blast(WeaponTemplates.Kit kit, string name, string sound, float scale, Color fire)
    {
        var blast = EffectTemplates.CreateExplosion(kit.Templates);
        blast.name = name;
        foreach (var system in blast.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            system.startSize = new MinMaxFloat(system.startSize.min * scale, system.startSize.max * scale);
            system.startSpeed = new MinMaxFloat(system.startSpeed.min * scale, system.startSpeed.max * scale);
            if (system.gameObject.name == "Fire") system.startColor = new MinMaxColor(new Color(1f, 0.95f, 0.6f), fire);
        }
        var audio = blast.AddComponent<AudioSource>();
        audio.clip = SoundBank.Get(sound);
        audio.spatialBlend = 1f;
        audio.minDistance = 8f;
        audio.playOnAwake = true;
        return blast;
    }

    /// <summary>A short burst of sparks from the muzzle, removed after a second.</summary>
    private static GameObject MuzzleFlash(WeaponTemplates.Kit kit, FirearmSetup setup)
    {
        // Drawn with the firearm, by the hand's camera, so it shows at the muzzle the player sees.
        var flash = WeaponTemplates.Template(kit, $"Flash ({setup.Name})");
        flash.layer = kit.Layer;
        var burst = flash.AddComponent<ParticleSystem>();
        burst.startLifetime = new MinMaxFloat(0.04f, 0.09f);
        burst.startSpeed = new MinMaxFloat(0.5f, 2.5f + setup.FlashSize * 6f);
        burst.startSize = new MinMaxFloat(setup.FlashSize * 0.6f, setup.FlashSize);
        burst.startColor = new MinMaxColor(new Color(1f, 1f, 0.9f), setup.Flash);
        burst.rateOverTime = 0f;
        burst.loop = false;
        burst.duration = 0.1f;
        burst.bursts = [new ParticleBurst(0f, 8 + (int)(setup.FlashSize * 40f))];
        burst.shape = new ParticleShape(ParticleSystemShapeType.Cone, radius: 0.02f, angle: 18f);
        burst.colorOverLifetime = ColorOverLifetime.FadeOut;
        if (setup.FireRate < 3f)
        {
            // The launchers leave a puff of smoke at the mouth as well.
            var smoke = new GameObject("Smoke") { layer = kit.Layer };
            smoke.transform.SetParent(flash.transform, worldPositionStays: false);
            var puff = smoke.AddComponent<ParticleSystem>();
            puff.startLifetime = new MinMaxFloat(0.6f, 1.2f);
            puff.startSpeed = new MinMaxFloat(0.3f, 1.2f);
            puff.startSize = new MinMaxFloat(0.2f, 0.45f);
            puff.startColor = new MinMaxColor(new Color(0.75f, 0.73f, 0.7f, 0.6f), new Color(0.5f, 0.48f, 0.45f, 0.5f));
            puff.rateOverTime = 0f;
            puff.loop = false;
            puff.duration = 0.1f;
            puff.bursts = [new ParticleBurst(0f, 12)];
            puff.sizeOverLifetime = new SizeOverLifetime(true, 2.2f);
            puff.colorOverLifetime = ColorOverLifetime.FadeOut;
        }
        flash.AddComponent<DestroyThis>().timeToDestroy = 1.5f;
        return flash;
    }

    /// <summary>"Idle"; "Shot", a kick back and up that grows with the firearm's weight; "Reload", the
    /// model dipping and tilting for the whole reload.</summary>
    private static AnimatorController FirearmAnimations(FirearmSetup setup)
    {
        var set = new AnimatorController($"{setup.Name} animations");
        var idle = set.AddState("Idle", new AnimationClip("Idle", 0.5f) { isLooping = true });
        float kick = setup.FireRate >= 3f ? 0.012f : 0.05f;
        float climb = setup.FireRate >= 3f ? -2.5f : -9f;
        float shotLength = MathF.Min(0.14f, 0.9f / setup.FireRate);
        var shot = new AnimationClip(WeaponShoot.ShotState, shotLength);
        shot.SetCurve("Model", AnimatedProperty.LocalPositionZ, AnimationCurve.Linear((0f, 0f), (shotLength * 0.25f, -kick), (shotLength, 0f)));
        shot.SetCurve("Model", AnimatedProperty.LocalEulerX, AnimationCurve.Linear((0f, 0f), (shotLength * 0.25f, climb), (shotLength, 0f)));
        float t = setup.ReloadTime;
        var reload = new AnimationClip(WeaponShoot.ReloadState, t);
        reload.SetCurve("Model", AnimatedProperty.LocalPositionY, AnimationCurve.Smooth((0f, 0f), (t * 0.2f, -0.1f), (t * 0.8f, -0.1f), (t, 0f)));
        reload.SetCurve("Model", AnimatedProperty.LocalEulerX, AnimationCurve.Smooth((0f, 0f), (t * 0.2f, 20f), (t * 0.8f, 20f), (t, 0f)));
        reload.SetCurve("Model", AnimatedProperty.LocalEulerZ, AnimationCurve.Smooth((0f, 0f), (t * 0.2f, -25f), (t * 0.8f, -25f), (t, 0f)));
        foreach (var clip in new[] { shot, reload })
        {
            var state = set.AddState(clip.name, clip);
            var back = state.AddTransition(idle);
            back.hasExitTime = true;
            back.exitTime = 1f;
            back.duration = 0.05f;
        }
        set.defaultState = idle;
        return set;
    }

    /// <summary>The node whose kinematic body anchors the axe, following the hand by velocity, with the
    /// axe's docking place.</summary>
    private static GameObject AxeHand(Transform hand)
    {
        var anchor = new GameObject("Axe Hand");
        anchor.SetActive(false);
        anchor.transform.SetParent(hand, worldPositionStays: false);
        anchor.AddComponent<Rigidbody>().isKinematic = true;
        anchor.AddComponent<KinematicFollower>();
        var holder = new GameObject("Axe Holder");
        holder.transform.SetParent(anchor.transform, worldPositionStays: false);
        // Up at the right, the blade turned a little toward the middle of the view; its spin axis stays
        // close to the view's right, so a throw turns it end over end.
        holder.transform.localPosition = new Vector3(0.05f, -0.06f, 0.2f);
        holder.transform.localRotation = Rotations.Euler(-12f, -30f, 6f);
        return anchor;
    }

    private static AxeController Axe(WeaponTemplates.Kit kit, Transform axeHand, Transform camera)
    {
        var holder = axeHand.Find("Axe Holder")!;
        var axe = new GameObject("axe") { layer = kit.ProjectileLayer };
        axe.SetActive(false);
        axe.transform.SetPositionAndRotation(holder.position, holder.rotation);
        WeaponTemplates.VoxelNode(kit with { Layer = kit.ProjectileLayer }, "Model", axe.transform, "tools/axe", 0, AxeVoxel, AxeGripCell);
        // The handle and the head, as two boxes of the one body.
        BoxPart(axe.transform, "Handle", kit.ProjectileLayer, new Vector3(2.5f, 21f, 7.5f) - AxeGripCell, new Vector3(3.5f, 42f, 3.5f) * AxeVoxel);
        BoxPart(axe.transform, "Head", kit.ProjectileLayer, new Vector3(2.5f, 36f, 13f) - AxeGripCell, new Vector3(5f, 16f, 22f) * AxeVoxel);
        var body = axe.AddComponent<Rigidbody>();
        body.mass = 2f;
        body.useGravity = false;
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var carve = axe.AddComponent<VoxCollider>();
        carve.minCollisionRelative = 3f;
        carve.destructionRadius = 5f;

        var controller = axe.AddComponent<AxeController>();
        controller.axeRigidbody = body;
        controller.throwForce = 54f;
        controller.returnSpeed = 18f;
        controller.rotationSpeed = 900f;
        controller.handTransform = axeHand;
        controller.axeHolder = holder;
        controller.cameraTransform = camera;
        controller.flightSound = SoundBank.Get("axe_whoosh");
        controller.audioSource = Source(axe, spatial: 1f);
        return controller;

        static void BoxPart(Transform parent, string name, int layer, Vector3 centreCell, Vector3 size)
        {
            var part = new GameObject(name) { layer = layer };
            part.transform.SetParent(parent, worldPositionStays: false);
            part.transform.localPosition = centreCell * AxeVoxel;
            part.AddComponent<BoxCollider>().size = size;
        }
    }

    /// <summary>A bomb in the hand that throws copies of itself: its model, a collider, the switched-off
    /// charge (and sticker), the thrower and the fuse's show.</summary>
    private static BombThrow Bomb(WeaponTemplates.Kit kit, Transform hand, Transform camera, bool sticky)
    {
        var bomb = new GameObject(sticky ? "sticky_bomb" : "bomb") { layer = kit.ProjectileLayer };
        bomb.SetActive(false);
        bomb.transform.SetParent(hand, worldPositionStays: false);
        bomb.transform.localPosition = new Vector3(0.02f, -0.02f, 0.22f);
        var kitHere = kit with { Layer = kit.ProjectileLayer };
        if (sticky)
        {
            WeaponTemplates.VoxelNode(kitHere, "Model", bomb.transform, "tools/sticky_bomb", 0, StickyVoxel, StickyBaseCell);
            var box = bomb.AddComponent<BoxCollider>();
            box.size = new Vector3(24f, 11f, 18f) * StickyVoxel;
            box.center = new Vector3(0f, 5.5f * StickyVoxel, 0f);
            // Held flat in the palm, glue down, tipped to show its top.
            bomb.transform.localRotation = Rotations.Euler(25f, -15f, 0f);
        }
        else
        {
            WeaponTemplates.VoxelNode(kitHere, "Model", bomb.transform, "tools/bomb", 0, BombVoxel, BombCentreCell);
            bomb.AddComponent<SphereCollider>().radius = 10.5f * BombVoxel;
        }
        var charge = bomb.AddComponent<Explosive>();
        charge.enabled = false;
        charge.explosionDelay = sticky ? 2f : 2.5f;
        charge.explosionRadius = 4f;
        charge.explosionForce = sticky ? 12f : 14f;
        charge.destructionType = sticky ? DestructionData.DestructionType.Cube : DestructionData.DestructionType.Sphere;
        charge.fxExplosion = sticky
            ? Blast(kit, "Blast (sticky bomb)", "explosion_sticky", 0.9f, new Color(0.7f, 1f, 0.35f))
            : Blast(kit, "Blast (bomb)", "explosion", 1f, new Color(1f, 0.55f, 0.15f));
        BombStiky? sticker = null;
        if (sticky)
        {
            sticker = bomb.AddComponent<BombStiky>();
            sticker.enabled = false;
        }

        var throwPoint = new GameObject("Throw Point");
        throwPoint.transform.SetParent(bomb.transform, worldPositionStays: false);
        throwPoint.transform.localPosition = new Vector3(-0.05f, 0.08f, 0.35f);
        var thrower = bomb.AddComponent<BombThrow>();
        thrower.bomb = bomb;
        thrower.throwPos = throwPoint.transform;
        thrower.cameraTransform = camera;
        thrower.isSticky = sticky;
        // A thrown copy's body weighs 1: this is its speed in units per second.
        thrower.throwForce = sticky ? 16f : 14f;

        var fuse = bomb.AddComponent<BombFuse>();
        fuse.charge = charge;
        fuse.sticker = sticker;
        fuse.audioSource = Source(bomb, spatial: 1f);
        fuse.throwClip = SoundBank.Get("throw_whoosh");
        fuse.fuseClip = SoundBank.Get("fuse_hiss");
        fuse.stickClip = sticky ? SoundBank.Get("sticky_splat") : null;
        fuse.sparks = Sparks(bomb.transform, sticky ? (new Vector3(14f, 11.5f, 9f) - StickyBaseCell) * StickyVoxel : (new Vector3(13f, 27.5f, 13f) - BombCentreCell) * BombVoxel,
            sticky ? new Color(1f, 0.15f, 0.1f) : new Color(1f, 0.8f, 0.3f));
        return thrower;
    }

    /// <summary>Sparks flying from the fuse's tip (or the charge's light), stopped until the throw.</summary>
    private static ParticleSystem Sparks(Transform bomb, Vector3 at, Color color)
    {
        var go = new GameObject("Fuse sparks") { layer = bomb.gameObject.layer };
        go.transform.SetParent(bomb, worldPositionStays: false);
        go.transform.localPosition = at;
        var sparks = go.AddComponent<ParticleSystem>();
        sparks.playOnAwake = false;
        sparks.startLifetime = new MinMaxFloat(0.15f, 0.35f);
        sparks.startSpeed = new MinMaxFloat(0.4f, 1.5f);
        sparks.startSize = new MinMaxFloat(0.02f, 0.05f);
        sparks.startColor = new MinMaxColor(new Color(1f, 1f, 0.7f), color);
        sparks.rateOverTime = 45f;
        sparks.gravityModifier = 0.4f;
        sparks.simulationSpace = ParticleSystemSimulationSpace.World;
        sparks.colorOverLifetime = ColorOverLifetime.FadeOut;
        return sparks;
    }

    private static AudioSource Source(GameObject on, float spatial)
    {
        var source = on.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = spatial;
        return source;
    }
}
