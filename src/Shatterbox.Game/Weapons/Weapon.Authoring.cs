using System.Numerics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Weapons;

// The set-up helper for authors: it creates the nodes a new weapon needs, collects its recolourable
// parts and labels its firing modes with their ammunition's names. It changes nothing play reads
// unless a switch asks it to, and the switches are off in every shipped weapon.
public sealed partial class Weapon
{
    /// <summary>Number of attachment points the authoring pass creates.</summary>
    public const int AuthoredPointCount = 6;

    /// <summary>Runs the authoring pass: with <see cref="DEBUG_CREATESUBOPJECTS"/>, creates a "shotPos" node
    /// and six "custoPart (i)" nodes and makes them the muzzle and six attachment points; with
    /// <see cref="DEBUG_GETMATERIALPARTS_FIRST"/> or <see cref="DEBUG_GETMATERIALPARTS_ALL"/> and no
    /// material parts yet, takes the first (or every) direct child with a renderer as a material part; the
    /// switches are cleared once done. With <paramref name="dataBase"/>, every firing mode, the mods'
    /// extra modes included, is labelled with its bullet type's name, or "NOT VALID".</summary>
    public void AuthoringPass(DataBase? dataBase)
    {
        if (DEBUG_CREATESUBOPJECTS)
        {
            shotPos = AuthoredNode("shotPos");
            custoParts = [];
            for (int i = 0; i < AuthoredPointCount; i++) custoParts.Add(new CustoParts { point = AuthoredNode($"custoPart ({i})") });
            DEBUG_CREATESUBOPJECTS = false;
        }
        if ((DEBUG_GETMATERIALPARTS_FIRST || DEBUG_GETMATERIALPARTS_ALL) && materialParts.Count == 0)
        {
            for (int i = 0; i < transform.childCount; i++)
            {
                var child = transform.GetChild(i).gameObject;
                if (child.GetComponent<MeshRenderer>() is null) continue;
                materialParts.Add(new MaterialParts { gameObject = child });
                if (DEBUG_GETMATERIALPARTS_FIRST) break;
            }
            DEBUG_GETMATERIALPARTS_FIRST = DEBUG_GETMATERIALPARTS_ALL = false;
        }
        if (dataBase is null) return;
        foreach (var mode in shotTypes) Label(mode, dataBase);
        foreach (var part in custoParts)
        {
            foreach (var mod in part.mods) Label(mod.add_shotType, dataBase);
        }
    }

    private Transform AuthoredNode(string name)
    {
        var node = new GameObject(name);
        node.transform.SetPositionAndRotation(transform.position, transform.rotation);
        node.transform.SetParent(transform, worldPositionStays: true);
        node.transform.localScale = new Vector3(0.32f);
        node.layer = gameObject.layer;
        return node.transform;
    }

    private static void Label(ShotType mode, DataBase dataBase) =>
        mode.DEBUG_typeActual = (uint)mode.typeOfBullet < (uint)dataBase.bulletTypes.Count ? dataBase.bulletTypes[mode.typeOfBullet].name : "NOT VALID";
}
