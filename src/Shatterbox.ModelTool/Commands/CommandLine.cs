using Shatterbox.Engine.Assets;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Commands;

/// <summary>Dispatches the first argument to a command. Wrong usage prints a short usage to the error
/// writer and returns <see cref="UsageError"/>.</summary>
internal static class CommandLine
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int UsageError = 2;

    public static IReadOnlyList<ICommand> Commands { get; } = [new GenerateCommand(), new PreviewCommand(), new ModelInfoCommand(), new IslandsCommand()];

    public static int Run(IReadOnlyList<string> arguments, TextWriter output, TextWriter error)
    {
        if (arguments.Count == 0) return Usage(error, "no command given");
        string name = arguments[0];
        if (name is "--help" or "-h" or "help")
        {
            PrintHelp(output);
            return Success;
        }
        var command = Commands.FirstOrDefault(c => c.Name == name);
        if (command is null) return Usage(error, $"unknown command '{name}'");
        var rest = arguments.Skip(1).ToArray();
        if (rest.Any(static a => a is "--help" or "-h"))
        {
            output.WriteLine($"usage: Shatterbox.ModelTool {command.Name} {command.Arguments}");
            output.WriteLine($"  {command.Summary}");
            return Success;
        }
        return command.Run(rest, output, error);
    }

    /// <summary>For commands: report wrong arguments the same way everywhere.</summary>
    public static int Usage(TextWriter error, string problem, ICommand? command = null)
    {
        error.WriteLine($"Shatterbox.ModelTool: {problem}");
        if (command is not null) error.WriteLine($"usage: Shatterbox.ModelTool {command.Name} {command.Arguments}");
        else error.WriteLine("usage: Shatterbox.ModelTool COMMAND [ARGUMENTS]   (--help lists the commands)");
        return UsageError;
    }

    /// <summary>For commands: reads and parses a model file, reporting a file that cannot be read or
    /// parsed the same way everywhere; null then. Only a regular file of at most
    /// <see cref="VoxReader.MaxFileBytes"/> is read. The reader's warnings are printed to
    /// <paramref name="error"/>.</summary>
    public static VoxFile? ReadVoxFile(string path, TextWriter error)
    {
        if (!RegularFile.TryReadAllBytes(path, VoxReader.MaxFileBytes, out var bytes, out string? unreadable, out _))
        {
            error.WriteLine($"Shatterbox.ModelTool: {path} {unreadable}");
            return null;
        }
        if (!VoxReader.TryRead(bytes, path, out var file, out string? problem))
        {
            error.WriteLine($"Shatterbox.ModelTool: {problem}");
            return null;
        }
        foreach (string warning in file.Warnings) error.WriteLine($"Shatterbox.ModelTool: warning: {warning}");
        return file;
    }

    private static void PrintHelp(TextWriter output)
    {
        output.WriteLine("usage: Shatterbox.ModelTool COMMAND [ARGUMENTS]");
        output.WriteLine();
        output.WriteLine("commands:");
        foreach (var command in Commands)
        {
            output.WriteLine($"  {command.Name} {command.Arguments}");
            output.WriteLine($"      {command.Summary}");
        }
        output.WriteLine("  --help, -h");
        output.WriteLine("      print this help; COMMAND --help prints the usage of one command");
    }
}
