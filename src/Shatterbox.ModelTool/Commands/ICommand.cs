namespace Shatterbox.ModelTool.Commands;

/// <summary>One verb of the tool. <see cref="Run"/> returns the process exit status: 0 success,
/// 1 the work failed (unreadable file, write error), 2 the arguments were wrong.</summary>
internal interface ICommand
{
    string Name { get; }

    /// <summary>The argument synopsis after the command name, e.g. "OUTDIR".</summary>
    string Arguments { get; }

    string Summary { get; }

    int Run(IReadOnlyList<string> arguments, TextWriter output, TextWriter error);
}
