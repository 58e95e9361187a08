using System.CommandLine;
using System.CommandLine.Help;

namespace Shatterbox.ModelTool.Commands;

/// <summary>One verb of the tool: its command-line definition (arguments, options, validation) and the
/// work. The work's return value is the process exit status: 0 success, 1 the work failed (unreadable
/// file, write error), 2 the arguments were wrong. A new instance is made for every run, so parsing
/// never shares state between runs.</summary>
internal abstract class ToolCommand
{
    protected delegate bool ValueParser<T>(string text, out T value);

    protected ToolCommand(string name, string summary)
    {
        Definition = new Command(name, summary);
        Definition.SetAction(result => Run(result, result.InvocationConfiguration.Output, result.InvocationConfiguration.Error));
    }

    public Command Definition { get; }

    public string Name => Definition.Name;

    public string Summary => Definition.Description ?? "";

    /// <summary>The synopsis after the command name, e.g. "FILE.vox [--json]", written from the definition.</summary>
    public string Arguments => string.Join(' ', Definition.Arguments.Select(static a => a.Name).Concat(Options.Select(static o => $"[{OptionSynopsis(o)}]")));

    /// <summary>The options the help lists, in definition order.</summary>
    public IEnumerable<Option> Options => Definition.Options.Where(static o => !o.Hidden && o is not HelpOption);

    /// <summary>"--model N", or "--json" for a switch.</summary>
    public static string OptionSynopsis(Option option) => option.ValueType == typeof(bool) ? option.Name : $"{option.Name} {option.HelpName}";

    /// <summary>Runs the command on arguments that passed validation.</summary>
    protected abstract int Run(ParseResult arguments, TextWriter output, TextWriter error);

    /// <summary>A required path; an empty one is refused while parsing, before anything is read or written.</summary>
    protected Argument<string> AddPath(string name, string description)
    {
        var argument = new Argument<string>(name) { Description = description };
        argument.Validators.Add(result =>
        {
            if (result.Tokens is [{ Value.Length: 0 }]) result.AddError($"the {name} path is empty");
        });
        Definition.Arguments.Add(argument);
        return argument;
    }

    protected Option<bool> AddSwitch(string name, string description)
    {
        var option = new Option<bool>(name) { Description = description };
        Definition.Options.Add(option);
        return option;
    }

    /// <summary>An option that takes one value. A missing or unparsable value is refused with
    /// <paramref name="needs"/> (e.g. "--cut needs a height").</summary>
    protected ValueOption<T> AddValue<T>(string name, string valueName, string description, string needs, ValueParser<T> parse, T defaultValue)
    {
        var option = new Option<T>(name)
        {
            HelpName = valueName,
            Description = description,
            // With zero values allowed the parser below also sees a missing value, so that gets the
            // same message as a wrong one. (A default value factory would take the missing value's place.)
            Arity = ArgumentArity.ZeroOrOne,
        };
        option.CustomParser = result =>
        {
            if (result.Tokens is [var token] && parse(token.Value, out T value)) return value;
            result.AddError(needs);
            return defaultValue;
        };
        Definition.Options.Add(option);
        return new ValueOption<T>(option, defaultValue);
    }

    /// <summary>An option with one value and the value it has when not given.</summary>
    protected sealed record ValueOption<T>(Option<T> Option, T Default)
    {
        public T Read(ParseResult arguments) => arguments.GetResult(Option) is null ? Default : arguments.GetValue(Option)!;
    }
}
