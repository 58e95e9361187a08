using System.Numerics;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Modifications;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Providers;

namespace Shatterbox.Scenes;

/// <summary>The levels' tools tried out: the player with the seven firearms, the throwing axe and plain
/// and sticky bombs on number keys, a house and a statue to wreck, and a car driving to and fro to stick
/// bombs to. With the mobile platform the on-screen stick, look area and buttons play it.</summary>
internal static class ToolsScene
{
    public static readonly Vector3 Spawn = new(0f, 0f, -6f);

    public static void Build() => Build(StreamingAssetsArchive.Default);

    public static void Build(StreamingAssetsArchive archive)
    {
        var templates = DemoParts.Templates();
        var material = new Material("Voxels");
        var settings = DemoParts.DestructionSettings(templates, material);
        PlayerRig.KeepDebrisOffPlayer(settings);
        var manager = DemoParts.Manager(archive, material, settings, templates);
        var score = DemoParts.ScoreAndSound();

        var sun = new GameObject("Sun");
        sun.transform.rotation = Rotations.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().shadowDistance = 60f;
        DemoParts.Ground(300f, new Color(0.45f, 0.55f, 0.34f));
        RangeScene.Model(manager, "buildings/house_small", new Vector3(-7f, 0f, 14f), 15f, RangeScene.VoxelSize);
        RangeScene.Model(manager, "statues/figure", new Vector3(7f, 0f, 12f), -20f, 0.08f);
        RangeScene.Model(manager, "props/barrel", new Vector3(4.5f, 0f, 3f), 0f, 0.05f);
        var car = RangeScene.Model(manager, "vehicles/car", new Vector3(0f, 0f, 7f), 90f, 0.08f);
        car.gameObject.AddComponent<BackAndForth>().span = 9f;

        Physics.IgnoreLayerCollision(PlayerRig.ProjectileLayer, PlayerRig.PlayerLayer);
        Physics.IgnoreLayerCollision(PlayerRig.ProjectileLayer, PlayerRig.ProjectileLayer);
        var kit = new WeaponTemplates.Kit(PlayerRig.FirstPersonLayer, PlayerRig.ProjectileLayer, material, templates,
            EffectTemplates.CreateHit(templates), EffectTemplates.CreateExplosion(templates));
        var (_, camera, hand) = PlayerRig.BuildForTools(Spawn, 0f);
        var set = ToolTemplates.Build(kit, hand, camera.transform);

        bool mobile = PublishingSdk.IsInitialized && PublishingSdk.IsMobile;
        MobileInput.isMobile = mobile;
        var controls = mobile ? MobileControls.Build() : null;
        ToolTemplates.UseMobile(set, mobile, controls);

        var canvas = DemoUi.Canvas();
        var crosshair = new GameObject("Crosshair");
        crosshair.transform.SetParent(canvas.transform, worldPositionStays: false);
        crosshair.AddComponent<UIRect>().FillParent();
        crosshair.AddComponent<Crosshair>();
        var label = DemoUi.Label(canvas.transform, "", 34f, 24);
        label.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, mobile ? -230f : -24f), new Vector2(420f, 34f));
        label.alignment = TextAnchor.MiddleCenter;
        if (!mobile)
        {
            var help = DemoUi.Panel(canvas.transform, "Controls", new Vector2(12f, 12f), new Vector2(340f, 150f));
            foreach (string line in new[]
            {
                "Click to look around · Esc frees the mouse",
                "WASD walk · Shift run · Space jump",
                "1–7 m4, ak74, p90, minigun, mortar,",
                "    grenade launcher, rpg",
                "8 axe · 9 bomb · 0 sticky bomb",
                "Left button fire or throw",
            })
            {
                DemoUi.Label(help, line, 18f, 15);
            }
        }
        DemoParts.PointsLabel(canvas.transform, score);

        var keys = new GameObject("Tool keys").AddComponent<ToolKeys>();
        keys.set = set;
        keys.label = label;
        keys.controls = controls;
    }

    /// <summary>This scene's key map, where every tool is at hand without the levels' inventory: number keys choose
    /// the tool in hand; the label names it, and with on-screen controls only its own button shows.</summary>
    private sealed class ToolKeys : Component
    {
        private static readonly string[] names = ["M4", "AK-74", "P90", "Minigun", "Mortar", "Grenade launcher", "RPG", "Axe", "Bomb", "Sticky bomb"];

        public ToolTemplates.Set? set;

        public Text? label;

        public MobileControls.Controls? controls;

        private int current = -1;

        protected override void Start() => Choose(0);

        protected override void Update()
        {
            for (int k = 0; k < 10; k++)
            {
                // Keys 1–9 pick tools 0–8 and key 0 the tenth.
                if (Input.GetKeyDown(((k + 1) % 10).ToString())) Choose(k);
            }
            if (Input.mouseScrollDelta.Y > 0f) Choose((current + 1) % names.Length);
            else if (Input.mouseScrollDelta.Y < 0f) Choose((current + names.Length - 1) % names.Length);
        }

        private void Choose(int index)
        {
            if (set is null || index == current) return;
            current = index;
            set.Show(set.Objects[index]);
            if (label is not null) label.text = $"{names[index]}  ({(index + 1) % 10})";
            if (controls is null) return;
            controls.Fire.gameObject.SetActive(index < 7);
            controls.ThrowAxe.gameObject.SetActive(index == 7);
            controls.ThrowBomb.gameObject.SetActive(index == 8);
            controls.ThrowSticky.gameObject.SetActive(index == 9);
        }
    }

    /// <summary>Drives an object to and fro along the world's x axis, so stuck bombs ride along (they
    /// become its children). A body, when there is one, is moved as a kinematic body.</summary>
    private sealed class BackAndForth : Component
    {
        public float span = 8f;

        public float speed = 3f;

        private Vector3 start;
        private Rigidbody? body;

        protected override void Start()
        {
            start = transform.position;
            body = GetComponent<Rigidbody>();
        }

        protected override void FixedUpdate()
        {
            float t = (float)GameTime.timeAsDouble * speed / span;
            float offset = (MathF.Abs(t % 2f - 1f) * 2f - 1f) * span * 0.5f;
            var target = start + new Vector3(offset, 0f, 0f);
            if (body is not null) body.MovePosition(target);
            else transform.position = target;
        }
    }
}
