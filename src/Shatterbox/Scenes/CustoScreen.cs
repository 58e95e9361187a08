/*
 * Assembles the customisation screen in code and wires its pieces into a HUD component, which the
 * caller gets back. Build lays out the banner and the options panel under one root, has PartIcon
 * and Option make a marker and an option under an inactive holder, then hands all of them to the
 * HUD through its fields. Box, Text and Child are the small factories the layout is made with. The
 * class keeps no state: what outlives the call is the object tree and the references the HUD
 * holds.
 */
using System.Numerics;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Interface;

namespace Shatterbox.Scenes;

/// <summary>The range's customisation screen: a banner with the weapon's name and what to do, a round
/// marker with the part's name on every attachment point, and a panel on the right with the chosen
/// part, what the weapon now carries, its options and the skins button. Hidden until H opens it.</summary>
internal static class CustoScreen
{
    /// <summary>
    /// Canvas units. The panel's title, stats, list and skins button are all PanelWidth less 14 at
    /// each side, 302, so they follow a change here. Six options with gaps of 6 take 6 × 46 + 5 × 6
    /// = 306 of the list's 310 units.
    /// </summary>
    private const float PanelWidth = 330f, OptionHeight = 46f, IconSize = 30f;

    /// <summary>
    /// Returns with the root inactive but the HUD's own object active. The rig's player must exist
    /// by now, since its CameraLook is looked up here.
    /// </summary>
    public static HUD Build(Transform canvas, PlayerRig.Rig rig)
    {
        var root = Child(canvas, "Customisation");
        root.GetComponent<UIRect>()!.FillParent();

        // Place takes anchor, pivot, offset and size, with y growing downward from the top, so the
        // banner spans 12 to 90 and the panel, starting at 96, clears it.
        var banner = Box(root.transform, "Banner", DemoUi.PanelColor);
        banner.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(600f, 78f));
        var name = Text(banner.transform, "", 28, TextAnchor.MiddleCenter);
        name.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(580f, 36f));
        var hint = Text(banner.transform, "Click a blue marker to fit a part  ·  Skins to recolour  ·  H to leave", 16, TextAnchor.MiddleCenter);
        hint.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(580f, 24f));

        var panel = Box(root.transform, "Options panel", DemoUi.PanelColor);
        panel.rectTransform.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-14f, 96f), new Vector2(PanelWidth, 474f));
        var partName = Text(panel.transform, "Choose a part", 22, TextAnchor.MiddleLeft);
        partName.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(14f, 10f), new Vector2(PanelWidth - 28f, 30f));
        var stats = Text(panel.transform, "", 14, TextAnchor.UpperLeft);
        stats.color = new Color(0.78f, 0.82f, 0.88f, 1f);
        stats.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(14f, 42f), new Vector2(PanelWidth - 28f, 40f));
        var content = Child(panel.transform, "Options");
        var list = content.AddComponent<VerticalLayoutGroup>();
        list.spacing = 6f;
        list.childControlWidth = true;
        // The list ends at 88 + 310 = 398, and the skins button, held to the panel's bottom,
        // begins at 474 - 14 - 40 = 420, so the two stay apart while the list keeps to its height.
        content.GetComponent<UIRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(14f, 88f), new Vector2(PanelWidth - 28f, 310f));
        // The click action is empty because the HUD does not exist yet; its ChooseMaterialPart is
        // added as a listener once it does.
        var skins = DemoUi.Button(panel.transform, "Skins", () => { }, height: 40f);
        skins.rectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(14f, -14f), new Vector2(PanelWidth - 28f, 40f));

        // The inactive holder keeps both templates off the screen while they stay active
        // themselves, so a copy under an active parent shows without being switched on.
        var templates = Child(root.transform, "Templates");
        templates.SetActive(false);

        // Not a child of the root, so hiding the screen leaves the HUD running. It is made before
        // the templates because they take their colours from it, and itemColor has to be set
        // before Option is called.
        var hudObject = new GameObject("HUD");
        var hud = hudObject.AddComponent<HUD>();
        // Light options, so the dark gun-metal pictures read on them.
        hud.itemColor = new Color(0.8f, 0.82f, 0.86f, 0.97f);
        hud.hud_custoMode_main = root;
        hud.hud_custoMode_partIcon = PartIcon(templates.transform, hud.iconColor);
        hud.hud_custoMode_content = content;
        hud.hud_custoMode_item = Option(templates.transform, hud.itemColor);
        hud.hud_custoMode_wpnName = name;
        hud.hud_custoMode_partName = partName;
        hud.hud_custoMode_stats = stats;
        hud.cameraLook = rig.Player.GetComponent<CameraLook>();
        skins.onClick.AddListener(hud.ChooseMaterialPart);
        root.SetActive(false);
        return hud;
    }

    /// <summary>A round marker centred on its point, with the part's name on a dark tag beside it.</summary>
    private static GameObject PartIcon(Transform parent, Color color)
    {
        var icon = Box(parent, "Part icon", color);
        // Half the side, 15 of 30, turns the square into a circle.
        icon.cornerRadius = IconSize / 2f;
        // With the pivot in the middle, the position given to a marker is that of its centre.
        icon.rectTransform.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(IconSize, IconSize));
        icon.gameObject.AddComponent<Button>().targetGraphic = icon;
        var ring = Box(icon.transform, "Dot", Color.White);
        ring.cornerRadius = 5f;
        // The dot and the tag ignore the pointer, which leaves the icon as the button's only
        // target.
        ring.raycastTarget = false;
        ring.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        var tag = Box(icon.transform, "Tag", new Color(0.05f, 0.06f, 0.08f, 0.85f));
        tag.raycastTarget = false;
        tag.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(104f, 24f));
        var label = Text(tag.transform, "", 16, TextAnchor.MiddleCenter);
        label.rectTransform.FillParent();
        return icon.gameObject;
    }

    /// <summary>One option: a button whose child 0 is its text and child 1 its picture.</summary>
    private static GameObject Option(Transform parent, Color color)
    {
        var option = Box(parent, "Option", color);
        option.rectTransform.sizeDelta = new Vector2(PanelWidth - 28f, OptionHeight);
        option.gameObject.AddComponent<Button>().targetGraphic = option;
        // Made before the picture, because the order of creation decides the child indexes.
        var text = Text(option.transform, "", 17, TextAnchor.MiddleLeft);
        text.color = new Color(0.08f, 0.09f, 0.12f, 1f);
        // Starts at 46 + 8 = 54, clear of the picture, and is 244 wide, so it ends 4 units short
        // of the option's 302.
        text.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(OptionHeight + 8f, 0f), new Vector2(PanelWidth - 28f - OptionHeight - 12f, OptionHeight));
        var picture = Child(option.transform, "Picture").AddComponent<Image>();
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        picture.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(4f, 4f), new Vector2(OptionHeight - 8f, OptionHeight - 8f));
        return option.gameObject;
    }

    /// <summary>
    /// A rounded rectangle of one colour; PartIcon overrides the corner radius to get its circles.
    /// </summary>
    private static Image Box(Transform parent, string name, Color color)
    {
        var image = Child(parent, name).AddComponent<Image>();
        image.color = color;
        image.cornerRadius = 6f;
        return image;
    }

    /// <summary>
    /// Wraps long text and ignores the pointer, so a label never takes a click meant for the button
    /// under it.
    /// </summary>
    private static Text Text(Transform parent, string text, int size, TextAnchor alignment)
    {
        var label = Child(parent, "Text").AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = DemoUi.LightText;
        label.alignment = alignment;
        label.wordWrap = true;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>
    /// Adds a UIRect only where the new object has none, so callers can rely on finding one.
    /// Keeping local values when parenting lets the layout start from the parent's frame.
    /// </summary>
    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        if (go.GetComponent<UIRect>() is null) go.AddComponent<UIRect>();
        return go;
    }
}
