/*
 * Fits weapon mods and skins in the range scene and checks that they show, take effect and come
 * off without a trace. The constructor zips the streaming assets into a temporary file, and the
 * test builds the scene from that archive, then walks through the five weapons in the holder. For
 * each weapon it snapshots the figures with Numbers, tries the mods at each attachment point, then
 * tries the three skins. The count of live native allocations from before the scene must be
 * reached again after it is disposed.
 */
using System.IO.Compression;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Game.Interface;
using Shatterbox.Game.Weapons;
using Shatterbox.Scenes;
using Shatterbox.Testing;
using Shatterbox.Voxels.Objects;
using Xunit;

namespace Shatterbox.Tests;

public sealed class RangeCustomisationTests : IDisposable
{
    /// <summary>
    /// The Guid keeps runs on the same machine from writing to one another's archive.
    /// </summary>
    private readonly string zip = Path.Combine(Path.GetTempPath(), $"shatterbox-range-{Guid.NewGuid():N}.zip");

    public RangeCustomisationTests() => ZipFile.CreateFromDirectory(Path.Combine(ViewerSceneTests.RepositoryRoot(), "assets", "StreamingAssets"), zip);

    public void Dispose() => File.Delete(zip);

    /// <summary>
    /// Flattens the weapon's settings and those of its shot types into one string, so a single
    /// comparison covers them all. Bullet and shot effect enter by name only, and a missing one
    /// prints as nothing, so a swap for an object of the same name would go unnoticed.
    /// </summary>
    private static string Numbers(Weapon w) =>
        $"{w.bulletsPerPent} {w.bulletsMax} {w.offsetPos} {w.offsetRot} {w.offsetPosAim} {w.offsetRotAim} active {w.shotTypeActual} | "
        + string.Join(" | ", w.shotTypes.Select(static m => $"{m.recoilForce} {m.bulletForce} {m.bulletDamage} {m.delayToStart} {m.overheat} {m.bullet?.name} {m.fx_Shot?.name}"));

    [Fact]
    public void Every_weapon_has_points_whose_mods_show_a_model_and_come_off_cleanly_and_three_skins_that_recolour_it()
    {
        // Taken before the archive and the fixture exist, so it is the baseline for all that the
        // test allocates.
        long liveAtStart = NativeMemoryTracker.LiveAllocations;
        var archive = new StreamingAssetsArchive(zip);
        using (var scene = new HeadlessFixture(new InlineJobScheduler()))
        {
            scene.AddPhysics();
            scene.AddUi();
            SceneManager.Register("RangeUnderTest", () => RangeScene.Build(archive, fireCheck: false));
            SceneManager.LoadScene("RangeUnderTest");
            scene.Host.StepFrames(12);
            Assert.NotNull(SceneObject.FindObjectOfType<HUD>());
            var holder = SceneObject.FindObjectOfType<WpnHolder>()!;
            Assert.Equal(5, holder.weapons.Count);

            foreach (var weapon in holder.weapons.Select(static w => w!))
            {
                // Shown, as the screen shows the current weapon, so its parts build.
                weapon.gameObject.SetActive(true);
                Assert.True(weapon.custoParts.Count >= 2, $"{weapon.wpnName}: {weapon.custoParts.Count} attachment points");
                // The figures with no mod fitted, which both the mods and their removal are
                // measured against.
                string start = Numbers(weapon);
                foreach (var part in weapon.custoParts)
                {
                    Assert.NotNull(part.point);
                    Assert.InRange(part.mods.Count, 2, 3);
                    for (int j = 0; j < part.mods.Count; j++)
                    {
                        var mod = part.mods[j];
                        Assert.NotNull(mod.image);
                        // Selects the mod by index, and UpdateCustoParts applies the choice. The
                        // previous mod is not removed first, so going straight from one to the
                        // next is covered too.
                        part.actualMod = j;
                        weapon.UpdateCustoParts();
                        // The mod's voxel model needs a few frames before its mesh has vertices to
                        // count.
                        scene.Host.StepFrames(4);
                        var model = part.actualModObj!;
                        Assert.True(model.GetComponent<VoxelObjBase>()!.cMesh is { vertexCount: > 0 }, $"{weapon.wpnName}: {mod.name} shows no model");
                        Assert.NotEqual(start, Numbers(weapon));
                    }
                    // An index of -1 means no mod. Comparing after each attachment point shows
                    // which one left a change behind, before the next can blur it.
                    part.actualMod = -1;
                    weapon.UpdateCustoParts();
                    Assert.Equal(start, Numbers(weapon));
                }

                Assert.Equal(3, weapon.custoMaterials.Count);
                // Fetched once and reread after each skin, so the skins have to change this very
                // material; swapping in another would leave these values as they were.
                var body = weapon.materialParts[0].gameObject!.GetComponent<MeshRenderer>()!.materials[0]!;
                var look = (body.color, body.mainTexture);
                for (int k = 0; k < 3; k++)
                {
                    weapon.actualMat = k;
                    weapon.UpdateCustoMats();
                    var skin = weapon.custoMaterials[k];
                    Assert.Equal((skin.color, skin.texture), (body.color, body.mainTexture));
                    // The channels may exceed 1: plain white sums to 3 and would fail, so a skin
                    // must be brighter than white on average.
                    Assert.True(skin.color.r + skin.color.g + skin.color.b > 4f, $"{weapon.wpnName}: {skin.name} would hardly show on dark metal");
                    Assert.NotNull(skin.image);
                }
                weapon.actualMat = -1;
                weapon.UpdateCustoMats();
                Assert.Equal(look, (body.color, body.mainTexture));
            }

            // An empty scene replaces the range, and one step lets its objects go before the
            // fixture is disposed.
            SceneManager.Register("Empty", static () => { });
            SceneManager.LoadScene("Empty");
            scene.Host.Step();
        }
        // Stands outside the using block because the fixture's own allocations are released only
        // when that block ends.
        Assert.Equal(liveAtStart, NativeMemoryTracker.LiveAllocations);
    }
}
