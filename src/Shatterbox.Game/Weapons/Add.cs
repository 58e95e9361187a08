using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Weapons;

/// <summary>A pickup: when the player interacts with it (the "Interact" message), it gives ammunition
/// and hides or removes itself.</summary>
public sealed class Add : Component
{
    public enum OnDie
    {
        Disable = 0,
        Destroy = 1,
    }

    public WpnHolder.InventoryItem.Type type = WpnHolder.InventoryItem.Type.Ammo;

    /// <summary>Bullet type index given.</summary>
    public int index;

    /// <summary>Amount given.</summary>
    public int qtd;

    public OnDie onDie = OnDie.Disable;

    /// <summary>Receiver of the "Interact" message.</summary>
    public void Interact(WpnHolder who)
    {
        if (type == WpnHolder.InventoryItem.Type.Ammo) who.AddAmmo(index, qtd);
        if (onDie == OnDie.Destroy) Destroy(gameObject);
        else gameObject.SetActive(false);
    }
}
