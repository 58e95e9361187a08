/*
 * Tests the built game from outside: each case starts it as a child process through
 * ExecutableRunner and judges it by its exit code, its printed lines and the files it leaves.
 * Tests that open the game's window call RequireDisplay first, so a missing display fails with an
 * instruction instead of an obscure error. The patterns matched here tie the tests to the game's
 * wording, so a changed message there must be changed here too.
 */
using Raylib_cs;
using Xunit;

namespace Shatterbox.Tests;

public class ExecutableTests
{
    /// <summary>
    /// Applies to each run, not to the class; past it the runner kills the process tree and throws.
    /// </summary>
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void HeadlessRunOfTheStartSceneExitsCleanly()
    {
        var result = ExecutableRunner.Run(timeout, "--scene", "Start", "--headless", "--frames", "300");
        // Assert.True is used here rather than Assert.Equal because it takes a message, which
        // carries the child's error output into the test report.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
    }

    [Theory]
    [InlineData("Viewer")]
    [InlineData("Demo")]
    [InlineData("DemoItems")]
    [InlineData("Traffic")]
    [InlineData("Range")]
    [InlineData("Tools")]
    [InlineData("Level5")]
    [InlineData("Level6")]
    [InlineData("Start")]
    public void HeadlessRunFreesEveryNativeBuffer(string scene)
    {
        var result = ExecutableRunner.Run(timeout, "--scene", scene, "--headless", "--frames", "600");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        // A leak need not change the exit code, so the printed counts are checked as well, and
        // both must be 0.
        Assert.Contains("Native buffers live: 0 at start, 0 after the scene was unloaded", result.StandardOutput);
    }

