/*
 * Runs the tool's command line and returns its result as the process exit code.
 */
using Shatterbox.ModelTool.Commands;

return CommandLine.Run(args, Console.Out, Console.Error);
