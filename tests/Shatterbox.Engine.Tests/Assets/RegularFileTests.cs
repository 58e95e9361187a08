/*
 * Checks that RegularFile reads ordinary files up to a size limit and explains each refusal. Every
 * test case gets its own temporary folder, because xUnit creates the class anew for each one and
 * disposes it afterwards. Cases that need a special path create it there, apart from the device
 * case.
 */
using Xunit;
using Shatterbox.Engine.Assets;

namespace Shatterbox.Engine.Tests.Assets;

public sealed class RegularFileTests : IDisposable
{
    /// <summary>
    /// A constant, so it can serve as attribute data. The expected messages spell out 100 and 101,
    /// so they must change with it.
    /// </summary>
    private const int Bound = 100;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "shatterbox-files-" + Guid.NewGuid().ToString("N"));

    public RegularFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(0)]
    [InlineData(37)]
    [InlineData(Bound)]
    public void A_regular_file_up_to_the_bound_is_read_whole(int length)
    {
        // The values vary with the position and wrap at 256 (index 37 gives 259, stored as 3), so
        // shifted or missing bytes would show. Lengths 0 and 100 test both ends of the allowed
        // range.
        byte[] content = [.. Enumerable.Range(0, length).Select(static i => (byte)(i * 7))];
        string path = Path.Combine(folder, "model.vox");
        File.WriteAllBytes(path, content);

        // The reported problem doubles as the assertion message, so a failed read says why.
        Assert.True(RegularFile.TryReadAllBytes(path, Bound, out var bytes, out string? problem, out _), problem);

        Assert.Equal(content, bytes);
    }

    [Fact]
    public void A_link_is_followed_to_its_file()
    {
        string target = Path.Combine(folder, "target.vox");
        File.WriteAllBytes(target, [1, 2, 3]);
        string link = Path.Combine(folder, "link.vox");
        File.CreateSymbolicLink(link, target);

        Assert.True(RegularFile.TryReadAllBytes(link, Bound, out var bytes, out string? problem, out _), problem);

        Assert.Equal([1, 2, 3], bytes);
    }

    /// <summary>
    /// The missing flag separates a path with nothing behind it, including a link whose target is
    /// absent, from something that exists but is refused.
    /// </summary>
    [Theory]
    [InlineData("larger than the bound", "is 101 bytes; files above 100 bytes are not read", false)]
    [InlineData("sparse file of 2 GB", "is 2,000,000,000 bytes; files above 100 bytes are not read", false)]
    [InlineData("folder", "is a folder, not a file", false)]
    [InlineData("missing", "does not exist", true)]
    [InlineData("missing folder on the way", "does not exist", true)]
    [InlineData("link to nothing", "does not exist", true)]
    [InlineData("character device", "is not a regular file", false)]
    public void Anything_but_a_regular_file_within_the_bound_is_refused(string kind, string expected, bool expectMissing)
    {
        if (kind == "character device" && !OperatingSystem.IsLinux()) return; // /dev/null is a Linux path
        string path = Path.Combine(folder, "model.vox");
        switch (kind)
        {
            case "larger than the bound": File.WriteAllBytes(path, new byte[Bound + 1]); break;
            case "sparse file of 2 GB":
                // Setting the length gives the file its size without writing the content, so the
                // case needs no 2 GB buffer.
                using (var stream = File.Create(path)) stream.SetLength(2_000_000_000);
                break;
            case "folder": Directory.CreateDirectory(path); break;
            // Neither the folder "gone" nor the file in it is created.
            case "missing folder on the way": path = Path.Combine(folder, "gone", "model.vox"); break;
            case "link to nothing": File.CreateSymbolicLink(path, Path.Combine(folder, "gone.vox")); break;
            case "character device": path = "/dev/null"; break;
        }

        Assert.False(RegularFile.TryReadAllBytes(path, Bound, out var bytes, out string? problem, out bool missing));

        Assert.Null(bytes);
        Assert.Equal(expected, problem);
        Assert.Equal(expectMissing, missing);
    }
}
