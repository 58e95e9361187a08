using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Weapons;

/// <summary>Sits on the hand's animated object and relays the "ChangeWpn" animation event to the
/// holder on the same object or an ancestor.</summary>
public sealed class EventListener : Component
{
    /// <summary>Bound by name to the weapon-change animation event.</summary>
    public void ChangeWeapon() => GetComponentInParent<WpnHolder>()?.DoChangeWeapon();
}
