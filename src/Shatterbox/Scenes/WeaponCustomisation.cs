using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Shop;
using Shatterbox.Game.Weapons;
using Shatterbox.Voxels.Loading;
using static Shatterbox.Scenes.WeaponTemplates;

namespace Shatterbox.Scenes;

/// <summary>What the range's weapons can be fitted with: two or three attachment points each (sight,
/// barrel, magazine, or the launcher's tubes), each offering two mods with a voxel model of their own,
/// and three skins. A mod's model is drawn at its weapon's voxel size; its anchor cell (in the mod
/// model's cells) goes to the point, which sits at a cell of the weapon's model.</summary>
internal static class WeaponCustomisation
{
    /// <summary>Side of a mod's picture in the option list, pixels.</summary>
    private const int IconSize = 64;

    /// <summary>Voxels per texel of a skin's pattern.</summary>
    private const float VoxelsPerTexel = 2f;

    /// <summary>The mod models, with their anchor cells: sights stand on the middle of their back edge
    /// (a sight's aim offset lifts the hand until the scope's axis or the reflex window's middle, 8 and
    /// 5.5 cells above the point, lies on the view's centre),
    /// barrel parts on the centre of their back face, magazines hang from the middle of their top.</summary>
    private static readonly (string path, Vector3 anchor) Scope = ("weapons/mods/scope", new(4.5f, 0f, 0f)),
        Reflex = ("weapons/mods/reflex_sight", new(3.5f, 0f, 0f)),
        Silencer = ("weapons/mods/silencer", new(3.5f, 3.5f, 0f)),
        Compensator = ("weapons/mods/compensator", new(2.5f, 2.5f, 0f)),
        LongMagazine = ("weapons/mods/long_magazine", new(3f, 26f, 4f)),
        Drum = ("weapons/mods/drum", new(4f, 30f, 12f)),
        GrenadeLauncher = ("weapons/mods/grenade_launcher", new(4.5f, 12f, 0f)),
        SideTube = ("weapons/mods/side_tube", new(9f, 4.5f, 0f)),
        RocketPod = ("weapons/mods/rocket_pod", new(18f, 8.5f, 0f)),
        AmmoCan = ("props/ammo_box", new(12f, 14f, 8f));

    /// <summary>Fits out the pistol, assault rifle, minigun, rocket launcher and marksman rifle, in
    /// the order <see cref="WeaponTemplates.All"/> makes them. <paramref name="manager"/> reads each mod
    /// model once for its picture in the option list.</summary>
    public static void Add(IReadOnlyList<Weapon?> weapons, Kit kit, VoxelManager manager)
    {
        var icons = new Dictionary<string, Sprite?>();
        Sprite? Icon(string path) => icons.TryGetValue(path, out var known) ? known : icons[path] = ItemIcon.Load(manager, path, IconSize);
        var skins = WeaponSkins.Build();
        var fits = new Action<Weapon, Builder>[] { Pistol, AssaultRifle, Minigun, Launcher, Marksman };
        var models = new[] { PistolModel, RifleModel, MinigunModel, LauncherModel, MarksmanModel };
        var skinSets = new[]
        {
            new[] { skins.Gold, skins.Arctic, skins.Crimson },
            new[] { skins.Desert, skins.Arctic, skins.Crimson },
            new[] { skins.Desert, skins.Arctic, skins.Gold },
            new[] { skins.Desert, skins.Crimson, skins.Gold },
            new[] { skins.Desert, skins.Arctic, skins.Crimson },
        };
        for (int i = 0; i < fits.Length && i < weapons.Count; i++)
        {
            if (weapons[i] is not { } weapon) continue;
            var builder = new Builder(weapon, models[i], kit, Icon);
            // Each recolourable part gets a material of its own whose pattern lines up with its voxels.
            foreach (var part in weapon.materialParts)
            {
                if (part.gameObject?.GetComponent<MeshRenderer>() is { } renderer) renderer.sharedMaterial = builder.Paint();
            }
            fits[i](weapon, builder);
            weapon.custoMaterials.AddRange(skinSets[i]);
        }
    }

    private static void Pistol(Weapon weapon, Builder b)
    {
        var flash = Flash(b.Kit, "Flash (pistol, silenced)", "shot_pistol", size: 0.05f);
        b.Point("Barrel", new Vector3(2.5f, 17.5f, 26f),
            b.Mod("Silencer", Silencer, m => m.sum_shotTypes.Add(Sum(recoil: -0.3f, force: -0.2f, fx: flash))),
            b.Mod("Compensator", Compensator, m => m.sum_shotTypes.Add(Sum(recoil: -0.5f, damage: 0.5f))));
        b.Point("Magazine", new Vector3(2.5f, 0f, 7f),
            b.Mod("Stick magazine (+18)", LongMagazine, m => (m.sum_bulletPerPent, m.sum_bulletMax) = (18, 36)),
            b.Mod("Drum (+38)", Drum, m => (m.sum_bulletPerPent, m.sum_bulletMax) = (38, 76)));
    }

