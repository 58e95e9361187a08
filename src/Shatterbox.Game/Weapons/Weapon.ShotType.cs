using System.Numerics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Weapons;

public sealed partial class Weapon
{
    /// <summary>One firing mode: what leaves the muzzle, how fast, how hot the weapon gets and where it
    /// sits in the hand while the mode is active.</summary>
    [Serializable]
    public sealed class ShotType
    {
        public enum Type
        {
            Cascate = 0,
            Individual = 1,
        }

        /// <summary>Both kinds fire the same way: the holder polls the trigger while it is held.</summary>
        public Type type = Type.Cascate;

        /// <summary>Kick handed to the holder after each accepted pull.</summary>
        public float recoilForce = 1f;

        /// <summary>Copied into the projectile's force.</summary>
        public float bulletForce = 1f;

        /// <summary>Copied into the projectile's damage.</summary>
        public float bulletDamage = 1f;

        /// <summary>Shot cooldown after each projectile, seconds.</summary>
        public float timePerBullet = 0.2f;

        /// <summary>Bullet type index: which ammunition a reload takes from the holder's pool.</summary>
        public int typeOfBullet;

        /// <summary>Label written by the authoring pass.</summary>
        public string DEBUG_typeActual = "DONT CHANGE ME";

        /// <summary>Spin-up: no projectile leaves until the heat reaches this; 0 means none.</summary>
        public float delayToStart;

        /// <summary>Shown while the magazine holds shots (a visible rocket); optional.</summary>
        public GameObject? enableWhenLoaded;

        /// <summary>Fire animation states played in turn, one per accepted pull; empty means "Shot".</summary>
        public List<string> otherAnimatinosFire = [];

        public Vector3 extraOffsetPos;

        public Vector3 extraOffsetRot;

        public Vector3 extraOffsetPosAim;

        public Vector3 extraOffsetRotAim;

        /// <summary>Reload animation state; empty means "Reload".</summary>
        public string reloadAnim = "";

        /// <summary>Heat at which firing stops; 0 never overheats.</summary>
        public float overheat;

        /// <summary>Tint <see cref="Weapon.materialParts"/>[<see cref="overheatMaterialIndex"/>] with the heat.</summary>
        public bool useOverheatMaterial;

        public int overheatMaterialIndex;

        /// <summary>The projectile; it carries a <see cref="Bullet"/> on itself or a parent.</summary>
        public GameObject? bullet;

        /// <summary>The muzzle effect.</summary>
        public GameObject? fx_Shot;

        /// <summary>A field-by-field copy sharing the templates and the state list's strings.</summary>
        public ShotType Clone()
        {
            var copy = (ShotType)MemberwiseClone();
            copy.otherAnimatinosFire = [.. otherAnimatinosFire];
            return copy;
        }
    }
}
