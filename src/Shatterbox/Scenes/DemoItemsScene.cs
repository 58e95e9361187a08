/*
 * Sets up the scene in which the player throws or places items at a voxel model. Build takes the
 * shared parts from DemoParts, puts a SphereHit on the orbit camera with three item templates, and
 * adds a button for each item to the model panel. Ball, Bomb and Charge each start from Item,
 * which gives the visible mesh, and add what sets them apart. Item templates sit under the same
 * inactive holder as the debris templates, so nothing in them runs there.
 */
using System.Numerics;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Effects;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Cleanup;
using Shatterbox.Game.Demo;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Tools;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;

namespace Shatterbox.Scenes;

/// <summary>The model on its pedestal under fire: pick a heavy ball or a bomb to throw, or a charge to
/// stick on a surface, then click; Escape goes back to orbiting. The panel switches model and
/// destruction settings as in the demo.</summary>
internal static class DemoItemsScene
{
    public const string HelpText =
        "Pick Ball, Bomb or Charge, then click: throw or place   Esc: back to orbit   Drag: orbit   Reload: clear debris and items";

    /// <summary>
    /// Runs parallel to the thrower's items: a button passes its index in this array to SelectItem,
    /// so both lists must keep the same order and length.
    /// </summary>
    private static readonly string[] itemNames = ["Ball", "Bomb", "Charge"];

    public static void Build() => Build(StreamingAssetsArchive.Default);

    /// <summary>
    /// The order matters: the templates and settings come before the manager, which fills its pools
    /// from them as it wakes, and the model needs the manager for its setup.
    /// </summary>
    public static void Build(StreamingAssetsArchive archive)
    {
        var material = new Material("Voxels");
        var templates = DemoParts.Templates();
        var settings = DemoParts.DestructionSettings(templates, material);
        var manager = DemoParts.Manager(archive, material, settings, templates);
        DemoParts.World();
        var provider = DemoParts.Model(manager, DemoParts.StartModel);
        // The camera looks at a point 2 units above the pedestal's top, at y = 1 + 2 = 3.
        var camera = DemoParts.OrbitCamera(targetHeight: 2f, distance: 13f, out var orbit);
        var score = DemoParts.ScoreAndSound();
        camera.gameObject.AddComponent<FpsCounter>();
        camera.gameObject.AddComponent<VoxelStatsDisplay>();

        // One effect template, shared by the bomb and the charge.
        var explosion = EffectTemplates.CreateExplosion(templates);
        var thrower = camera.gameObject.AddComponent<SphereHit>();
        thrower.cam = camera;
        thrower.items =
        [
            new Item { item = Ball(templates), throwSpeed = 22f, randomTorque = true },
            new Item { item = Bomb(templates, explosion), throwSpeed = 14f, randomTorque = true },
            new Item { item = Charge(templates, explosion), placeToHit = true },
        ];
        orbit.controller = thrower;

        var canvas = DemoUi.Canvas();
        // The panel arrives with the model and destruction rows already in it; the item rows are
        // added below them and have to fit in the same 300 units.
        var panel = DemoParts.ModelPanel(canvas.transform, provider, settings, 300f);
        DemoUi.Label(panel, "Items");
        var row = DemoUi.Row(panel);
        for (int i = 0; i < itemNames.Length; i++)
        {
            // Each handler needs its own copy: a for loop has a single i, which would be 3 for
            // every button by the time one is clicked.
            int index = i;
            DemoUi.Button(row, itemNames[i], () => thrower.SelectItem(index));
        }
        // Starts empty and is handed to ItemModeLabel along with the thrower and the names; it is
        // 40 units high and wraps, which leaves room for a longer text.
        var mode = DemoUi.Label(panel, "", 40f);
        mode.wordWrap = true;
        var modeLabel = panel.gameObject.AddComponent<ItemModeLabel>();
        modeLabel.thrower = thrower;
        modeLabel.label = mode;
        modeLabel.itemNames = itemNames;

        DemoParts.PointsLabel(canvas.transform, score);
        DemoUi.HelpLine(canvas.transform, HelpText);
    }

    /// <summary>A heavy ball that carves where it strikes, harder the faster it hits.</summary>
    private static GameObject Ball(Transform templates)
    {
        var ball = Item(templates, "Heavy Ball", DemoMeshes.Sphere(0.3f, new Color(0.2f, 0.22f, 0.25f)));
        // Same radius as the mesh, so the ball touches where it appears to.
        ball.AddComponent<SphereCollider>().radius = 0.3f;
        ball.AddComponent<Rigidbody>().mass = 40f;
        var collider = ball.AddComponent<VoxCollider>();
        collider.minCollisionRelative = 2f;
        collider.destructionRadius = 4f;
        collider.useRelativeVelocity = true;
        // The ball has no explosive to end it, so a timer removes it after 12 seconds.
        ball.AddComponent<DestroyThis>().timeToDestroy = 12f;
        return ball;
    }

    /// <summary>A bomb that bounces about and goes off two seconds after it was thrown.</summary>
    private static GameObject Bomb(Transform templates, GameObject explosion)
    {
        // Smaller and much lighter than the ball, 3 against 40 in mass, and without a VoxCollider:
        // its damage comes from the Explosive.
        var bomb = Item(templates, "Bomb", DemoMeshes.Sphere(0.25f, new Color(0.12f, 0.12f, 0.12f)));
        bomb.AddComponent<SphereCollider>().radius = 0.25f;
        bomb.AddComponent<Rigidbody>().mass = 3f;
        var charge = bomb.AddComponent<Explosive>();
        charge.explosionDelay = 2f;
        charge.explosionRadius = 4f;
        charge.explosionForce = 36f;
        charge.fxExplosion = explosion;
        return bomb;
    }

    /// <summary>A charge stuck to the clicked surface that blows a cube out of it.</summary>
    private static GameObject Charge(Transform templates, GameObject explosion)
    {
        // Has neither collider nor rigid body, unlike the other two, so gravity does not pull it
        // off the spot where it is placed. The box is thinnest along z, 0.12.
        var charge = Item(templates, "Charge", PrimitiveMeshes.CreateBox(new Vector3(0.35f, 0.25f, 0.12f), new Color(0.85f, 0.2f, 0.15f)));
        var explosive = charge.AddComponent<Explosive>();
        explosive.explosionDelay = 2.5f;
        explosive.explosionRadius = 2f;
        explosive.explosionForce = 10f;
        explosive.destructionType = DestructionData.DestructionType.Cube;
        explosive.fxExplosion = explosion;
        return charge;
    }

    /// <summary>
    /// Makes only the visible half; colliders, bodies and behaviour are left to the caller. The
    /// method shares its name with the Item type, but "new Item" in Build still means the type.
    /// </summary>
    private static GameObject Item(Transform templates, string name, Mesh mesh)
    {
        var item = new GameObject(name);
        item.transform.SetParent(templates, worldPositionStays: false);
        item.AddComponent<MeshFilter>().mesh = mesh;
        item.AddComponent<MeshRenderer>();
        return item;
    }
}
