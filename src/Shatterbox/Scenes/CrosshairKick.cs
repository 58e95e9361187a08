using Shatterbox.Engine.Scene;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Weapons;

namespace Shatterbox.Scenes;

/// <summary>Opens the crosshair a little with every round the firearm in hand fires, more for the heavy
/// ones (fewer rounds a second), so a held trigger shows in the sight as well as in the hand; the
/// crosshair closes again by itself. Reads the firearms after every frame. Main thread only.</summary>
internal sealed class CrosshairKick : Component
{
    /// <summary>Most the gap may open, canvas units.</summary>
    public const float MaxSpread = 12f;

    public List<WeaponShoot> firearms = [];
    public Crosshair? crosshair;

    [NonCopied] private WeaponShoot? watched;
    [NonCopied] private int lastRounds;

    /// <summary>The gap a shot of <paramref name="gun"/> adds: 2 units for a fast gun, up to 8 for a
    /// launcher that fires one round a second or fewer.</summary>
    public static float KickOf(WeaponShoot gun) => Math.Clamp(16f / MathF.Max(gun.fireRate, 1f), 2f, 8f);

    protected override void LateUpdate()
    {
        var inHand = AmmoReadout.InHand(firearms);
        if (!ReferenceEquals(inHand, watched))
        {
            watched = inHand;
            lastRounds = inHand?.CurrentAmmo ?? 0;
            return;
        }
        if (inHand is null || crosshair is not { isDestroyed: false } cross) return;
        int rounds = inHand.CurrentAmmo;
        if (rounds < lastRounds) cross.spread = MathF.Min(MaxSpread, cross.spread + KickOf(inHand) * (lastRounds - rounds));
        lastRounds = rounds;
    }
}
