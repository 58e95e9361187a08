/*
 * Exercises the weapon customisation screen from opening to closing. Entering it with a weapon
 * creates icons over the attachment points, choosing an icon or the skin list fills the options,
 * and choosing an option changes the weapon. The constructor wires HUD to a hand-built canvas, and
 * the tests drive it through direct calls or through simulated mouse and keys. Icons and options
 * carry an index as their object name, and that name is the link from a screen object back to the
 * weapon's data. The last two tests open the screen through WpnHolder instead of calling HUD.
 */
using System.Numerics;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Weapons;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Game.Tests.Interface;

public sealed class HUDTests : HeadlessFixture
{
    private readonly SimulatedInput devices;
    private readonly Camera camera;
    private readonly HUD hud;
    private readonly GameObject main;
    private readonly Transform templates;

    /// <summary>A camera at the origin looking along +z, and the screen: a root canvas holding the main
    /// panel with its option list, and the icon and option templates.</summary>
    public HUDTests()
    {
        devices = AddInput();
        AddUi();
        AddRendering(1280, 720);
        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camera = cameraObject.AddComponent<Camera>();

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        main = new GameObject("Customisation");
        main.transform.SetParent(canvas.transform, false);
        main.AddComponent<UIRect>().FillParent();
        var content = new GameObject("Options");
        content.transform.SetParent(main.transform, false);
        content.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(900f, 100f), new Vector2(300f, 400f));
        content.AddComponent<VerticalLayoutGroup>().childControlWidth = true;
        templates = new GameObject("Templates").transform;
        templates.SetParent(canvas.transform, false);
        // An inactive holder keeps the templates from showing or taking clicks, while copies
        // placed under an active parent work normally.
        templates.gameObject.SetActive(false);

        var icon = Element("Part icon", templates, new Vector2(40f, 40f));
        icon.AddComponent<Button>();
        Element("Label", icon.transform, new Vector2(80f, 20f)).AddComponent<Text>();
        // Child order matters here: the text is child 0, which Label reads, and the picture is
        // child 1, which the "none" option is expected to hide.
        var item = Element("Option", templates, new Vector2(300f, 40f));
        item.AddComponent<Button>();
        Element("Text", item.transform, new Vector2(200f, 40f)).AddComponent<Text>();
        Element("Picture", item.transform, new Vector2(32f, 32f));

