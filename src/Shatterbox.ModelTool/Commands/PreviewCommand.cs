using System.Globalization;
using Shatterbox.ModelTool.Preview;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Commands;

internal sealed class PreviewCommand : ICommand
{
    public string Name => "preview";

    public string Arguments => "FILE.vox OUT.png [--cut Y]";

    public string Summary => "draw every model of FILE from two corners into a PNG; --cut Y leaves out cells at height Y and above";

    public int Run(IReadOnlyList<string> arguments, TextWriter output, TextWriter error)
    {
        var positional = new List<string>();
        int cut = int.MaxValue;
        for (int i = 0; i < arguments.Count; i++)
        {
            if (arguments[i] == "--cut")
            {
                if (i + 1 >= arguments.Count || !int.TryParse(arguments[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out cut))
                    return CommandLine.Usage(error, "--cut needs a height (a whole number ≥ 0)", this);
                i++;
            }
            else if (arguments[i].StartsWith('-')) return CommandLine.Usage(error, $"unknown option '{arguments[i]}'", this);
            else positional.Add(arguments[i]);
        }
        if (positional.Count != 2) return CommandLine.Usage(error, $"preview takes FILE.vox and OUT.png, got {positional.Count} paths", this);

        try
        {
            if (CommandLine.ReadVoxFile(positional[0], error) is not { } file) return CommandLine.Failure;
            if (file.models.Count == 0)
            {
                error.WriteLine($"Shatterbox.ModelTool: {positional[0]} has no models to draw");
                return CommandLine.Failure;
            }
            File.WriteAllBytes(positional[1], PreviewRenderer.Render(file, cut));
            output.WriteLine($"{positional[1]}: {file.models.Count} model(s)");
            return CommandLine.Success;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Shatterbox.ModelTool: {failure.Message}");
            return CommandLine.Failure;
        }
    }
}