    private static void AssaultRifle(Weapon weapon, Builder b)
    {
        b.Point("Sight", new Vector3(3f, 20f, 14f),
            b.Mod("Scope", Scope, m =>
            {
                m.sum_posOffsetAim = new Vector3(-1f, 3.2f, -3f);
                m.sum_shotTypes.Add(Sum(recoil: -0.15f, force: 0.5f));
            }),
            b.Mod("Reflex sight", Reflex, m => m.sum_posOffsetAim = new Vector3(-1f, 5.3f, 0f)));

        var flash = Flash(b.Kit, "Flash (rifle, silenced)", "shot_rifle", size: 0.06f);
        var grenade = Round(b.Kit, "Grenade", speed: 45f, radius: 10f, new Color(0.55f, 0.6f, 0.4f));
        grenade.GetComponent<Bullet>()!.fx_Hit = b.Kit.Blast;
        b.Point("Barrel", new Vector3(3f, 14f, 64f),
            // One entry per firing mode: the automatic mode loses more kick than the aimed one.
            b.Mod("Silencer", Silencer, m =>
            {
                m.sum_shotTypes.Add(Sum(recoil: -0.2f, force: -0.3f, fx: flash));
                m.sum_shotTypes.Add(Sum(recoil: -0.3f, force: -0.4f, fx: flash));
            }),
            b.Mod("Grenade launcher", GrenadeLauncher, m =>
            {
                m.add_shotType = new Weapon.ShotType
                {
                    type = Weapon.ShotType.Type.Individual, typeOfBullet = WeaponTemplates.Rocket, timePerBullet = 1.2f,
                    recoilForce = 2.5f, bulletDamage = 15f, bulletForce = 5f, bullet = grenade,
                    fx_Shot = Flash(b.Kit, "Flash (grenade)", "rocket_launch", size: 0.25f), DEBUG_typeActual = Ammo[WeaponTemplates.Rocket],
                };
            }, anchorCell: new Vector3(3f, 11f, 36f)));

        b.Point("Magazine", new Vector3(3f, 10f, 31f),
            b.Mod("Long magazine (+15)", LongMagazine, m => (m.sum_bulletPerPent, m.sum_bulletMax) = (15, 45)),
            b.Mod("Drum (+70)", Drum, m =>
            {
                (m.sum_bulletPerPent, m.sum_bulletMax) = (70, 140);
                m.sum_shotTypes.Add(Sum(recoil: 0.15f));
            }));
    }

    private static void Minigun(Weapon weapon, Builder b)
    {
        b.Point("Sight", new Vector3(9f, 21f, 0f),
            b.Mod("Reflex sight", Reflex, m => m.sum_posOffsetAim = new Vector3(-9f, 10.25f, 0f)),
            b.Mod("Scope", Scope, m =>
            {
                m.sum_posOffsetAim = new Vector3(-9f, 7.65f, -3f);
                m.sum_shotTypes.Add(Sum(force: 0.5f));
            }, anchorCell: new Vector3(9f, 21f, -2f)));
        // Under the belt box: the can turned to lie along the gun, the drum hanging from its neck.
        b.Point("Ammunition", new Vector3(9f, 0f, 8f),
            b.Mod("Ammo can (+150)", AmmoCan, m =>
            {
                (m.sum_bulletPerPent, m.sum_bulletMax) = (150, 300);
                m.offsetRot = new Vector3(0f, 90f, 0f);
            }),
            b.Mod("Drum (+300)", Drum, m =>
            {
                (m.sum_bulletPerPent, m.sum_bulletMax) = (300, 600);
                m.sum_shotTypes.Add(Sum(delay: 0.15f, overheat: 0.5f));
            }));
    }

    private static void Launcher(Weapon weapon, Builder b)
    {
        b.Point("Sight", new Vector3(6f, 16f, 40f),
            b.Mod("Reflex sight", Reflex, m => m.sum_posOffsetAim = new Vector3(-7f, 14.9f, 0f)),
            b.Mod("Scope", Scope, m =>
            {
                m.sum_posOffsetAim = new Vector3(-7f, 12.5f, -3f);
                m.sum_shotTypes.Add(Sum(force: 1f));
            }, anchorCell: new Vector3(6f, 16f, 36f)));
        b.Point("Tubes", new Vector3(0.5f, 10f, 20f),
            b.Mod("Side tube (+1)", SideTube, m => (m.sum_bulletPerPent, m.sum_bulletMax) = (1, 4)),
            b.Mod("Rocket pod (+2)", RocketPod, m =>
            {
                (m.sum_bulletPerPent, m.sum_bulletMax) = (2, 8);
                m.sum_shotTypes.Add(Sum(recoil: 1f));
            }, anchorCell: new Vector3(0.5f, 10f, 18f)));
    }