    /// <summary>
    /// Covers a number that does not parse, a scene that does not exist and an option that does not
    /// exist.
    /// </summary>
    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--scene", "NoSuchScene", "--headless")]
    [InlineData("--unknown")]
    public void BadArgumentsPrintUsageAndExitWithTwo(params string[] args)
    {
        var result = ExecutableRunner.Run(timeout, args);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("Usage: Shatterbox", result.StandardError);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("missing folder")]
    [InlineData("file as folder")]
    public void AScreenshotPathThatCannotBeWrittenIsRefusedInOneLineBeforeTheRun(string problem)
    {
        string root = Path.Combine(Path.GetTempPath(), $"shatterbox-shot-{Guid.NewGuid():N}");
        Directory.CreateDirectory(root);
        try
        {
            // Plays the file used as a folder in the third case, and is the one entry that may
            // remain in root at the end.
            File.WriteAllText(Path.Combine(root, "notes.txt"), "not a folder");
            string path = problem switch
            {
                "folder" => root,
                "missing folder" => Path.Combine(root, "typo", "deeper", "shot.png"),
                _ => Path.Combine(root, "notes.txt", "shot.png"),
            };

            // The refusal is expected before any window opens, so this test does not call
            // RequireDisplay.
            var result = ExecutableRunner.Run(timeout, "--frames", "5", "--screenshot", path, "--size", "640x360");

            Assert.NotEqual(0, result.ExitCode);
            // Dropping empty pieces keeps the final line break from counting as a second line; a
            // stack trace would still give several.
            string[] lines = result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, $"expected one line, got: {result.StandardError}");
            Assert.StartsWith("Shatterbox: --screenshot ", lines[0]);
            Assert.False(Directory.Exists(Path.Combine(root, "typo")), "a folder was created for the screenshot");
            // Nothing may be left behind by the check of the path, neither a trial file nor a new
            // folder.
            Assert.Equal(["notes.txt"], Directory.GetFileSystemEntries(root).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void AWindowLargerThanTheLargestDisplayIsRefusedWithTheUsage()
    {
        RequireDisplay();
        // 8192 on a side passes the option's own bound; no display in use is that tall.
        var result = ExecutableRunner.Run(timeout, "--frames", "5", "--size", "8192x8192");

        Assert.Equal(2, result.ExitCode);
        // Each side must start with a digit from 1 to 9, so a size like 1920x1080 matches while a
        // display reported as 0x0 fails the test.
        var refusal = System.Text.RegularExpressions.Regex.Match(result.StandardError, @"--size 8192x8192 is larger than the largest display \(([1-9]\d*)x([1-9]\d*)\)");
        Assert.True(refusal.Success, $"no refusal naming the display's size: {result.StandardError}");
        Assert.Contains("Usage: Shatterbox", result.StandardError);
    }

    [Fact]
    public void ClickOnTheDemoModelRemovesVoxels()
    {
        RequireDisplay();
        var result = ExecutableRunner.Run(timeout, "--scene", "Demo", "--demo-click", "--frames", "1200", "--size", "640x360");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        var match = System.Text.RegularExpressions.Regex.Match(result.StandardOutput, @"Demo click: (\d+) active voxels before, (\d+) after");
        Assert.True(match.Success, $"the demo printed no click result: {result.StandardOutput}");
        int before = int.Parse(match.Groups[1].Value), after = int.Parse(match.Groups[2].Value);
        // For example, 500 before and 480 after passes, while 500 and 500 means that the click
        // removed nothing.
        Assert.True(before > 0 && after < before, $"active voxels {before} before the click, {after} after");
    }

    [Fact]
    public void FiringTheRifleInTheRangeRemovesVoxelsAndScores()
    {
        RequireDisplay();
        var result = ExecutableRunner.Run(timeout, "--scene", "Range", "--range-fire", "--frames", "3000", "--size", "640x360");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        var match = System.Text.RegularExpressions.Regex.Match(result.StandardOutput, @"Range fire: (\d+) active voxels before, (\d+) after, (\d+) points scored");
        Assert.True(match.Success, $"the range printed no fire result: {result.StandardOutput}");
        long before = long.Parse(match.Groups[1].Value), after = long.Parse(match.Groups[2].Value);
        Assert.True(before > 0 && after < before, $"active voxels {before} before the burst, {after} after");
        // Checked apart from the voxels, since a burst could carve the target and still score 0.
        Assert.True(int.Parse(match.Groups[3].Value) > 0, "no points for the hits");
    }

    [Fact]
    public void ANewPlayerWatchesAVideoBuysAWeaponEntersLevel1AndFiresIt()
    {
        RequireDisplay();
        // No frame count is passed, so the game has to end this run by itself; the timeout catches
        // one that does not.
        var result = ExecutableRunner.Run(timeout, "--play-check", "--size", "640x360");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        // The dot does not match a line break, so the group holds only the rest of that line.
        var match = System.Text.RegularExpressions.Regex.Match(result.StandardOutput, @"Play check: (.*)");
        Assert.True(match.Success, $"the play check printed no outcome: {result.StandardOutput}");
        Assert.StartsWith("passed", match.Groups[1].Value);
    }

    [Fact]
    public void WindowedRunWritesAScreenshotThatIsNotOneFlatColour()
    {
        RequireDisplay();

        string path = Path.Combine(Path.GetTempPath(), $"shatterbox-smoke-{Guid.NewGuid():N}.png");
        try
        {
            var result = ExecutableRunner.Run(timeout, "--frames", "90", "--screenshot", path, "--size", "640x360");
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
            Assert.True(File.Exists(path), $"no screenshot at {path}; output: {result.StandardOutput} {result.StandardError}");

            // The image lives in native memory that the garbage collector does not free, hence the
            // inner finally. The outer one deletes the file, and File.Delete accepts a file that
            // was never written.
            var image = Raylib.LoadImage(path);
            try
            {
                Assert.Equal((640, 360), (image.Width, image.Height));
                var distinct = new HashSet<(byte, byte, byte)>();
                // Every fourth pixel in both directions is enough: 160 by 90 samples, or 14,400,
                // for a 640x360 image.
                for (int y = 0; y < image.Height; y += 4)
                {
                    for (int x = 0; x < image.Width; x += 4)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        // Alpha is left out, so pixels that differ only in transparency count as
                        // one colour.
                        distinct.Add((c.R, c.G, c.B));
                    }
                }
                // Sky, ground, lit and shaded faces and shadows give many colours; a blank or
                // cleared frame gives one or two.
                Assert.True(distinct.Count >= 8, $"the screenshot has only {distinct.Count} colours");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Fails the test rather than skipping it. Only the variable is checked, so a DISPLAY that
    /// names no working screen still gets past this point.
    /// </summary>
    private static void RequireDisplay()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display),
            "No display: this test opens the game's window. Run ./test.sh (it starts a virtual screen) or set DISPLAY.");
    }
}
