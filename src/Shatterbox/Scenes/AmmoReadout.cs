using System.Globalization;
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Weapons;

namespace Shatterbox.Scenes;

/// <summary>Beside the working panel, the rounds left in the magazine of the firearm in hand ("24 / 30"),
/// and "Reloading" while it reloads, so a gun that stops firing says why. Hidden while no firearm is in
/// hand (the axe, a bomb, nothing). Reads the firearms after every frame and changes nothing of them.
/// Main thread only.</summary>
internal sealed class AmmoReadout : Component
{
    public List<WeaponShoot> firearms = [];

    /// <summary>The rounds, "24 / 30".</summary>
    public Text? rounds;

    /// <summary>"Reloading", shown instead of the rounds.</summary>
    public GameObject? reloading;

    /// <summary>What is shown; hidden while no firearm is in hand.</summary>
    public GameObject? plate;

    [NonCopied] private WeaponShoot? shown;
    [NonCopied] private int shownRounds = -1;

    private static readonly Color plateColor = new(0.12f, 0.13f, 0.17f, 0.8f);

    /// <summary>Adds the readout to <paramref name="hud"/> for the level's <paramref name="firearms"/>.</summary>
    public static AmmoReadout Build(Transform hud, IEnumerable<WeaponShoot> firearms)
    {
        var holder = LevelUi.Child(hud, "Ammo Readout");
        holder.AddComponent<UIRect>().FillParent();
        var plate = LevelUi.Child(holder.transform, "Ammo");
        var backing = LevelUi.Backing(plate);
        backing.color = plateColor;
        // To the right of the working panel, clear of the touch controls' buttons.
        backing.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, 1f), new Vector2(InventoryPanel.WorkingPanelWidth / 2f + 12f, -10f), new Vector2(170f, 56f));
        var rounds = LevelUi.Child(plate.transform, "Rounds").AddComponent<Text>();
        rounds.fontSize = 30;
        rounds.color = Color.White;
        rounds.alignment = TextAnchor.MiddleCenter;
        rounds.raycastTarget = false;
        rounds.rectTransform.FillParent();
        var reloading = DemoUi.Words(plate.transform, "Reloading", Phrases.Reloading, 20, TextAnchor.MiddleCenter);
        reloading.color = new Color(1f, 0.84f, 0.35f, 1f);
        reloading.rectTransform.FillParent();
        reloading.gameObject.SetActive(false);
        plate.SetActive(false);

        // On the holder, which stays active while the plate comes and goes.
        var readout = holder.AddComponent<AmmoReadout>();
        readout.firearms.AddRange(firearms);
        readout.rounds = rounds;
        readout.reloading = reloading.gameObject;
        readout.plate = plate;
        return readout;
    }

    /// <summary>The one of <paramref name="firearms"/> in the hand (shown), or null.</summary>
    public static WeaponShoot? InHand(List<WeaponShoot> firearms)
    {
        foreach (var gun in firearms)
        {
            if (gun is { isDestroyed: false } && gun.gameObject.activeInHierarchy) return gun;
        }
        return null;
    }

    protected override void LateUpdate()
    {
        var inHand = InHand(firearms);
        if (plate is not { isDestroyed: false } shownPlate) return;
        if (inHand is null)
        {
            if (shownPlate.activeSelf) shownPlate.SetActive(false);
            shown = null;
            return;
        }
        if (!shownPlate.activeSelf) shownPlate.SetActive(true);
        bool reload = inHand.IsReloading;
        if (reloading is { isDestroyed: false } words && words.activeSelf != reload) words.SetActive(reload);
        if (rounds is not { isDestroyed: false } text) return;
        if (text.gameObject.activeSelf == reload) text.gameObject.SetActive(!reload);
        // The text is rebuilt only when it changes: a held trigger changes it at most once a shot.
        if (ReferenceEquals(inHand, shown) && inHand.CurrentAmmo == shownRounds) return;
        shown = inHand;
        shownRounds = inHand.CurrentAmmo;
        text.text = shownRounds.ToString(CultureInfo.InvariantCulture) + " / " + inHand.maxAmmo.ToString(CultureInfo.InvariantCulture);
    }
}