        var screen = new GameObject("HUD");
        hud = screen.AddComponent<HUD>();
        hud.hud_custoMode_main = main;
        hud.hud_custoMode_content = content;
        hud.hud_custoMode_partIcon = icon;
        hud.hud_custoMode_item = item;
        hud.hud_custoMode_wpnName = Element("Name", main.transform, new Vector2(300f, 30f)).AddComponent<Text>();
        hud.hud_custoMode_partName = Element("Part", main.transform, new Vector2(300f, 30f)).AddComponent<Text>();
        // The panel is hidden before the first frame, so a test that finds it active knows that
        // EnterCustoMode switched it on.
        main.SetActive(false);
        Host.Step();
    }

    /// <summary>An interface element with an image filling it.</summary>
    private static GameObject Element(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        // The image brings its own rect, so the size is set through it and no separate UIRect is
        // added.
        go.AddComponent<Image>().rectTransform.sizeDelta = size;
        return go;
    }

    /// <summary>A weapon 5 units ahead with attachment points "Sight" (two mods), "Grip" without a point
    /// and "Barrel" (one mod), and two skins.</summary>
    private Weapon Gun()
    {
        // The tests rely on the order of the parts: 0 is Sight, 1 is Grip, which has no point and
        // so gets no icon, and 2 is Magazine.
        var go = new GameObject("Gun");
        go.transform.position = new Vector3(0f, 0f, 5f);
        var body = new GameObject("Body");
        body.transform.SetParent(go.transform, false);
        // The grey differs from both skin colours, so applying a skin and restoring the default
        // are both visible in the colour.
        body.AddComponent<MeshRenderer>().sharedMaterial = new Material("Paint") { color = new Color(0.5f, 0.5f, 0.5f, 1f) };
        var weapon = go.AddComponent<Weapon>();
        weapon.wpnName = "Test rifle";
        weapon.shotTypes.Add(new Weapon.ShotType());
        weapon.materialParts.Add(new Weapon.MaterialParts { gameObject = body });
        weapon.custoParts.Add(new Weapon.CustoParts { partName = "Sight", point = Point(go, new Vector3(-1f, 1f, 0f)), mods = [Mod("Scope", 0), Mod("Reflex sight", 0)] });
        weapon.custoParts.Add(new Weapon.CustoParts { partName = "Grip", mods = [Mod("Foregrip", 0)] });
        weapon.custoParts.Add(new Weapon.CustoParts { partName = "Magazine", point = Point(go, new Vector3(1f, -1f, 0f)), mods = [Mod("Drum", 40)] });
        weapon.custoMaterials.Add(new Weapon.CustoMaterial { name = "Desert", color = new Color(1f, 0.75f, 0.5f, 1f) });
        weapon.custoMaterials.Add(new Weapon.CustoMaterial { name = "Night", color = new Color(0.25f, 0.25f, 0.5f, 1f) });
        // A frame runs here so that the weapon has been through its first update before a test
        // hands it to the screen.
        Host.Step();
        return weapon;
    }

    private static Transform Point(GameObject weapon, Vector3 at)
    {
        // The offset is local to the weapon: with the gun at (0, 0, 5), the Sight point at (-1, 1,
        // 0) lies at (-1, 1, 5) in the world, and it moves along when the gun does.
        var point = new GameObject("Point").transform;
        point.SetParent(weapon.transform, false);
        point.localPosition = at;
        return point;
    }

    private Weapon.CustoParts.Mods Mod(string name, int magazine)
    {
        // The model waits under the inactive templates; fitting a mod creates a copy, which is why
        // the tests look for a name ending in "(Clone)".
        var model = new GameObject(name + " model");
        model.transform.SetParent(templates, false);
        return new Weapon.CustoParts.Mods { name = name, prefab = model, sum_bulletPerPent = magazine };
    }

    /// <summary>
    /// The name is the part's index in custoParts, not the icon's place in the list: the second
    /// icon is named "2". Single throws if the name is missing or occurs twice.
    /// </summary>
    private GameObject Icon(string name) => hud.partIcons.Single(i => i.name == name);

    /// <summary>
    /// Options are named by the index of the mod or skin, with "-1" for the entry that removes it.
    /// </summary>
    private GameObject Option(string name) => hud.options.Single(o => o.name == name);

    private static string Label(GameObject option) => option.transform.GetChild(0).GetComponent<Text>()!.text;

    private Vector2 Projected(Transform point)
    {
        // The depth in Z is dropped, which leaves the window point that an icon is compared with.
        var screen = camera.WorldToScreenPoint(point.position);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>
    /// The canvas is used at one unit per pixel, so an icon's position can also serve as the point
    /// to click.
    /// </summary>
    private static Vector2 At(GameObject icon) => new(icon.transform.position.X, icon.transform.position.Y);

    /// <summary>Presses and releases the primary button over a window point, a frame each.</summary>
    private void Click(Vector2 at)
    {
        // The pointer gets a frame to arrive before the press, and press and release fall in
        // separate frames so that the interface sees both changes.
        devices.MoveMouseTo(at);
        Host.Step();
        devices.PressMouseButton(0);
        Host.Step();
        devices.ReleaseMouseButton(0);
        Host.Step();
    }

    [Fact]
    public void Points_with_a_node_get_an_icon_named_for_them_that_follows_the_point_on_screen()
    {
        var gun = Gun();
        hud.EnterCustoMode(gun);
        Host.Step();

        Assert.True(main.activeSelf);
        Assert.Equal("Test rifle", hud.hud_custoMode_wpnName!.text);
        // The names skip "1" because Grip has no point, so the gap shows that names follow the
        // part index rather than a running count.
        Assert.Equal(["0", "2"], hud.partIcons.Select(static i => i.name));
        Assert.Equal(["Sight", "Magazine"], hud.partIcons.Select(static i => i.GetComponentInChildren<Text>()!.text));
        Assert.Equal(Projected(gun.custoParts[0].point!), At(Icon("0")));
        Assert.Equal(Projected(gun.custoParts[2].point!), At(Icon("2")));
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.True(Cursor.visible);

        // The shift also changes the depth from 5 to 6, so the icons have to be projected afresh
        // and not just moved by a fixed amount.
        gun.transform.position += new Vector3(0.5f, 0.25f, 1f);
        Host.Step();
        Assert.Equal(Projected(gun.custoParts[0].point!), At(Icon("0")));
        Assert.Equal(Projected(gun.custoParts[2].point!), At(Icon("2")));
        // Guards the comparisons above: if both points fell on one spot, swapped icons would pass
        // unnoticed.
        Assert.NotEqual(Projected(gun.custoParts[0].point!), Projected(gun.custoParts[2].point!));
    }

    [Fact]
    public void Clicking_an_icon_lists_none_first_then_the_mods_and_clicking_an_option_fits_it()
    {
        var gun = Gun();
        hud.EnterCustoMode(gun);
        Host.Step();

        Click(At(Icon("0")));
        Assert.Equal(0, hud.actualPart);
        Assert.Equal("Sight", hud.hud_custoMode_partName!.text);
        Assert.Equal(["-1", "0", "1"], hud.options.Select(static o => o.name));
        Assert.Equal([HUD.NoneText, "Scope", "Reflex sight"], hud.options.Select(Label));
        Assert.False(Option("-1").transform.GetChild(1).gameObject.activeSelf);

        // The same object is kept for the colour checks after both choices, so the list has to be
        // recoloured in place and not rebuilt.
        var reflex = Option("1");
        Click(reflex.GetComponent<UIRect>()!.GetScreenRect().center);
        Assert.Equal(1, gun.custoParts[0].actualMod);
        Assert.Equal(1, gun.custoParts[0].lastModObjIndex);
        Assert.Equal("Reflex sight model(Clone)", gun.custoParts[0].actualModObj!.name);
        Assert.Equal(hud.chosenColor, reflex.GetComponent<Image>()!.color);

        // Called directly instead of clicked; removing the mod is recorded as -1, and the
        // highlight moves from "1" to "-1".
        hud.ChooseMod(Option("-1"));
        Assert.Equal(-1, gun.custoParts[0].lastModObjIndex);
        Assert.Equal(hud.chosenColor, Option("-1").GetComponent<Image>()!.color);
        Assert.Equal(hud.itemColor, reflex.GetComponent<Image>()!.color);
    }

    [Fact]
    public void The_skin_list_applies_a_skin_and_none_restores_the_default_look()
    {
        var gun = Gun();
        // The material is fetched before the screen opens, so the checks below hold only if the
        // skin recolours this very instance.
        var paint = gun.materialParts[0].gameObject!.GetComponent<MeshRenderer>()!.materials[0]!;
        var start = paint.color;
        hud.EnterCustoMode(gun);

        hud.ChooseMaterialPart();
        // -2 marks the skin list, which sets it apart from the part indices from 0 upwards and
        // from -1, where no part is chosen.
        Assert.Equal(-2, hud.actualPart);
        Assert.Equal("Material", hud.hud_custoMode_partName!.text);
        Assert.Equal([HUD.NoneText, "Desert", "Night"], hud.options.Select(Label));

        hud.ChooseMod(Option("1"));
        Assert.Equal(1, gun.actualMat);
        Assert.Equal(gun.custoMaterials[1].color, paint.color);

        hud.ChooseMod(Option("-1"));
        Assert.Equal(start, paint.color);
    }

    /// <summary>
    /// The rows cover a name that is no number, a number below the range, and one past the last of
    /// the gun's three parts.
    /// </summary>
    [Theory]
    [InlineData("x")]
    [InlineData("-1")]
    [InlineData("7")]
    public void A_name_that_is_no_point_lists_nothing(string name)
    {
        hud.EnterCustoMode(Gun());
        var stranger = new GameObject(name);

        hud.ChoosePart(stranger);

        Assert.Empty(hud.options);
        Assert.Equal(-1, hud.actualPart);
    }

    [Fact]
    public void Opening_again_replaces_the_icons_and_closing_hides_the_screen_and_locks_the_cursor()
    {
        var gun = Gun();
        var look = new GameObject("Look").AddComponent<CameraLook>();
        hud.cameraLook = look;
        hud.EnterCustoMode(gun);
        Assert.False(look.enabled);
        // The icons are copied to a separate list because partIcons holds the new ones after the
        // screen is opened again.
        var first = hud.partIcons.ToList();
        hud.ExitCustoMode();
        Assert.True(look.enabled);
        Assert.False(main.activeSelf);
        Assert.Null(hud.weapon);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);

        // This second opening must destroy the two old icons and leave just two, not four.
        hud.EnterCustoMode(gun);
        Host.Step();

        Assert.All(first, static icon => Assert.True(icon.isDestroyed));
        Assert.Equal(2, hud.partIcons.Count);
    }

    [Fact]
    public void The_holders_h_key_opens_the_screen_for_the_current_weapon_and_closes_it_again()
    {
        var gun = Gun();
        var player = new GameObject("Player");
        var holder = player.AddComponent<WpnHolder>();
        // The holder's list gets a single empty slot, and the gun is made current through
        // wpnActual directly.
        holder.weapons.Add(null);
        holder.wpnActual = gun;
        // Without a hand the holder places the weapon at the origin: look at it from behind.
        camera.transform.position = new Vector3(0f, 0f, -5f);
        // The holder gets a frame to take up and place the weapon before the key is pressed.
        Host.Step();

        devices.Press("h");
        Host.Step();
        // The key has to go up here, otherwise the press that closes the screen further down would
        // not count as a new one.
        devices.Release("h");
        Assert.True(holder.isCustomising);
        Assert.True(hud.isOpen);
        Assert.Same(gun, hud.weapon);

        // A click while customising picks parts; it does not fire.
        Click(At(Icon("2")));
        // The click reached the Magazine icon, and a full magazine shows that the same button
        // press spent no round.
        Assert.Equal(2, hud.actualPart);
        Assert.Equal(gun.bulletsPerPent, gun.ammoInPent);

        devices.Press("h");
        Host.Step();
        Assert.False(holder.isCustomising);
        Assert.False(hud.isOpen);
    }

    [Fact]
    public void Moving_the_pointer_while_customising_leaves_the_weapon_and_its_markers_still()
    {
        var gun = Gun();
        var player = new GameObject("Player");
        var hand = new GameObject("Hand").transform;
        hand.SetParent(player.transform, false);
        new GameObject("Mount").transform.SetParent(hand, false);
        var holder = player.AddComponent<WpnHolder>();
        holder.hand = hand;
        holder.weapons.Add(null);
        holder.wpnActual = gun;
        camera.transform.position = new Vector3(0f, 0f, -5f);
        Host.Step();

        // Outside the screen the same motion sways the hand.
        devices.MoveMouse(new Vector2(200f, 0f));
        Host.StepFrames(5);
        // Shows that pointer motion does turn the hand while the screen is closed; without this,
        // the stillness checked at the end could pass with no sway at all.
        Assert.NotEqual(0f, hand.localEulerAngles.Y);
        // Gives the sway time to die down before the screen opens.
        Host.StepFrames(120);

        devices.Press("h");
        Host.Step();
        devices.Release("h");
        // The hand needs to be at rest before its angles are sampled, because the comparison at
        // the end is exact and a remaining drift would fail it.
        Host.StepFrames(120);
        var rest = (hand.localEulerAngles, At(Icon("0")));
        // Moves on both axes for five frames, one motion a frame, so a sway that builds up over
        // time would show as well.
        for (int i = 0; i < 5; i++)
        {
            devices.MoveMouse(new Vector2(60f, -40f));
            Host.Step();
        }
        Assert.Equal(rest, (hand.localEulerAngles, At(Icon("0"))));
    }
}
