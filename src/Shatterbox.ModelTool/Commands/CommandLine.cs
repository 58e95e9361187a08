using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using Shatterbox.Engine.Assets;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Commands;

/// <summary>Parses the arguments into one command and runs it. Wrong usage prints the problem and the
/// command's one-line usage to the error writer and returns <see cref="UsageError"/>; --help (or -h)
/// prints the help of the tool or of one command.</summary>
internal static class CommandLine
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int UsageError = 2;

    private const string tool = "Shatterbox.ModelTool";

    /// <summary>The commands in help order; every call makes new ones.</summary>
    public static IReadOnlyList<ToolCommand> Commands => [new GenerateCommand(), new PreviewCommand(), new ModelInfoCommand(), new IslandsCommand()];

    public static int Run(IReadOnlyList<string> arguments, TextWriter output, TextWriter error)
    {
        var commands = Commands;
        var root = new RootCommand("inspect and generate .vox models");
        // The tool's surface is its commands and --help: no version option, no [directives].
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        root.Directives.Clear();
        root.Options.OfType<HelpOption>().Single().Action = new HelpPrinter(commands);
        foreach (var command in commands) root.Subcommands.Add(command.Definition);
        var help = new Command("help") { Hidden = true };
        help.SetAction(_ => PrintHelp(output, commands));
        root.Subcommands.Add(help);

        // "@file" stays a path (no response files) and "-xy" stays one token.
        var result = root.Parse(arguments, new ParserConfiguration { ResponseFileTokenReplacer = null, EnablePosixBundling = false });
        if (result.Action is ParseErrorAction || StrayOption(result) is not null)
        {
            var command = commands.FirstOrDefault(c => c.Definition == result.CommandResult.Command);
            return Usage(error, arguments.Count == 0 ? "no command given" : Problem(result, command), command);
        }
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    /// <summary>For commands: report wrong arguments the same way everywhere.</summary>
    public static int Usage(TextWriter error, string problem, ToolCommand? command = null)
    {
        error.WriteLine($"{tool}: {problem}");
        if (command is not null) error.WriteLine($"usage: {tool} {command.Name} {command.Arguments}");
        else error.WriteLine($"usage: {tool} COMMAND [ARGUMENTS]   (--help lists the commands)");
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

    /// <summary>A value given for one of the command's arguments that looks like an option: an unknown
    /// option is refused rather than taken for a path (a path starting with '-' goes after "--").</summary>
    private static string? StrayOption(ParseResult result)
    {
        int end = IndexOf(result.Tokens, static t => t.Type == TokenType.DoubleDash);
        foreach (var argument in result.CommandResult.Command.Arguments)
        {
            foreach (var token in result.GetResult(argument)?.Tokens ?? [])
            {
                if (token.Value is ['-', _, ..] && IndexOf(result.Tokens, t => ReferenceEquals(t, token)) < end) return token.Value;
            }
        }
        return null;
    }

    private static int IndexOf(IReadOnlyList<Token> tokens, Func<Token, bool> match)
    {
        for (int i = 0; i < tokens.Count; i++)
        {
            if (match(tokens[i])) return i;
        }
        return int.MaxValue;
    }

    /// <summary>The first problem, in words for this tool: the parser's own wording for the few it finds
    /// itself, the option's or argument's message otherwise.</summary>
    private static string Problem(ParseResult result, ToolCommand? command)
    {
        if (StrayOption(result) is { } stray) return $"unknown option '{stray}'";
        if (result.UnmatchedTokens.Count > 0)
        {
            string token = result.UnmatchedTokens[0];
            if (token is ['-', _, ..]) return $"unknown option '{token}'";
            return command is null ? $"unknown command '{token}'" : $"{command.Name}: unexpected argument '{token}'";
        }
        var first = result.Errors[0];
        return first.SymbolResult switch
        {
            ArgumentResult { Tokens.Count: 0 } missing => $"{command?.Name} needs {missing.Argument.Name}",
            CommandResult when command is null => "no command given",
            _ => first.Message,
        };
    }

    private static void PrintHelp(TextWriter output, IReadOnlyList<ToolCommand> commands)
    {
        output.WriteLine($"usage: {tool} COMMAND [ARGUMENTS]");
        output.WriteLine();
        output.WriteLine("commands:");
        foreach (var command in commands)
        {
            output.WriteLine($"  {command.Name} {command.Arguments}");
            output.WriteLine($"      {command.Summary}");
        }
        output.WriteLine("  --help, -h");
        output.WriteLine("      print this help; COMMAND --help prints the usage of one command");
    }

    private static void PrintHelp(TextWriter output, ToolCommand command)
    {
        output.WriteLine($"usage: {tool} {command.Name} {command.Arguments}");
        output.WriteLine($"  {command.Summary}");
        var rows = command.Definition.Arguments.Select(static a => (a.Name, a.Description))
            .Concat(command.Options.Select(static o => (ToolCommand.OptionSynopsis(o), o.Description)))
            .ToList();
        int width = rows.Max(static r => r.Item1.Length);
        output.WriteLine();
        foreach (var (name, description) in rows) output.WriteLine($"  {name.PadRight(width)}  {description}");
    }

    /// <summary>--help and -h: the tool's help, or the command's when one is named.</summary>
    private sealed class HelpPrinter(IReadOnlyList<ToolCommand> commands) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            var output = parseResult.InvocationConfiguration.Output;
            var command = commands.FirstOrDefault(c => c.Definition == parseResult.CommandResult.Command);
            if (command is null) PrintHelp(output, commands);
            else PrintHelp(output, command);
            return Success;
        }
    }
}
