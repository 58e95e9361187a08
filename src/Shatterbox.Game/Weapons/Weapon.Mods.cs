using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Weapons;

// Applying the customisation: the screen records a choice (a point's actualMod, the weapon's
// actualMat) and these operations bring what is applied in line with it. Fitting and taking off are
// exact inverses, so any sequence of choices that ends with nothing fitted leaves the weapon as it
// started.
public sealed partial class Weapon
{
    /// <summary>Per fitted mod, the firing modes its per-mode adjustments went to and the entry each got;
    /// taking the mod off undoes exactly these, whatever modes came or went since.</summary>
    [NonCopied] private readonly Dictionary<CustoParts.Mods, List<(ShotType mode, ShotType sum)>> appliedSums = [];

    /// <summary>The projectile and muzzle effect a mode added by a mod had when it was added.</summary>
    [NonCopied] private readonly Dictionary<ShotType, (GameObject? bullet, GameObject? fx)> addedModeTemplates = [];

    /// <summary>Brings every attachment point from its applied mod to its chosen one: the old mod's model
    /// goes and its effects are taken off, the new one's model is spawned on the point and its effects put
    /// on (magazine, offsets, mode tuning, an extra mode, its colours), and the point's shown and hidden
    /// objects follow. Points whose choice is already applied are left alone.</summary>
    public void UpdateCustoParts()
    {
        foreach (var part in custoParts)
        {
            if (part.mods.Count == 0 || part.point is null || part.actualMod == part.lastModObjIndex) continue;
            if (part.lastModObjIndex != -1) TakeOff(part.mods[part.lastModObjIndex]);
            if (part.actualModObj is not null)
            {
                Destroy(part.actualModObj);
                part.actualModObj = null;
            }
            CustoParts.Mods? fitted = null;
            if (part.actualMod != -1)
            {
                fitted = part.mods[part.actualMod];
                Fit(part, fitted);
            }
            bool effects = fitted is { dontDoWhenUseEffects: false };
            foreach (var shown in part.disableWhenUse) shown?.SetActive(!effects);
            foreach (var shown in part.enableWhenUse) shown?.SetActive(effects);
            part.lastModObjIndex = part.actualMod;
            Log.Info("changed part", this);
        }
        Log.Info("updated parts", this);
    }

    /// <summary>Applies the chosen skin (<see cref="actualMat"/>; -1 the default look) to the weapon's
    /// material parts and to those of every fitted mod. Nothing happens when it is already applied.</summary>
    public void UpdateCustoMats()
    {
        if (actualMat == lastMat) return;
        for (int i = 0; i < materialParts.Count; i++)
        {
            if (i >= partMaterials.Length || partMaterials[i] is not { } material) continue;
            var part = materialParts[i];
            if (actualMat == -1)
            {
                material.mainTexture = part.defaultTexture;
                material.color = part.defaultColor;
            }
            else
            {
                material.mainTexture = custoMaterials[actualMat].texture;
                material.color = custoMaterials[actualMat].color;
            }
        }
        lastMat = actualMat;
        Log.Info("updated mats", this);
        foreach (var part in custoParts)
        {
            if (part.mods.Count == 0 || part.point is null || part.actualMod == -1 || part.actualModObj is null) continue;
            ColourMod(part.mods[part.actualMod], part.actualModObj, log: false);
        }
    }

    /// <summary>A new list: <paramref name="Org"/> followed by <paramref name="New_Value"/>; <paramref name="Org"/>
    /// is unchanged.</summary>
    public static List<T> AddtoArray<T>(List<T> Org, T New_Value)
    {
        ArgumentNullException.ThrowIfNull(Org);
        var longer = new List<T>(Org.Count + 1);
        longer.AddRange(Org);
        longer.Add(New_Value);
        return longer;
    }

    /// <summary>Removes the element at <paramref name="index"/> from <paramref name="arr"/> in place, later
    /// elements moving up by one; an index at or past the last element drops the last one, and an empty
    /// list stays empty.</summary>
    public static void RemoveAtFromArray<T>(List<T> arr, int index)
    {
        ArgumentNullException.ThrowIfNull(arr);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (arr.Count == 0) return;
        arr.RemoveAt(Math.Min(index, arr.Count - 1));
    }

    private void TakeOff(CustoParts.Mods mod)
    {
        bulletsPerPent -= mod.sum_bulletPerPent;
        bulletsMax -= mod.sum_bulletMax;
        offsetPos -= mod.sum_posOffset;
        offsetRot -= mod.sum_rotOffset;
        offsetPosAim -= mod.sum_posOffsetAim;
        offsetRotAim -= mod.sum_rotOffsetAim;
        if (mod.add_shotType.bullet is not null) RemoveAddedMode(mod);
        if (appliedSums.Remove(mod, out var sums))
        {
            foreach (var (mode, sum) in sums) AddTuning(mode, sum, -1f);
            ApplyTemplateReplacements();
        }
    }

