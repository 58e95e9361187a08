/*
 * Checks how Health counts damage down, which effect each hit spawns, and whether the target
 * outlives its death, with destroyOnDie off and on. Effects are inactive templates, counted
 * through the names of their clones.
 */
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Weapons;
using Xunit;

namespace Shatterbox.Game.Tests.Weapons;

public sealed class HealthTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void HitsShowTheHitEffectUntilDeathAndATargetLeftStandingDiesAgain(bool destroyOnDie, bool aliveAfter)
    {
        using var scene = new VoxelScene();
        var hitFx = new GameObject("Hit");
        hitFx.SetActive(false);
        var dieFx = new GameObject("Die");
        dieFx.SetActive(false);
        var target = new GameObject("Dummy").AddComponent<Health>();
        target.startHealth = 10f;
        target.instantiateOnHit = hitFx;
        target.instantiateOnDie = dieFx;
        target.destroyOnDie = destroyOnDie;
        scene.Host.Step();

        target.Damage(4f);
        target.Damage(4f);
        Assert.Equal(2, VoxelScene.Count("Hit(Clone)"));
        Assert.Equal(0, VoxelScene.Count("Die(Clone)"));

        // 10 - 4 - 4 leaves 2, so this hit kills. Health goes to -2 without being clamped, and the
        // death effect replaces the hit effect.
        target.Damage(4f);
        Assert.Equal(-2f, target.currentHealth);
        Assert.Equal(1, VoxelScene.Count("Die(Clone)"));
        scene.Host.Step();
        Assert.Equal(aliveAfter, SceneObject.IsAlive(target.gameObject));

        if (aliveAfter)
        {
            // Health is already below zero, so another hit spawns a second death effect and the
            // hit count stays at 2.
            target.Damage(1f);
            Assert.Equal(2, VoxelScene.Count("Die(Clone)"));
            Assert.Equal(2, VoxelScene.Count("Hit(Clone)"));
        }
    }
}
