using Raylib_cs;
using Xunit;

namespace Shatterbox.Tests;

public class ExecutableTests
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void HeadlessRunOfTheStartSceneExitsCleanly()
    {
        var result = ExecutableRunner.Run(timeout, "--scene", "Start", "--headless", "--frames", "300");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
    }

    [Theory]
    [InlineData("Viewer")]
    [InlineData("Demo")]
    [InlineData("DemoItems")]
    public void HeadlessRunFreesEveryNativeBuffer(string scene)
    {
        var result = ExecutableRunner.Run(timeout, "--scene", scene, "--headless", "--frames", "600");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        Assert.Contains("Native buffers live: 0 at start, 0 after the scene was unloaded", result.StandardOutput);
    }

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

    [Fact]
    public void ClickOnTheDemoModelRemovesVoxels()
    {
        RequireDisplay();
        var result = ExecutableRunner.Run(timeout, "--scene", "Demo", "--demo-click", "--frames", "1200", "--size", "640x360");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        var match = System.Text.RegularExpressions.Regex.Match(result.StandardOutput, @"Demo click: (\d+) active voxels before, (\d+) after");
        Assert.True(match.Success, $"the demo printed no click result: {result.StandardOutput}");
        int before = int.Parse(match.Groups[1].Value), after = int.Parse(match.Groups[2].Value);
        Assert.True(before > 0 && after < before, $"active voxels {before} before the click, {after} after");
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

            var image = Raylib.LoadImage(path);
            try
            {
                Assert.Equal((640, 360), (image.Width, image.Height));
                var distinct = new HashSet<(byte, byte, byte)>();
                for (int y = 0; y < image.Height; y += 4)
                {
                    for (int x = 0; x < image.Width; x += 4)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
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

    private static void RequireDisplay()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display),
            "No display: this test opens the game's window. Run ./test.sh (it starts a virtual screen) or set DISPLAY.");
    }
}
