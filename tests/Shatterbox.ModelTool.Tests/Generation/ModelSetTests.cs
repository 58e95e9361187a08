/*
 * Checks the models that ModelSet builds: repeatable output, agreement with the committed files,
 * size and ground rules, and the variety of the set. Most checks share one lazily generated list
 * that holds each file's definition, its written bytes and the result of reading those bytes back,
 * so they judge what a reader of the file would see. The room check casts rays through a
 * filled-cell grid with CountEnclosedEmptyCells and Hits, and a solid cube serves as its
 * counter-check.
 */
using Shatterbox.ModelTool.Commands;
using Shatterbox.ModelTool.Generation;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Isolation;
using Shatterbox.Voxels.Loading.Vox;
using Xunit;

namespace Shatterbox.ModelTool.Tests.Generation;

public sealed class ModelSetTests
{
    /// <summary>
    /// Built once, on first use, and shared by the tests, which must not change it. Lazy also keeps
    /// an exception from its factory, so one file that fails to read back fails every test that
    /// uses this list.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<(ModelFile file, byte[] bytes, VoxFile parsed)>> generated = new(() =>
        [.. ModelSet.Files.Select(static file =>
        {
            var bytes = VoxWriter.Write(file.Build());
            Assert.True(VoxReader.TryRead(bytes, file.FileName, out var parsed, out var error), error);
            return (file, bytes, parsed!);
        })]);

    [Fact]
    public void Generating_twice_writes_identical_files()
    {
        // Separate folders keep the second run from overwriting the files of the first before they
        // are compared.
        using var first = new TempDirectory();
        using var second = new TempDirectory();
        ModelSet.Generate(first.Path);
        ModelSet.Generate(second.Path);

        foreach (var file in ModelSet.Files)
        {
            var a = File.ReadAllBytes(Path.Combine(first.Path, file.FileName));
            var b = File.ReadAllBytes(Path.Combine(second.Path, file.FileName));
            Assert.True(a.AsSpan().SequenceEqual(b), $"{file.FileName} differs between runs");
        }
    }

    [Fact]
    public void Committed_assets_match_the_generator()
    {
        string root = Path.Combine(RepositoryRoot(), "assets", "StreamingAssets");
        foreach (var (file, bytes, _) in generated.Value)
        {
            string path = Path.Combine(root, file.FileName);
            Assert.True(File.Exists(path), $"{file.FileName} is not committed; run the generate command");
            Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes), $"{file.FileName} is stale; run the generate command");
        }
    }

    [Fact]
    public void Every_model_fits_the_size_limits_and_stands_on_the_ground()
    {
        foreach (var (file, _, parsed) in generated.Value)
        {
            Assert.NotEmpty(parsed.models);
            foreach (var model in parsed.models)
            {
                var s = model.size;
                // Only the largest side has a lower limit: 24 × 3 × 3 passes, 23 × 23 × 23 does
                // not.
                Assert.True(Math.Max(s.x, Math.Max(s.y, s.z)) >= 24, $"{file.Path}: largest side of {s} below 24");
                Assert.True(s.x <= 128 && s.y <= 128 && s.z <= 128, $"{file.Path}: {s} exceeds 128");
                Assert.Contains(model.voxels, static v => v.y == 0);
                Assert.All(model.voxels, v => Assert.True(v.x < s.x && v.y < s.y && v.z < s.z && v.colorIndex != 0));
                Assert.All(model.voxels, v => Assert.Equal(255, parsed.GetColor(v).a));
            }
        }
    }

    [Fact]
    public void Every_model_stands_as_one_piece_on_the_ground()
    {
        // A part that does not reach the ground through the rest falls off at the first hit anywhere:
        // a bus body hovering in its wheel arches came loose whole.
        foreach (var (file, _, parsed) in generated.Value)
        {
            for (int model = 0; model < parsed.models.Count; model++)
            {
                Assert.True(IslandsCommand.TryIsolate(parsed, model, IsoSettings.IsolationOrigin.YNeg, out _, out var parts, out string? failure), failure);
                // The message is built even when the check passes, so it uses FirstOrDefault,
                // which accepts an empty list where an index would throw.
                Assert.True(parts.Count == 0, $"{file.Path} #{model}: {parts.Count} loose part(s), the first {parts.FirstOrDefault()}");
            }
        }
    }

    [Fact]
    public void The_set_covers_the_required_kinds_and_layouts()
    {
        var byPath = generated.Value.ToDictionary(static g => g.file.Path);
        // storedModels holds each model once, while models has one entry per instance, so repeated
        // placements do not help to reach 16.
        int shipped = generated.Value.Where(static g => !g.file.Path.StartsWith("demo/", StringComparison.Ordinal)).Sum(static g => g.parsed.storedModels.Count);
        Assert.True(shipped >= 16, $"only {shipped} distinct models outside demo");
        Assert.Contains(generated.Value, static g => g.file.Path.StartsWith("demo/", StringComparison.Ordinal));
        Assert.Equal(128, byPath["buildings/flats"].parsed.models[0].size.y);

        var crates = byPath["props/crates"].parsed;
        // Three instances use two stored models. The third repeats model 0, and the next check
        // requires it to be the very same object, not an equal copy.
        Assert.Equal([0, 1, 0], crates.Instances.Select(static i => i.ModelId));
        Assert.Same(crates.storedModels[0], crates.models[2]);
        Assert.Equal(2, byPath["props/trees"].parsed.models.Count);
    }

    [Fact]
    public void Buildings_with_rooms_have_enclosed_empty_space()
    {
        foreach (var (file, _, parsed) in generated.Value.Where(static g => g.file.HasRooms))
        {
            var model = parsed.models[0];
            int enclosed = CountEnclosedEmptyCells(model);
            // Both limits must hold. The fixed 1000 is the stricter one up to a volume of about
            // 30,000; above that the thirtieth takes over, for example 8738 cells for 64 × 64 ×
            // 64.
            Assert.True(enclosed >= 1000 && enclosed >= model.size.Volume / 30,
                $"{file.Path}: only {enclosed} of {model.size.Volume} cells are enclosed rooms");
        }
    }

    /// <summary>
    /// Guards the counter itself: if it counted cells too freely, the room test above would pass
    /// without any rooms.
    /// </summary>
    [Fact]
    public void A_solid_block_has_no_enclosed_space()
    {
        var solid = generated.Value.Single(static g => g.file.Path == "demo/cube").parsed.models[0];
        Assert.Equal(0, CountEnclosedEmptyCells(solid));
    }

    /// <summary>Empty cells that see a filled cell along all six axis directions.</summary>
    private static int CountEnclosedEmptyCells(VoxModel model)
    {
        var s = model.size;
        var filled = new bool[s.x, s.y, s.z];
        // The model only lists its filled voxels, so they are spread into a grid that the rays can
        // look up by position.
        foreach (var v in model.voxels) filled[v.x, v.y, v.z] = true;
        int count = 0;
        for (int z = 0; z < s.z; z++)
            for (int y = 0; y < s.y; y++)
                for (int x = 0; x < s.x; x++)
                {
                    if (filled[x, y, z]) continue;
                    // One open direction is enough to reject a cell, so room cells directly in
                    // line with a window or doorway are not counted even though the room surrounds
                    // them.
                    if (Hits(filled, x, y, z, 1, 0, 0) && Hits(filled, x, y, z, -1, 0, 0) && Hits(filled, x, y, z, 0, 1, 0)
                        && Hits(filled, x, y, z, 0, -1, 0) && Hits(filled, x, y, z, 0, 0, 1) && Hits(filled, x, y, z, 0, 0, -1)) count++;
                }
        return count;
    }

    /// <summary>
    /// Steps before it looks, so the starting cell is not tested, and gives false once it leaves
    /// the grid. From x = 2 with dx = -1 it tests x = 1 and 0. At least one of dx, dy and dz must
    /// be nonzero, or an empty start would loop forever.
    /// </summary>
    private static bool Hits(bool[,,] filled, int x, int y, int z, int dx, int dy, int dz)
    {
        for (x += dx, y += dy, z += dz; x >= 0 && y >= 0 && z >= 0 && x < filled.GetLength(0) && y < filled.GetLength(1) && z < filled.GetLength(2); x += dx, y += dy, z += dz)
            if (filled[x, y, z]) return true;
        return false;
    }

    /// <summary>
    /// The folder that holds the solution file counts as the root, so the tests must run from
    /// somewhere below it.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Shatterbox.sln"))) return dir.FullName;
        throw new InvalidOperationException("Shatterbox.sln not found above the test binaries");
    }
}
