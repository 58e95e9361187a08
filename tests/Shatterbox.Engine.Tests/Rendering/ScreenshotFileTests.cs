/*
 * Tries ScreenshotFile's path check and its write against a real temporary folder. The constructor
 * seeds the folder with one file, notes.txt, and Dispose deletes it all, so a plain listing shows
 * whatever a call created, lost or left behind. The check must give its verdict without changing
 * the disk, while the write must either replace the target or throw and leave the folder as it
 * was.
 */
using Shatterbox.Engine.Rendering;
using Xunit;

namespace Shatterbox.Engine.Tests.Rendering;

public sealed class ScreenshotFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh Guid gives every case a folder
    /// of its own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), $"shatterbox-screenshot-{Guid.NewGuid():N}");

    public ScreenshotFileTests()
    {
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "notes.txt"), "a file");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("", "names a folder")]
    [InlineData("/", "names a folder")]
    [InlineData("typo/", "names a folder")]
    [InlineData("typo/deeper/shot.png", "the folder ")]
    [InlineData("notes.txt/shot.png", "is a file, not a folder")]
    public void APathThatCannotTakeAScreenshotIsRefusedAndNothingIsCreated(string relative, string reason)
    {
        // Path.Combine drops root when the second part is rooted, so the "/" case checks "/"
        // itself.
        string path = relative.Length == 0 ? root : Path.Combine(root, relative);

        Assert.False(ScreenshotFile.TryCheck(path, out string? problem));

        Assert.NotNull(problem);
        Assert.StartsWith(path, problem);
        Assert.Contains(reason, problem);
        Assert.Equal(["notes.txt"], Directory.GetFileSystemEntries(root).Select(Path.GetFileName));
    }

    [Fact]
    public void AWritablePathPassesAndIsLeftAsItWas()
    {
        string fresh = Path.Combine(root, "shot.png");
        string existing = Path.Combine(root, "notes.txt");

        // The reason goes in as the assertion's message, so a wrong refusal explains itself in the
        // test output.
        Assert.True(ScreenshotFile.TryCheck(fresh, out string? problem), problem);
        Assert.True(ScreenshotFile.TryCheck(existing, out problem), problem);

        Assert.False(File.Exists(fresh));
        Assert.Equal("a file", File.ReadAllText(existing));
        Assert.Equal(["notes.txt"], Directory.GetFileSystemEntries(root).Select(Path.GetFileName));
    }

    [Fact]
    public void WriteReplacesTheFileAndLeavesNoTemporaryFile()
    {
        string path = Path.Combine(root, "notes.txt");

        ScreenshotFile.Write(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal(["notes.txt"], Directory.GetFileSystemEntries(root).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("typo/shot.png")]
    [InlineData("folder")]
    public void AFailedWriteThrowsAScreenshotExceptionAndLeavesNothingBehind(string relative)
    {
        // "folder" fails because the target is an existing folder, "typo/shot.png" because its
        // parent is missing.
        Directory.CreateDirectory(Path.Combine(root, "folder"));
        string path = Path.Combine(root, relative);

        var failure = Assert.Throws<ScreenshotException>(() => ScreenshotFile.Write(path, [1, 2, 3]));

        Assert.Contains(path, failure.Message);
        Assert.DoesNotContain(".tmp", failure.Message);
        // Sorted, because the file system promises no order for its entries.
        Assert.Equal(["folder", "notes.txt"], Directory.GetFileSystemEntries(root).Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(root, "folder")));
    }
}
