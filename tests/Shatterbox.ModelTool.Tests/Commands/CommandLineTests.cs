/*
 * Runs the model tool's command line through ToolRun and checks what a calling script can rely on:
 * status 0 for success, 1 for a file that cannot be used and 2 for wrong arguments. Refused
 * arguments leave the output empty and put their explanation in the error text.
 */
using Xunit;
using Shatterbox.ModelTool.Commands;
using Shatterbox.ModelTool.Generation;

namespace Shatterbox.ModelTool.Tests.Commands;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData]
    [InlineData("bogus")]
    [InlineData("generate")]
    [InlineData("generate", "a", "b")]
    [InlineData("generate", "--force")]
    [InlineData("preview", "model.vox")]
    [InlineData("preview", "model.vox", "out.png", "--cut")]
    [InlineData("preview", "model.vox", "out.png", "--cut", "-3")]
    [InlineData("preview", "model.vox", "out.png", "--zoom")]
    public void Wrong_arguments_print_usage_and_exit_with_2(params string[] arguments)
    {
        var (status, output, error) = ToolRun.Run(arguments);
        Assert.Equal(2, status);
        Assert.Empty(output);
        Assert.Contains("usage:", error);
    }

    [Theory]
    [InlineData("inspect", "")]
    [InlineData("islands", "")]
    [InlineData("islands", "", "--json")]
    [InlineData("preview", "", "out.png")]
    [InlineData("preview", "{shipped}", "")]
    [InlineData("generate", "")]
    public void An_empty_path_is_refused_with_2_before_anything_is_read_or_written(params string[] arguments)
    {
        // Attribute arguments must be constants, so the "{shipped}" marker is replaced here by a
        // real model's path. That case then has nothing wrong but its empty output path.
        string shipped = Path.Combine(ToolRun.FindShippedAssets(), "props", "lamp_post.vox");
        var (status, output, error) = ToolRun.Run(arguments.Select(a => a.Replace("{shipped}", shipped)).ToArray());

        Assert.Equal(2, status);
        Assert.Empty(output);
        Assert.Contains("path is empty", error);
        Assert.Contains($"usage: Shatterbox.ModelTool {arguments[0]} ", error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_every_command(string flag)
    {
        var (status, output, error) = ToolRun.Run(flag);
        Assert.Equal(0, status);
        Assert.Empty(error);
        // Loops over the command table itself, so a command added there has to show up in the help
        // as well.
        foreach (var command in CommandLine.Commands) Assert.Contains($"  {command.Name} {command.Arguments}", output);
    }

    [Fact]
    public void Generate_then_preview_write_their_files()
    {
        using var dir = new TempDirectory();
        var (status, output, _) = ToolRun.Run("generate", dir.Path);
        Assert.Equal(0, status);
        Assert.All(ModelSet.Files, file => Assert.True(File.Exists(Path.Combine(dir.Path, file.FileName)), file.FileName));
        Assert.Contains("props/crates.vox", output);

        string png = Path.Combine(dir.Path, "crates.png");
        Assert.Equal(0, ToolRun.Run("preview", Path.Combine(dir.Path, "props", "crates.vox"), png, "--cut", "10").status);
        // These four bytes open the PNG signature; the pixels are not compared.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(png)[..4]);
    }

    [Fact]
    public void Preview_of_a_missing_or_broken_file_fails_with_1()
    {
        using var dir = new TempDirectory();
        string broken = Path.Combine(dir.Path, "broken.vox");
        // Starts with the correct "VOX " magic, so the failure has to come from what follows it.
        File.WriteAllBytes(broken, "VOX nonsense"u8.ToArray());

        var missing = ToolRun.Run("preview", Path.Combine(dir.Path, "missing.vox"), Path.Combine(dir.Path, "a.png"));
        var bad = ToolRun.Run("preview", broken, Path.Combine(dir.Path, "b.png"));

        Assert.Equal(1, missing.status);
        Assert.Equal(1, bad.status);
        Assert.Contains("broken.vox", bad.error);
        // A failed preview must leave no image behind that could pass for a result.
        Assert.False(File.Exists(Path.Combine(dir.Path, "b.png")));
    }
}
