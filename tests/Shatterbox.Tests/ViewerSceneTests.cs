/*
 * Builds the viewer scene headless from a freshly packed zip of the shipped assets, once to check
 * that the models stand meshed and at rest, and once with the scripted destruction, judged by what
 * it prints. Both tests compare native allocations before and after, so a grid or mesh that is not
 * given back fails them. The search for the repository root here also serves the traffic tests.
 */
using System.IO.Compression;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Scenes;
using Shatterbox.Testing;
using Shatterbox.Voxels.Objects;
using Xunit;

namespace Shatterbox.Tests;

public sealed class ViewerSceneTests : IDisposable
{
    /// <summary>
    /// A name of its own for each test instance keeps tests that run at the same time off each
    /// other's archive.
    /// </summary>
    private readonly string zip = Path.Combine(Path.GetTempPath(), $"shatterbox-viewer-{Guid.NewGuid():N}.zip");

    public ViewerSceneTests() => ZipFile.CreateFromDirectory(Path.Combine(RepositoryRoot(), "assets", "StreamingAssets"), zip);

    public void Dispose() => File.Delete(zip);

    [Fact]
    public void EveryShippedModelStandsBuiltAndTheDroppedOnesComeToRestOnTheGround()
    {
        long liveAtStart = NativeMemoryTracker.LiveAllocations;
        var archive = new StreamingAssetsArchive(zip);
        // Counted from the archive itself, so adding a model to the assets needs no change here.
        int expectedModels = ViewerScene.ShippedModels(archive).Count();
        using (var scene = new HeadlessFixture(new InlineJobScheduler()))
        {
            scene.AddPhysics();
            SceneManager.Register("ViewerUnderTest", () => ViewerScene.Build(archive));
            SceneManager.LoadScene("ViewerUnderTest");
            // Seven seconds at 60 frames each, for the dropped models to fall and settle.
            scene.Host.StepFrames(420);

            var objects = SceneObject.FindObjectsOfType<VoxelObjBase>();
            // A lower bound only, as the scene may hold more voxel objects than models.
            Assert.True(objects.Length >= expectedModels, $"{objects.Length} voxel objects for {expectedModels} models");
            foreach (var voxelObject in objects)
            {
                Assert.True(voxelObject.isValidObject, $"{voxelObject.name} is not valid");
                Assert.True(voxelObject.cMesh is { vertexCount: > 0 }, $"{voxelObject.name} has no mesh");
            }
            var dropped = SceneObject.FindObjectsOfType<Rigidbody>();
            Assert.NotEmpty(dropped);
            foreach (var body in dropped)
            {
                Assert.False(body.isKinematic, $"{body.name} is still frozen after its first collider bake");
                Assert.True(body.velocity.Length() < 0.2f, $"{body.name} still moves at {body.velocity}");
                // A little below zero is allowed for contact depth; much lower would mean the body
                // fell through the ground.
                Assert.True(body.transform.position.Y is > -0.05f and < 3f, $"{body.name} rests at {body.transform.position}");
            }

            SceneManager.Register("Empty", static () => { });
            SceneManager.LoadScene("Empty");
            scene.Host.Step();
            // Checked before the fixture is disposed, so that unloading the scene must free
            // everything by itself.
            Assert.Equal(liveAtStart, NativeMemoryTracker.LiveAllocations);
        }
        Assert.Equal(liveAtStart, NativeMemoryTracker.LiveAllocations);
    }

    [Fact]
    public void TheScriptedDestructionCarvesModelsAndSeversTheTopOfTheTower()
    {
        long liveAtStart = NativeMemoryTracker.LiveAllocations;
        var archive = new StreamingAssetsArchive(zip);
        var output = new StringWriter();
        var console = Console.Out;
        // The results are read from printed lines. Console output is shared by the whole process,
        // so the finally block puts the old writer back even when a step throws.
        Console.SetOut(output);
        try
        {
            // Disposed at the end of the try block, so the allocation check at the end of the test
            // also covers the fixture.
            using var scene = new HeadlessFixture(new InlineJobScheduler());
            scene.AddPhysics();
            SceneManager.Register("DestructionUnderTest", () => ViewerScene.Build(archive, demoDestruction: true));
            SceneManager.LoadScene("DestructionUnderTest");
            scene.Host.StepFrames(720);
        }
        finally
        {
            Console.SetOut(console);
        }
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var towerCuts = lines.Where(l => l.Contains("on buildings/tower #0: accepted")).ToArray();
        Assert.Equal(4, towerCuts.Length);
        // The leading space matters: " 10 loose parts" does not contain " 0 loose parts", so only
        // a true zero is ruled out. At least one cut must set a part free.
        Assert.Contains(towerCuts, l => !l.Contains(" 0 loose parts"));
        Assert.True(lines.Count(l => l.Contains(": accepted, ")) >= 10, string.Join('\n', lines));
        foreach (var line in lines.Where(l => l.Contains(": accepted, ")))
        {
            Assert.DoesNotContain(" 0 cells removed", line);
        }
        Assert.Equal(liveAtStart, NativeMemoryTracker.LiveAllocations);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest parent that holds the solution
    /// file, and throws once it has passed the top of the drive.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shatterbox.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root (Shatterbox.sln) was not found above " + AppContext.BaseDirectory);
    }
}
