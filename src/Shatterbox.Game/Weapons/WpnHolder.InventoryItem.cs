namespace Shatterbox.Game.Weapons;

public sealed partial class WpnHolder
{
    /// <summary>One entry of the ammunition pool: how much of one bullet type the player carries.</summary>
    [Serializable]
    public sealed class InventoryItem
    {
        public enum Type
        {
            Ammo = 0,
            Other = 1,
        }

        public Type type = Type.Ammo;

        /// <summary>Bullet type index.</summary>
        public int itemIndex;

        /// <summary>Amount held; an exhausted entry stays with 0.</summary>
        public int qtd;
    }
}