    private static void Marksman(Weapon weapon, Builder b)
    {
        var stock = weapon.transform.Find("Model/" + StockScope)!.gameObject;
        weapon.materialParts.Add(new Weapon.MaterialParts { gameObject = stock.transform.Find("Mesh")!.gameObject });
        stock.transform.Find("Mesh")!.GetComponent<MeshRenderer>()!.sharedMaterial = b.Paint();
        var sight = b.Point("Sight", new Vector3(3f, 18f, 20f),
            b.Mod("High-power scope", Scope, m =>
            {
                m.sum_posOffsetAim = new Vector3(-1f, 8.4f, -3f);
                m.sum_shotTypes.Add(Sum(damage: 2f, force: 1f));
            }),
            b.Mod("Reflex sight", Reflex, m =>
            {
                m.sum_posOffsetAim = new Vector3(-1f, 10.3f, 0f);
                m.sum_shotTypes.Add(Sum(recoil: -0.4f));
            }, anchorCell: new Vector3(3f, 18f, 22f)));
        sight.disableWhenUse.Add(stock);

        var flash = Flash(b.Kit, "Flash (marksman, silenced)", "shot_marksman", size: 0.06f);
        b.Point("Barrel", new Vector3(3f, 15f, 84f),
            b.Mod("Silencer", Silencer, m => m.sum_shotTypes.Add(Sum(recoil: -0.5f, force: -0.5f, fx: flash))),
            b.Mod("Compensator", Compensator, m => m.sum_shotTypes.Add(Sum(recoil: -0.8f))));
        b.Point("Magazine", new Vector3(3f, 10f, 33f),
            b.Mod("Long magazine (+8)", LongMagazine, m => (m.sum_bulletPerPent, m.sum_bulletMax) = (8, 24)),
            b.Mod("Drum (+22)", Drum, m => (m.sum_bulletPerPent, m.sum_bulletMax) = (22, 44)));
    }

    /// <summary>A per-mode adjustment: only the given numbers, every other one zero (a new mode's
    /// defaults would add a kick, force and damage of 1 each).</summary>
    private static Weapon.ShotType Sum(float recoil = 0f, float force = 0f, float damage = 0f, float delay = 0f, float overheat = 0f, GameObject? fx = null) => new()
    {
        recoilForce = recoil, bulletForce = force, bulletDamage = damage, delayToStart = delay, overheat = overheat, fx_Shot = fx, timePerBullet = 0f,
    };

    /// <summary>One mod before its point exists: its model, an optional anchor cell of the weapon
    /// (other than the point's) to put the model's anchor on, and the rest of its set-up.</summary>
    private sealed record ModDef(string Name, (string path, Vector3 anchor) Model, Action<Weapon.CustoParts.Mods> SetUp, Vector3? AnchorCell);

    /// <summary>Adds one weapon's points and mods.</summary>
    private sealed class Builder(Weapon weapon, ModelSetup setup, Kit kit, Func<string, Sprite?> icon)
    {
        private readonly Transform model = weapon.transform.Find("Model")!;

        public Kit Kit => kit;

        /// <summary>A material of the weapon's own, its pattern one texel per <see cref="VoxelsPerTexel"/> voxels.</summary>
        public Material Paint() => new(kit.Material)
        {
            name = weapon.wpnName + " paint",
            mainTextureScale = new Vector2(1f / (VoxelsPerTexel * WeaponSkins.PatternSize * setup.VoxelSize)),
        };

        public ModDef Mod(string name, (string path, Vector3 anchor) model, Action<Weapon.CustoParts.Mods> setUp, Vector3? anchorCell = null) =>
            new(name, model, setUp, anchorCell);

        /// <summary>An attachment point at <paramref name="cell"/> of the weapon's model with its mods.
        /// A mod with an anchor cell of its own has its model shifted in its template, so the point (and
        /// its icon) stays where the other mods sit.</summary>
        public Weapon.CustoParts Point(string name, Vector3 cell, params ModDef[] mods)
        {
            var node = new GameObject(name + " point") { layer = kit.Layer };
            node.transform.SetParent(model, worldPositionStays: false);
            node.transform.localPosition = CellToLocal(setup, cell);
            var part = new Weapon.CustoParts { partName = name, point = node.transform };
            foreach (var def in mods)
            {
                var origin = def.Model.anchor - ((def.AnchorCell ?? cell) - cell);
                var template = VoxelNode(kit, def.Name, kit.Templates, def.Model.path, 0, setup.VoxelSize, origin);
                var mesh = template.transform.Find("Mesh")!.gameObject;
                mesh.GetComponent<MeshRenderer>()!.sharedMaterial = Paint();
                var mod = new Weapon.CustoParts.Mods { name = def.Name, prefab = template, image = icon(def.Model.path) };
                mod.materialParts.Add(new Weapon.MaterialParts { gameObject = mesh });
                def.SetUp(mod);
                part.mods.Add(mod);
            }
            weapon.custoParts.Add(part);
            return part;
        }
    }
}
