using System.CommandLine;
using System.CommandLine.Parsing;

namespace HotSync.Tool.Cli;

/// <summary>
/// Makes the verbs' options and arguments with the checks the tool has always made: an option is given
/// once, a flag takes no value, and an unknown "--name" is an unknown option even where a positional
/// argument would take it. Their errors read as the tool's own ("option --out is given twice").
/// </summary>
internal sealed class CommandSymbols(TypedArguments typed)
{
    /// <summary>An option with one value, e.g. "--out DIR" or "--out=DIR".</summary>
    public Option<string> Value(string name, string helpName, string description, bool required = false)
    {
        return GivenOnce(new Option<string>(name) { HelpName = helpName, Description = description, Required = required });
    }

    /// <summary>An option with one value that takes <paramref name="defaultValue"/> when it is not given.</summary>
    public Option<string> Value(string name, string helpName, string description, string defaultValue)
    {
        var option = Value(name, helpName, description);
        option.DefaultValueFactory = _ => defaultValue;
        return option;
    }

    /// <summary>An option without a value, e.g. "--force".</summary>
    public Option<bool> Flag(string name, string description)
    {
        var flag = new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero };
        flag.Validators.Add(result =>
        {
            if (!result.Implicit && typed.GivenWithValue(name))
            {
                result.AddError($"option {name} takes no value");
            }
        });
        return GivenOnce(flag);
    }

    /// <summary>The verb's one positional argument, e.g. "&lt;content-dir&gt;".</summary>
    public Argument<string> Positional(string name, string description)
    {
        var argument = new Argument<string>(name) { Description = description };
        argument.Validators.Add(result =>
        {
            foreach (var token in result.Tokens)
            {
                if (typed.AsOptionName(token.Value) is { } option)
                {
                    var known = result.Parent is CommandResult command ? command.Command.Options.Select(o => o.Name) : [];
                    result.AddError($"unknown option {option}{Suggestions.DidYouMean(option, known)}");
                    return;
                }
            }
        });
        return argument;
    }

    /// <summary>Adds the check that <paramref name="option"/> is given at most once, which a flag needs most.</summary>
    public static T GivenOnce<T>(T option)
        where T : Option
    {
        ArgumentNullException.ThrowIfNull(option);
        option.Validators.Add(result =>
        {
            if (result.IdentifierTokenCount > 1)
            {
                result.AddError($"option {result.Option.Name} is given twice");
            }
        });
        return option;
    }
}
