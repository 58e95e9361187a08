/*
 * Draws the current weapon's figures as a retained panel: Start builds the labels and heat bar
 * once, and Update polls the holder each frame and writes only what differs. The tuple in shown is
 * the memory of what the labels display, so a new figure on the panel has to join it or its text
 * goes stale. Heat changes almost continuously while firing, so it stays out of that tuple and
 * goes through SetHeat, which keeps its own last value. Until Start has created the labels, Update
 * does nothing.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Weapons;

namespace Shatterbox.Game.Interface;

/// <summary>The counter in the bottom-right corner: the current weapon and its firing mode, the shots in
/// the magazine against what the pool holds for it, a heat bar for weapons that overheat, and a word
/// while it reloads or is too hot. Built under this object's canvas rectangle at start; texts change
/// only when a figure does, so a steady frame allocates nothing.</summary>
public sealed class WeaponHud : Component
{
    public WpnHolder? holder;

    /// <summary>Names of bullet types by index (the ammunition's name on the counter); optional.</summary>
    public DataBase? dataBase;

    public Color textColor = new(0.96f, 0.96f, 0.98f, 1f);

    public Color panelColor = new(0.08f, 0.09f, 0.12f, 0.72f);

    public Color heatColor = new(1f, 0.45f, 0.15f, 1f);

    public Color warningColor = new(1f, 0.35f, 0.3f, 1f);

    [NonCopied] private Text? nameText, ammoText, modeText, stateText;
    [NonCopied] private Image? heatBack, heatFill;
    /// <summary>
    /// What the labels display now. The starting -1 values match neither a real weapon nor the -2
    /// values that mark the "No weapon" text as written, so the first Update writes the labels in
    /// both cases.
    /// </summary>
    [NonCopied] private (Weapon? weapon, int magazine, int pool, int mode, int modes, int state) shown = (null, -1, -1, -1, -1, -1);
    /// <summary>
    /// Fraction the bar was last drawn at; -1 lies outside 0 to 1, so the first visible value is
    /// drawn, even 0.
    /// </summary>
    [NonCopied] private float shownHeat = -1f;

    /// <summary>
    /// BarWidth leaves a margin of 14 on both sides: 300 - 28 = 272.
    /// </summary>
    private const float Width = 300f, Height = 118f, BarWidth = Width - 28f;

    protected override void Start()
    {
        var panel = Child("Weapon panel");
        var background = panel.AddComponent<Image>();
        background.color = panelColor;
        background.cornerRadius = 8f;
        background.raycastTarget = false;
        // Anchored at the bottom-right corner, so the negative offset moves the panel 18 units
        // inward on both axes.
        background.rectTransform.Place(Vector2.One, Vector2.One, new Vector2(-18f, -18f), new Vector2(Width, Height));

        nameText = Label(panel.transform, new Vector2(14f, 8f), new Vector2(Width - 28f, 24f), 20, TextAnchor.MiddleLeft);
        modeText = Label(panel.transform, new Vector2(14f, 32f), new Vector2(Width - 28f, 20f), 15, TextAnchor.MiddleLeft);
        ammoText = Label(panel.transform, new Vector2(14f, 54f), new Vector2(Width - 28f, 40f), 34, TextAnchor.MiddleRight);
        stateText = Label(panel.transform, new Vector2(14f, 58f), new Vector2(150f, 30f), 16, TextAnchor.MiddleLeft);
        stateText.color = warningColor;

        heatBack = Bar(panel.transform, new Color(1f, 1f, 1f, 0.15f), BarWidth);
        heatFill = Bar(panel.transform, heatColor, 0f);
    }

    protected override void Update()
    {
        // Start assigns the labels together, so this one null check also covers the others used
        // below with "!".
        if (holder is null || nameText is null) return;
        var weapon = holder.wpnActual;
        // A weapon without firing modes is shown as no weapon, which keeps the code below from
        // asking it for an active mode.
        if (weapon is null || weapon.shotTypes.Count == 0)
        {
            if (shown.weapon is not null || shown.magazine != -2)
            {
                shown = (null, -2, -2, -2, -2, -2);
                nameText.text = "No weapon";
                modeText!.text = "Press 1–5 to take one";
                ammoText!.text = "";
                stateText!.text = "";
                SetHeat(0f, visible: false);
            }
            return;
        }
        var mode = weapon.activeShotType;
        int pool = holder.GetAmmoAmount(mode.typeOfBullet);
        // Order sets priority: overheating hides reloading, and reloading hides an empty magazine.
        // A weapon reloading with 0 shots gives 1, not 3.
        int state = weapon.overheated ? 2 : weapon.recuoReload > 0f ? 1 : weapon.ammoInPent <= 0 ? 3 : 0;
        var now = (weapon, weapon.ammoInPent, pool, weapon.shotTypeActual, weapon.shotTypes.Count, state);
        if (now != shown)
        {
            if (!ReferenceEquals(weapon, shown.weapon)) nameText.text = weapon.wpnName;
            // Compares with the old shown, so shown may be replaced only after this test.
            if (weapon.shotTypeActual != shown.mode || weapon.shotTypes.Count != shown.modes || !ReferenceEquals(weapon, shown.weapon))
            {
                modeText!.text = ModeLine(weapon, mode);
            }
            ammoText!.text = $"{weapon.ammoInPent} / {pool}";
            stateText!.text = state switch
            {
                1 => "RELOADING",
                2 => "OVERHEATED",
                3 => pool > 0 ? "R to reload" : "NO AMMO",
                _ => "",
            };
            shown = now;
        }
        // Runs each frame, outside the comparison above. With timeShoting 1.5 and overheat 3 the
        // fraction is 0.5, a fill 136 wide; an overheat of 0 hides the bar and avoids the
        // division.
        SetHeat(mode.overheat > 0f ? Math.Clamp(weapon.timeShoting / mode.overheat, 0f, 1f) : 0f, mode.overheat > 0f);
    }

    private string ModeLine(Weapon weapon, Weapon.ShotType mode)
    {
        string kind = mode.type == Weapon.ShotType.Type.Cascate ? "Auto" : "Single";
        // The unsigned comparison also rejects a negative bullet type; without a name the line
        // shows only the kind and mode count.
        string ammo = dataBase is { } db && (uint)mode.typeOfBullet < (uint)db.bulletTypes.Count ? db.bulletTypes[mode.typeOfBullet].name : "";
        string modes = weapon.shotTypes.Count > 1 ? $"  ·  mode {weapon.shotTypeActual + 1}/{weapon.shotTypes.Count} (V)" : "";
        return ammo.Length == 0 ? kind + modes : $"{kind}  ·  {ammo}{modes}";
    }

    private void SetHeat(float fraction, bool visible)
    {
        if (heatBack is null || heatFill is null) return;
        // Visibility is settled before the early return below, otherwise a bar whose fraction had
        // not changed could not be hidden or shown again.
        if (heatBack.enabled != visible)
        {
            heatBack.enabled = visible;
            heatFill.enabled = visible;
        }
        if (!visible || fraction == shownHeat) return;
        shownHeat = fraction;
        heatFill.rectTransform.sizeDelta = new Vector2(BarWidth * fraction, 6f);
        heatFill.color = fraction >= 1f ? warningColor : heatColor;
    }

    private GameObject Child(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, worldPositionStays: false);
        return go;
    }

    private Text Label(Transform parent, Vector2 topLeft, Vector2 size, int fontSize, TextAnchor alignment)
    {
        var go = new GameObject("Label");
        go.transform.SetParent(parent, worldPositionStays: false);
        var text = go.AddComponent<Text>();
        text.fontSize = fontSize;
        text.color = textColor;
        text.alignment = alignment;
        text.raycastTarget = false;
        text.rectTransform.Place(Vector2.Zero, Vector2.Zero, topLeft, size);
        return text;
    }

    private static Image Bar(Transform parent, Color color, float width)
    {
        var go = new GameObject("Heat");
        go.transform.SetParent(parent, worldPositionStays: false);
        var image = go.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
        // Anchored at its left end, so widening the fill extends it to the right.
        image.rectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(14f, -12f), new Vector2(width, 6f));
        image.enabled = false;
        return image;
    }
}
