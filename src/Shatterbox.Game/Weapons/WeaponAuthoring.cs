using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Weapons;

/// <summary>A debug key that runs <see cref="Weapon.AuthoringPass"/> over every weapon of the scene,
/// shown or not, with the scene's <see cref="DataBase"/>, and logs what each weapon then has. Nothing
/// happens until the key is pressed, and with the authoring switches off the pass only rewrites the
/// firing modes' labels, which play does not read.</summary>
public sealed class WeaponAuthoring : Component
{
    public KeyCode key = KeyCode.F7;

    protected override void Update()
    {
        if (!Input.GetKeyDown(key)) return;
        var dataBase = FindObjectOfType<DataBase>(includeInactive: true);
        foreach (var weapon in FindObjectsOfType<Weapon>(includeInactive: true))
        {
            weapon.AuthoringPass(dataBase);
            int mods = weapon.custoParts.Sum(static p => p.mods.Count);
            string modes = string.Join(", ", weapon.shotTypes.Select(static m => m.DEBUG_typeActual));
            Log.Info($"authoring pass: {weapon.wpnName}: {weapon.materialParts.Count} material parts, {weapon.custoParts.Count} attachment points with {mods} mods, {weapon.custoMaterials.Count} skins, modes {modes}", weapon);
        }
    }
}
