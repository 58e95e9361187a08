using System.Globalization;
using System.Numerics;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Weapons;

namespace Shatterbox.Game.Interface;

/// <summary>The customisation screen of the keyboard-and-mouse holder. Opened for a weapon, it shows the
/// weapon's name and puts a clickable icon over each attachment point of the model, keeping the icons on
/// their points every frame; clicking one lists that point's mods, the skin button lists the skins, and
/// clicking an entry records the choice on the weapon and has the weapon apply it. Closed, the screen is
/// hidden and the cursor locked. Icons and entries are named with the index they stand for ("-1" for
/// "Nenhum"), and the click handlers read the index back from the name. Main thread only.</summary>
public sealed class HUD : Component
{
    /// <summary>Text of the entry that takes a mod off or restores the default look.</summary>
    public const string NoneText = "Nenhum";

    /// <summary>Root panel of the screen; part icons are spawned under it.</summary>
    public GameObject? hud_custoMode_main;

    /// <summary>Template of the icon for one attachment point: a <see cref="Button"/>, optionally with a
    /// <see cref="Text"/> child that is given the part's name.</summary>
    public GameObject? hud_custoMode_partIcon;

    /// <summary>Container of the option list.</summary>
    public GameObject? hud_custoMode_content;

    /// <summary>Template of one option: a <see cref="Button"/> whose child 0 carries a text and child 1 an image.</summary>
    public GameObject? hud_custoMode_item;

    public Text? hud_custoMode_wpnName;

    public Text? hud_custoMode_partName;

    /// <summary>Optional: what the weapon now carries (magazine, reserve, firing modes, skin).</summary>
    public Text? hud_custoMode_stats;

    /// <summary>Optional: the player's mouse look, paused while the screen is open so that the freed
    /// cursor picks parts instead of turning the view.</summary>
    public CameraLook? cameraLook;

    /// <summary>Shown as the part's name until a part is chosen.</summary>
    public string choosePartText = "Choose a part";

    /// <summary>Colours of an option and of a part icon, and of the option or icon that is chosen.</summary>
    public Color itemColor = new(0.22f, 0.25f, 0.31f, 0.95f);

    public Color iconColor = new(0.16f, 0.62f, 0.95f, 0.95f);

    public Color chosenColor = new(0.93f, 0.6f, 0.16f, 1f);

    private bool custoMode;
    [NonCopied] private Weapon? custoMode_Wpn;
    private int custoMode_actualPart = -1;
    [NonCopied] private List<GameObject> hud_items_partSelection = [];
    [NonCopied] private List<GameObject> hud_items_modSelection = [];
    [NonCopied] private bool pausedLook;

    public bool isOpen => custoMode;

    /// <summary>The weapon being customised; null while closed.</summary>
    public Weapon? weapon => custoMode_Wpn;

    /// <summary>The chosen attachment point, -2 while the skins are listed, -1 before any choice.</summary>
    public int actualPart => custoMode_actualPart;

    public IReadOnlyList<GameObject> partIcons => hud_items_partSelection;

    public IReadOnlyList<GameObject> options => hud_items_modSelection;

    protected override void Start() => SetCursorFree(false);