    private void Fit(CustoParts part, CustoParts.Mods mod)
    {
        // A mod without a model still changes the numbers; there is just nothing to see.
        GameObject? model = null;
        if (mod.prefab is not null)
        {
            model = Instantiate(mod.prefab, part.point!.position, part.point.rotation, part.point);
            model.transform.Translate(mod.offsetPos, Space.Self);
            model.transform.Rotate(mod.offsetRot, Space.Self);
            model.SetActive(true);
        }
        part.actualModObj = model;

        bulletsPerPent += mod.sum_bulletPerPent;
        bulletsMax += mod.sum_bulletMax;
        offsetPos += mod.sum_posOffset;
        offsetRot += mod.sum_rotOffset;
        offsetPosAim += mod.sum_posOffsetAim;
        offsetRotAim += mod.sum_rotOffsetAim;

        if (mod.sum_shotTypes.Count > 0)
        {
            bool perMode = mod.sum_shotTypes.Count == shotTypes.Count;
            var sums = new List<(ShotType, ShotType)>(shotTypes.Count);
            for (int j = 0; j < shotTypes.Count; j++)
            {
                var sum = mod.sum_shotTypes[perMode ? j : 0];
                AddTuning(shotTypes[j], sum, 1f);
                sums.Add((shotTypes[j], sum));
            }
            appliedSums[mod] = sums;
            ApplyTemplateReplacements();
        }

        if (mod.add_shotType.bullet is not null)
        {
            addedModeTemplates[mod.add_shotType] = (mod.add_shotType.bullet, mod.add_shotType.fx_Shot);
            shotTypes = AddtoArray(shotTypes, mod.add_shotType);
            mod.add_shotTypeIndex = shotTypes.Count - 1;
        }
        if (model is not null) ColourMod(mod, model, log: true);
    }

    /// <summary>Takes the mode a mod added out of the list. Modes after it move up, and so do the
    /// indices that point at them (the active mode, other mods' added modes); when it was the active
    /// mode the weapon falls back to mode 0 as a mode change would.</summary>
    private void RemoveAddedMode(CustoParts.Mods mod)
    {
        int index = shotTypes.IndexOf(mod.add_shotType);
        if (index < 0) index = mod.add_shotTypeIndex;
        if ((uint)index >= (uint)shotTypes.Count) return;
        var removed = shotTypes[index];
        RemoveAtFromArray(shotTypes, index);
        addedModeTemplates.Remove(removed);
        foreach (var part in custoParts)
        {
            if (part.lastModObjIndex < 0 || part.lastModObjIndex >= part.mods.Count) continue;
            var other = part.mods[part.lastModObjIndex];
            if (other != mod && other.add_shotType.bullet is not null && other.add_shotTypeIndex > index) other.add_shotTypeIndex--;
        }
        if (shotTypeActual > index)
        {
            shotTypeActual--;
        }
        else if (shotTypeActual == index)
        {
            offsetPos -= removed.extraOffsetPos;
            offsetRot -= removed.extraOffsetRot;
            offsetPosAim -= removed.extraOffsetPosAim;
            offsetRotAim -= removed.extraOffsetRotAim;
            removed.enableWhenLoaded?.SetActive(false);
            shotTypeActual = 0;
            ActivateShotType();
        }
    }

    private static void AddTuning(ShotType mode, ShotType sum, float sign)
    {
        mode.bulletDamage += sign * sum.bulletDamage;
        mode.delayToStart += sign * sum.delayToStart;
        mode.overheat += sign * sum.overheat;
        mode.recoilForce += sign * sum.recoilForce;
        mode.bulletForce += sign * sum.bulletForce;
    }

    /// <summary>Every mode's projectile and muzzle effect: the one it started with (or was added with),
    /// replaced by those the fitted mods' adjustments set, a later attachment point winning.</summary>
    private void ApplyTemplateReplacements()
    {
        for (int j = 0; j < shotTypes.Count; j++)
        {
            var mode = shotTypes[j];
            if (addedModeTemplates.TryGetValue(mode, out var added))
            {
                (mode.bullet, mode.fx_Shot) = added;
            }
            else if (defaultShotTypes is not null && j < defaultShotTypes.Count)
            {
                mode.bullet = defaultShotTypes[j].bullet;
                mode.fx_Shot = defaultShotTypes[j].fx_Shot;
            }
        }
        foreach (var part in custoParts)
        {
            foreach (var candidate in part.mods)
            {
                if (!appliedSums.TryGetValue(candidate, out var sums)) continue;
                foreach (var (mode, sum) in sums)
                {
                    if (!shotTypes.Contains(mode)) continue;
                    if (sum.bullet is not null) mode.bullet = sum.bullet;
                    if (sum.fx_Shot is not null) mode.fx_Shot = sum.fx_Shot;
                }
            }
        }
    }

    /// <summary>Colours the material slots of a fitted mod's model: the skin when one is chosen, else
    /// the slot's own default look or the weapon's first part's, with its colour override.</summary>
    private void ColourMod(CustoParts.Mods mod, GameObject model, bool log)
    {
        foreach (var slot in mod.materialParts)
        {
            var node = slot.gameObject is { } named ? model.transform.Find(named.name) ?? model.transform : model.transform;
            var renderer = node.GetComponent<MeshRenderer>();
            var materials = renderer?.materials;
            var material = materials is not null && (uint)slot.materialIndex < (uint)materials.Length ? materials[slot.materialIndex] : null;
            if (log) Log.Info($"{model.name} {node.gameObject.name} {material?.name ?? "no material"}", this);
            if (material is null) continue;
            Texture2D? texture;
            Color color;
            if (actualMat == -1)
            {
                if (slot.hasCustomDefaultTextureAndColor)
                {
                    (texture, color) = (slot.defaultTexture, slot.defaultColor);
                }
                else if (materialParts.Count > 0)
                {
                    (texture, color) = (materialParts[0].defaultTexture, materialParts[0].defaultColor);
                }
                else
                {
                    continue;
                }
                if (slot.hasCustomColorOverhal) color = slot.colorOverhal;
            }
            else
            {
                (texture, color) = (custoMaterials[actualMat].texture, custoMaterials[actualMat].color);
            }
            material.mainTexture = texture;
            material.color = color;
        }
    }
}
