/*
 * Plays the demo items scene without a window, over a zip made from the repository's streaming
 * assets. The constructor packs the zip and starts static services on in-memory preferences, which
 * Dispose closes again. The test runs as one sequence in which each check rests on the state left
 * by the step before: throw two items, reload the model through the drop-down, then unload the
 * scene and compare native allocations with the count at the start.
 */
using System.IO.Compression;
using System.Numerics;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.Storage;
using Shatterbox.Game.Demo;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Score;
using Shatterbox.Game.Tools;
using Shatterbox.Scenes;
using Shatterbox.Testing;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Providers;
using Xunit;

namespace Shatterbox.Tests;

public sealed class DemoItemsSceneTests : IDisposable
{
    private readonly string zip = Path.Combine(Path.GetTempPath(), $"shatterbox-demo-{Guid.NewGuid():N}.zip");

    public DemoItemsSceneTests()
    {
        ZipFile.CreateFromDirectory(Path.Combine(ViewerSceneTests.RepositoryRoot(), "assets", "StreamingAssets"), zip);
        Preferences.Use(PreferenceStore.InMemory());
        PublishingSdk.Initialize(new PlatformOptions { Language = PlatformLanguage.English }, PreferenceStore.InMemory());
    }

    public void Dispose()
    {
        PublishingSdk.Shutdown();
        Preferences.Close();
        File.Delete(zip);
    }

    [Fact]
    public void ThrownBallsAndBombsCarveAndScoreAndADropDownChangeClearsThemButKeepsThePool()
    {
        // Taken before the scene exists and compared after its fixture is disposed, so whatever
        // the scene allocates must have been freed by then.
        long liveAtStart = NativeMemoryTracker.LiveAllocations;
        var archive = new StreamingAssetsArchive(zip);
        using (var scene = new HeadlessFixture(new InlineJobScheduler()))
        {
            var input = scene.AddInput();
            scene.AddPhysics();
            scene.AddRendering(1280, 720);
            SceneManager.Register("DemoItemsUnderTest", () => DemoItemsScene.Build(archive));
            SceneManager.LoadScene("DemoItemsUnderTest");
            // The model has to be loaded before the lookups below and before its full voxel count
            // is taken.
            scene.Host.StepFrames(30);

            var model = SceneObject.FindObjectOfType<VoxFileDataProvider>()!.GetComponent<DynamicVoxelObj>()!;
            var thrower = SceneObject.FindObjectOfType<SphereHit>()!;
            var control = SceneObject.FindObjectOfType<UIControl>()!;
            int full = model.ActiveVoxelCount;
            // The middle of the 1280x720 view.
            input.MoveMouseTo(new Vector2(640f, 360f));
            foreach (int item in new[] { 0, 1 })
            {
                thrower.SelectItem(item);
                input.PressMouseButton(0);
                scene.Host.Step();
                input.ReleaseMouseButton(0);
                scene.Host.StepFrames(60);
            }
            // Leaves time for fragments to score and for some to return to their pools before the
            // counts are read.
            scene.Host.StepFrames(180);

            Assert.True(model.ActiveVoxelCount < full, $"{model.ActiveVoxelCount} of {full} voxels left after a ball and a bomb");
            Assert.True(ScoreControl.Instance!.score > 0, "no fragment scored");
            // Proves that there are loose copies to clear; without them the check after the reload
            // would pass on nothing.
            Assert.Contains(SceneObject.FindObjectsOfType<VoxCollider>(), c => c.name.EndsWith("(Clone)", StringComparison.Ordinal));
            int pooled = PooledCopies();
            Assert.True(pooled > 0, "the fragment pools are empty");

            // Index 3 must select dynSettings[3], which is compared with the model's settings
            // below.
            control.destInput!.value = 3;
            scene.Host.StepFrames(5);

            Assert.DoesNotContain(SceneObject.FindObjectsOfType<VoxCollider>(true), c => c.name.EndsWith("(Clone)", StringComparison.Ordinal));
            // Copies parented to a VoxelManager are pooled and may stay; any other copy besides
            // the model is a leftover.
            Assert.DoesNotContain(SceneObject.FindObjectsOfType<DynamicVoxelObj>(true),
                o => o != model && o.transform.parent?.GetComponent<VoxelManager>() is null && o.name.EndsWith("(Clone)", StringComparison.Ordinal));
            // The pool may grow, as cleared fragments can return to it, but it must not shrink.
            Assert.True(PooledCopies() >= pooled, $"{PooledCopies()} pooled copies after the reload, {pooled} before");
            Assert.Same(control.dynSettings[3], model.dynamicSettings);
            Assert.Equal(full, model.ActiveVoxelCount);

            // Loading another scene unloads the demo, and the extra frame lets that take effect
            // before the fixture goes.
            SceneManager.Register("Empty", static () => { });
            SceneManager.LoadScene("Empty");
            scene.Host.Step();
        }
        Assert.Equal(liveAtStart, NativeMemoryTracker.LiveAllocations);
    }

    /// <summary>
    /// An object counts as pooled when its direct parent has a VoxelManager; one without a parent
    /// yields null and is not counted.
    /// </summary>
    private static int PooledCopies() =>
        SceneObject.FindObjectsOfType<VoxelObjBase>(true).Count(o => o.transform.parent?.GetComponent<VoxelManager>() is not null);
}
