/*
 * Checks how the packing step turns an assets folder into a zip, by running real MSBuild on a
 * generated project. The constructor lays out a scratch folder with two assets, one file outside
 * them and pack.proj, which imports the targets file. Each test changes the assets folder, calls
 * Pack, and judges the exit code, the output and the archive. xUnit creates a new instance for
 * each case, so no two cases share a folder, and Dispose deletes it.
 */
using System.Diagnostics;
using System.IO.Compression;
using Xunit;

namespace Shatterbox.Tests.Build;

/// <summary>Runs the build's packing step (build/StreamingAssets.targets) on a scratch folder with
/// MSBuild, as the game's build does.</summary>
public sealed class StreamingAssetsPackingTests : IDisposable
{
    private readonly string scratch = Path.Combine(Path.GetTempPath(), $"shatterbox-packing-{Guid.NewGuid():N}");
    private readonly string assets;
    private readonly string archive;

    public StreamingAssetsPackingTests()
    {
        assets = Path.Combine(scratch, "assets");
        archive = Path.Combine(scratch, "out", "StreamingAssets.zip");
        Directory.CreateDirectory(Path.Combine(assets, "props"));
        // The build has made its output folder by the time the archive is packed.
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        // One file at the top and one in a subfolder, so the entry names show that relative paths
        // are kept.
        File.WriteAllText(Path.Combine(assets, "a.vox"), "a");
        File.WriteAllText(Path.Combine(assets, "props", "b.vox"), "b");
        // Lies beside the assets folder, as the target for links that lead out of it.
        File.WriteAllText(Path.Combine(scratch, "outside.vox"), "not an asset");
        // The relative out/ resolves against the project's own folder, so the zip lands at the
        // path held in archive.
        File.WriteAllText(Path.Combine(scratch, "pack.proj"), $"""
            <Project>
              <PropertyGroup>
                <StreamingAssetsDir>{assets}/</StreamingAssetsDir>
                <OutDir>out/</OutDir>
                <IntermediateOutputPath>obj/</IntermediateOutputPath>
              </PropertyGroup>
              <Import Project="{FindTargets()}" />
              <Target Name="Build" />
            </Project>
            """);
    }

    /// <summary>
    /// The recursive delete removes links themselves and does not follow them, so links to a parent
    /// folder do no harm here.
    /// </summary>
    public void Dispose() => Directory.Delete(scratch, recursive: true);

    [Theory]
    [InlineData("passwd.vox", "../outside.vox")]
    [InlineData("props/outside", "../..")]
    [InlineData("absolute.vox", "{outside}")]
    public void ALinkThatLeavesTheFolderFailsTheBuildAndPacksNothing(string link, string target)
    {
        // Attribute arguments must be constants, so {outside} marks where the run's absolute path
        // goes; the other targets pass unchanged. Relative targets resolve from the link's own
        // folder: from assets/props, ../.. is the scratch folder itself.
        File.CreateSymbolicLink(Path.Combine(assets, link), target.Replace("{outside}", Path.Combine(scratch, "outside.vox")));

        var (exitCode, output) = Pack();

        Assert.NotEqual(0, exitCode);
        Assert.Contains($"The streaming-assets entry {link} is a symbolic link to ", output);
        Assert.Contains("outside the streaming-assets folder", output);
        Assert.False(File.Exists(archive), "an archive was written");
    }

    [Theory]
    [InlineData("gone.vox", "nowhere.vox", "a symbolic link whose target does not exist")]
    [InlineData("props/loop", "..", "a symbolic link loop")]
    public void ABrokenLinkFailsTheBuildNamingIt(string link, string target, string message)
    {
        // The target .. of props/loop is the assets folder, so a walk that followed it would come
        // back to props/loop without end.
        File.CreateSymbolicLink(Path.Combine(assets, link), target);

        var (exitCode, output) = Pack();

        Assert.NotEqual(0, exitCode);
        Assert.Contains(message, output);
        Assert.False(File.Exists(archive), "an archive was written");
    }

    [Fact]
    public void APipeInTheFolderFailsTheBuildInsteadOfBlockingIt()
    {
        // Opening a named pipe for reading waits for a writer, and none ever comes here.
        using (var mkfifo = Process.Start("mkfifo", Path.Combine(assets, "pipe.vox"))) mkfifo.WaitForExit();

        var (exitCode, output) = Pack();

        Assert.NotEqual(0, exitCode);
        Assert.Contains("The streaming-assets entry pipe.vox is not a regular file", output);
        Assert.False(File.Exists(archive), "an archive was written");
    }

    [Fact]
    public void AFileRemovedFromTheFolderLeavesTheArchiveAndAnAddedOneJoinsIt()
    {
        Assert.Equal(0, Pack().exitCode);
        Assert.Equal(["a.vox", "props/b.vox"], Entries());

        File.Delete(Path.Combine(assets, "props", "b.vox"));
        // An added file older than the archive must still join it.
        string added = Path.Combine(assets, "c.vox");
        File.WriteAllText(added, "c");
        // With this date no file left in the folder is newer than the archive, so comparing file
        // times alone would miss both changes.
        File.SetLastWriteTimeUtc(added, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal(0, Pack().exitCode);

        Assert.Equal(["a.vox", "c.vox"], Entries());
    }

    [Fact]
    public void ALinkInsideTheFolderIsPackedWithItsTargetsBytesAndAnUnchangedFolderIsNotRepacked()
    {
        File.CreateSymbolicLink(Path.Combine(assets, "same.vox"), "props/b.vox");
        Directory.CreateSymbolicLink(Path.Combine(assets, "alias"), "props");

        Assert.Equal(0, Pack().exitCode);
        // The second run has to leave this time as it is; a rewritten archive would carry a later
        // one.
        var written = File.GetLastWriteTimeUtc(archive);
        Assert.Equal(0, Pack().exitCode);

        Assert.Equal(["a.vox", "alias/b.vox", "props/b.vox", "same.vox"], Entries());
        Assert.Equal("b", Read("same.vox"));
        Assert.Equal(written, File.GetLastWriteTimeUtc(archive));
    }

    /// <summary>
    /// Returns a failed build as a nonzero exit code with both output streams joined, so tests can
    /// assert on it; a run over 120 seconds is killed and throws.
    /// </summary>
    private (int exitCode, string output) Pack()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = scratch,
        };
        foreach (string argument in new[] { "msbuild", "pack.proj", "-nologo", "-nodeReuse:false", "-verbosity:minimal" }) start.ArgumentList.Add(argument);
        // The test host's MSBuild settings belong to the build that made it, not to this one.
        foreach (string name in start.Environment.Keys.Where(static k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList()) start.Environment.Remove(name);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        // Both reads start before the wait, because a child that fills an unread pipe blocks and
        // would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("msbuild did not finish within 120 s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private string[] Entries()
    {
        using var zip = ZipFile.OpenRead(archive);
        // Ordinal sorting makes the result independent of the order in the zip and of the culture.
        return zip.Entries.Select(static e => e.FullName).Order(StringComparer.Ordinal).ToArray();
    }

    private string Read(string entry)
    {
        using var zip = ZipFile.OpenRead(archive);
        using var reader = new StreamReader(zip.GetEntry(entry)!.Open());
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Climbs from the test binaries to the first parent that holds the targets file, so the depth
    /// of the output folder does not matter.
    /// </summary>
    private static string FindTargets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "build", "StreamingAssets.targets");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("build/StreamingAssets.targets not found above " + AppContext.BaseDirectory);
    }
}