    /// <summary>Opens the screen for <paramref name="wpn"/>; without a weapon the screen opens empty.</summary>
    public void EnterCustoMode(Weapon? wpn)
    {
        custoMode_Wpn = wpn;
        custoMode = true;
        hud_custoMode_main?.SetActive(true);
        foreach (var icon in hud_items_partSelection) Destroy(icon);
        hud_items_partSelection = [];
        ClearOptions();
        custoMode_actualPart = -1;
        if (hud_custoMode_partName is not null) hud_custoMode_partName.text = choosePartText;
        if (hud_custoMode_wpnName is not null) hud_custoMode_wpnName.text = wpn?.wpnName ?? "No weapon";
        if (wpn is not null && hud_custoMode_partIcon is not null && hud_custoMode_main is not null)
        {
            for (int i = 0; i < wpn.custoParts.Count; i++)
            {
                var part = wpn.custoParts[i];
                if (part.point is null) continue;
                Log.Info(part.partName + " has " + part.mods.Count + " mods", this);
                var icon = Instantiate(hud_custoMode_partIcon, hud_custoMode_main.transform);
                icon.SetActive(true);
                icon.name = i.ToString(CultureInfo.InvariantCulture);
                if (icon.GetComponentInChildren<Text>() is { } label) label.text = part.partName;
                if (icon.GetComponent<Button>() is { } button) button.onClick.AddListener(() => ChoosePart(icon));
                hud_items_partSelection.Add(icon);
            }
        }
        PlaceIcons();
        MarkChosen();
        ShowStats();
        if (cameraLook is { enabled: true })
        {
            cameraLook.enabled = false;
            pausedLook = true;
        }
        SetCursorFree(true);
    }

    /// <summary>Closes the screen. Icons and options stay, hidden, until the next opening or choice.</summary>
    public void ExitCustoMode()
    {
        custoMode_Wpn = null;
        custoMode = false;
        hud_custoMode_main?.SetActive(false);
        SetCursorFree(false);
        if (pausedLook && cameraLook is not null) cameraLook.enabled = true;
        pausedLook = false;
    }

    /// <summary>Lists the mods of the attachment point <paramref name="item"/> stands for, after "Nenhum".</summary>
    public void ChoosePart(GameObject item)
    {
        Log.Info("choosed", this);
        ClearOptions();
        if (!TryIndex(item, out int index) || index == -1) return;
        if (custoMode_Wpn is not { } wpn || (uint)index >= (uint)wpn.custoParts.Count) return;
        custoMode_actualPart = index;
        var part = wpn.custoParts[index];
        if (hud_custoMode_partName is not null) hud_custoMode_partName.text = part.partName;
        AddOption(NoneText, null, -1);
        for (int j = 0; j < part.mods.Count; j++) AddOption(part.mods[j].name, part.mods[j].image, j);
        MarkChosen();
    }

    /// <summary>Lists the weapon's skins, after "Nenhum".</summary>
    public void ChooseMaterialPart()
    {
        ClearOptions();
        custoMode_actualPart = -2;
        if (hud_custoMode_partName is not null) hud_custoMode_partName.text = "Material";
        AddOption(NoneText, null, -1);
        if (custoMode_Wpn is { } wpn)
        {
            for (int j = 0; j < wpn.custoMaterials.Count; j++) AddOption(wpn.custoMaterials[j].name, wpn.custoMaterials[j].image, j);
        }
        MarkChosen();
    }

    /// <summary>Fits the mod <paramref name="item"/> stands for on the chosen point ("Nenhum" takes the
    /// fitted one off), or applies the skin while the skins are listed.</summary>
    public void ChooseMod(GameObject item)
    {
        if (custoMode_actualPart == -2)
        {
            ChooseMaterial(item);
            return;
        }
        if (!TryIndex(item, out int index)) return;
        if (custoMode_Wpn is not { } wpn || (uint)custoMode_actualPart >= (uint)wpn.custoParts.Count) return;
        var part = wpn.custoParts[custoMode_actualPart];
        if (index < -1 || index >= part.mods.Count) return;
        Log.Info("choosed mod " + index.ToString(CultureInfo.InvariantCulture), this);
        part.actualMod = index;
        wpn.UpdateCustoParts();
        MarkChosen();
        ShowStats();
    }

    /// <summary>Applies the skin <paramref name="item"/> stands for; "Nenhum" restores the default look.</summary>
    public void ChooseMaterial(GameObject item)
    {
        if (!TryIndex(item, out int index) || custoMode_Wpn is not { } wpn) return;
        if (index < -1 || index >= wpn.custoMaterials.Count) return;
        wpn.actualMat = index;
        wpn.UpdateCustoMats();
        MarkChosen();
        ShowStats();
    }

