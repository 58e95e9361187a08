using Shatterbox.ModelTool.Generation;

namespace Shatterbox.ModelTool.Commands;

internal sealed class GenerateCommand : ICommand
{
    public string Name => "generate";

    public string Arguments => "OUTDIR";

    public string Summary => "write the shipped model set into OUTDIR (same bytes on every run)";

    public int Run(IReadOnlyList<string> arguments, TextWriter output, TextWriter error)
    {
        if (arguments.Count != 1) return CommandLine.Usage(error, $"generate takes one argument, got {arguments.Count}", this);
        if (arguments[0].StartsWith('-')) return CommandLine.Usage(error, $"unknown option '{arguments[0]}'", this);
        try
        {
            foreach (var written in ModelSet.Generate(arguments[0]))
                output.WriteLine($"{written.file.FileName}: {written.bytes} bytes");
            return CommandLine.Success;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Shatterbox.ModelTool: cannot write to '{arguments[0]}': {failure.Message}");
            return CommandLine.Failure;
        }
    }
}
