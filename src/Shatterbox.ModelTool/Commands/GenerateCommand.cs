/*
 * Writes the model set into the OUTDIR folder through ModelSet.Generate and prints one
 * name-and-size line for each item it yields.
 */
using System.CommandLine;
using Shatterbox.ModelTool.Generation;

namespace Shatterbox.ModelTool.Commands;

internal sealed class GenerateCommand : ToolCommand
{
    private readonly Argument<string> folder;

    public GenerateCommand()
        : base("generate", "write the shipped model set into OUTDIR (same bytes on every run)")
    {
        folder = AddPath("OUTDIR", "the folder to write into; missing folders are created");
    }

    protected override int Run(ParseResult arguments, TextWriter output, TextWriter error)
    {
        string root = arguments.GetRequiredValue(folder);
        // I/O and access failures become a message and exit status 1; other exceptions leave Run,
        // because CommandLine invokes the command with the library's default exception handler
        // turned off.
        try
        {
            foreach (var written in ModelSet.Generate(root))
                output.WriteLine($"{written.file.FileName}: {written.bytes} bytes");
            return CommandLine.Success;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Shatterbox.ModelTool: cannot write to '{root}': {failure.Message}");
            return CommandLine.Failure;
        }
    }
}