    protected override void LateUpdate()
    {
        // After the hand and its animations have moved the weapon this frame.
        if (custoMode && custoMode_Wpn is not null) PlaceIcons();
    }

    private void PlaceIcons()
    {
        if (custoMode_Wpn is not { } wpn) return;
        foreach (var icon in hud_items_partSelection)
        {
            if (!TryIndex(icon, out int index) || (uint)index >= (uint)wpn.custoParts.Count) continue;
            if (wpn.custoParts[index].point is not { } point) continue;
            var camera = CameraDrawing(point.gameObject.layer);
            if (camera is null) continue;
            var screen = camera.WorldToScreenPoint(point.position);
            bool inFront = screen.Z > 0f;
            if (icon.activeSelf != inFront) icon.SetActive(inFront);
            if (inFront) icon.transform.position = new Vector3(screen.X, screen.Y, 0f);
        }
    }

    /// <summary>The camera a point is seen through: the foreground camera for the first-person layers
    /// it draws (its own field of view), else the main camera.</summary>
    private static Camera? CameraDrawing(int layer)
    {
        var foreground = Camera.foreground;
        if (foreground is not null && (foreground.cullingMask & (1 << layer)) != 0) return foreground;
        return Camera.main;
    }

    private void AddOption(string text, Sprite? picture, int index)
    {
        if (hud_custoMode_item is null || hud_custoMode_content is null) return;
        var entry = Instantiate(hud_custoMode_item, hud_custoMode_content.transform);
        entry.SetActive(true);
        entry.name = index.ToString(CultureInfo.InvariantCulture);
        var t = entry.transform;
        if (t.childCount > 0 && t.GetChild(0).GetComponent<Text>() is { } label) label.text = text;
        if (t.childCount > 1 && t.GetChild(1).GetComponent<Image>() is { } image)
        {
            image.sprite = picture;
            image.gameObject.SetActive(picture is not null);
        }
        if (entry.GetComponent<Button>() is { } button) button.onClick.AddListener(() => ChooseMod(entry));
        hud_items_modSelection.Add(entry);
    }

    private void ClearOptions()
    {
        foreach (var entry in hud_items_modSelection) Destroy(entry);
        hud_items_modSelection = [];
    }

    /// <summary>Marks the option that is applied now and the icon of the point being listed.</summary>
    private void MarkChosen()
    {
        if (custoMode_Wpn is not { } wpn) return;
        int chosen = custoMode_actualPart == -2 ? wpn.actualMat
            : (uint)custoMode_actualPart < (uint)wpn.custoParts.Count ? wpn.custoParts[custoMode_actualPart].actualMod
            : int.MinValue;
        foreach (var entry in hud_items_modSelection) Tint(entry, TryIndex(entry, out int i) && i == chosen ? chosenColor : itemColor);
        foreach (var icon in hud_items_partSelection) Tint(icon, TryIndex(icon, out int i) && i == custoMode_actualPart ? chosenColor : iconColor);
    }

    private static void Tint(GameObject element, Color color)
    {
        if (element.GetComponent<Image>() is { } background) background.color = color;
    }

    private void ShowStats()
    {
        if (hud_custoMode_stats is null) return;
        if (custoMode_Wpn is not { } wpn)
        {
            hud_custoMode_stats.text = "";
            return;
        }
        string skin = (uint)wpn.lastMat < (uint)wpn.custoMaterials.Count ? wpn.custoMaterials[wpn.lastMat].name : "default";
        hud_custoMode_stats.text = $"Magazine {wpn.bulletsPerPent}  ·  Reserve {wpn.bulletsMax}  ·  Firing modes {wpn.shotTypes.Count}  ·  Skin: {skin}";
    }

    private static bool TryIndex(GameObject item, out int index) =>
        int.TryParse(item.name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out index);

    private static void SetCursorFree(bool free)
    {
        Cursor.lockState = free ? CursorLockMode.None : CursorLockMode.Locked;
        Cursor.visible = free;
    }
}
