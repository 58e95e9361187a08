/*
 * Draws the models of a .vox file into one PNG, with an optional height from which cells are left
 * out. Run reads the file, lets PreviewRenderer produce the picture's bytes and writes them to the
 * target path.
 */
using System.CommandLine;
using System.Globalization;
using Shatterbox.ModelTool.Preview;

namespace Shatterbox.ModelTool.Commands;

internal sealed class PreviewCommand : ToolCommand
{
    private readonly Argument<string> model;
    private readonly Argument<string> picture;
    private readonly ValueOption<int> cut;

    public PreviewCommand()
        : base("preview", "draw every model of FILE from two corners into a PNG; --cut Y leaves out cells at height Y and above")
    {
        model = AddPath("FILE.vox", "the model file to draw");
        picture = AddPath("OUT.png", "the picture to write");
        // int.MaxValue is the height used when no cut is given, so in practice nothing is left
        // out. "--cut 0" is accepted, "-1" is refused.
        cut = AddValue("--cut", "Y", "leave out cells at height Y and above", "--cut needs a height (a whole number ≥ 0)",
            static (string text, out int value) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value), int.MaxValue);
    }

    protected override int Run(ParseResult arguments, TextWriter output, TextWriter error)
    {
        string path = arguments.GetRequiredValue(model);
        string target = arguments.GetRequiredValue(picture);
        try
        {
            if (CommandLine.ReadVoxFile(path, error) is not { } file) return CommandLine.Failure;
            // Checked before rendering, so a file without models leaves the target path untouched.
            if (file.models.Count == 0)
            {
                error.WriteLine($"Shatterbox.ModelTool: {path} has no models to draw");
                return CommandLine.Failure;
            }
            // Rendering finishes before the target is opened; an exception there leaves an
            // existing picture as it was, while success overwrites it.
            File.WriteAllBytes(target, PreviewRenderer.Render(file, cut.Read(arguments)));
            output.WriteLine($"{target}: {file.models.Count} model(s)");
            return CommandLine.Success;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Shatterbox.ModelTool: {failure.Message}");
            return CommandLine.Failure;
        }
    }
}
